using HotUpdateScripts.Game;
using Karst.Engine.Logging;

namespace HotUpdateScripts.Frame.Time;

/// <summary>
/// The game's entry point and frame hub: the shell's bridge calls these static methods by name once
/// the hot-fix assembly is loaded (the timer service has started before <see cref="Awake"/> and runs
/// before every <see cref="Update"/>). Game code subscribes to the events instead of owning a component.
/// </summary>
public static class HotTimeBehaviour
{
    /// <summary>Raised every frame, after the shell's timers.</summary>
    public static event Action? Updated;

    /// <summary>Raised every frame after all updates.</summary>
    public static event Action? LateUpdated;

    /// <summary>Raised every fixed physics step.</summary>
    public static event Action? FixedUpdated;

    /// <summary>Raised when the application gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public static event Action<bool>? PauseChanged;

    /// <summary>Frames seen since the bridge woke this class.</summary>
    public static int Frames { get; private set; }

    public static bool IsAwake { get; private set; }

    public static void Awake()
    {
        IsAwake = true;
        EngineLog.Info("[HotUpdateScripts] awake");
        GameEntry.Boot();
    }

    public static void OnEnable()
    {
    }

    public static void Update()
    {
        Frames++;
        Updated?.Invoke();
    }

    public static void LateUpdate() => LateUpdated?.Invoke();

    public static void FixedUpdate() => FixedUpdated?.Invoke();

    public static void OnApplicationFocus(bool focus) => FocusChanged?.Invoke(focus);

    public static void OnApplicationPause(bool pause) => PauseChanged?.Invoke(pause);
}
