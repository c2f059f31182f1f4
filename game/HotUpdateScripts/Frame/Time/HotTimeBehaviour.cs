using Karst.Engine.Logging;

namespace HotUpdateScripts.Frame.Time;

/// <summary>
/// Receives the engine's rhythm from the shell's bridge: the game's entry point once the hot-fix
/// assembly is loaded. Static methods found by name.
/// </summary>
public static class HotTimeBehaviour
{
    /// <summary>Frames seen since the bridge woke this class.</summary>
    public static int Frames { get; private set; }

    public static void Awake() => EngineLog.Info("[HotUpdateScripts] awake");

    public static void OnEnable()
    {
    }

    public static void Update() => Frames++;

    public static void LateUpdate()
    {
    }

    public static void FixedUpdate()
    {
    }

    public static void OnApplicationFocus(bool focus) => EngineLog.Info($"[HotUpdateScripts] focus {focus}");

    public static void OnApplicationPause(bool pause) => EngineLog.Info($"[HotUpdateScripts] pause {pause}");
}
