using Karst.Engine;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>
/// Counts the engine's fixed steps (not drawn frames) and reports how many fell in the last one-second
/// window. The counters are process-wide; one component on the "GameStats" scene object drives them.
/// Main thread only.
/// </summary>
public class GameStats : Behaviour
{
    /// <summary>A public switch for debugging aids; it changes nothing here.</summary>
    public static bool Debug;

    private static int _frames;
    private static int _backupFrames;
    private static float _timer = 1;
    private static long _totalFrames;

    /// <summary>
    /// The steps of the last closed window, plus one for each step of the window now running
    /// (so it reads the window's count right after the window closes).
    /// </summary>
    public static float FPS => _backupFrames;

    /// <summary>Fixed steps counted since start.</summary>
    public static long TotalFrames => _totalFrames;

    /// <summary>Makes the "GameStats" scene object with this component, kept across scenes, unless one exists.</summary>
    public static void Initialize()
    {
        if (SceneObject.Find("GameStats") is not null)
        {
            return;
        }
        var host = new SceneObject("GameStats");
        host.AddComponent<GameStats>();
        KeepAcrossScenes(host);
    }

    /// <summary>Back to the counters of a fresh process.</summary>
    internal static void ResetCounters()
    {
        _frames = 0;
        _backupFrames = 0;
        _timer = 1;
        _totalFrames = 0;
    }

    private void FixedUpdate()
    {
        _frames++;
        _backupFrames++;
        _totalFrames++;
        // Inside a fixed step the engine's step time is the fixed step length.
        _timer -= Time.DeltaTime;
        if (_timer <= 0)
        {
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1;
        }
    }
}
