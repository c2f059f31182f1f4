using Karst.Engine.Lifecycle;

namespace Karst.Engine;

/// <summary>
/// The running application: its folders, version, platform, focus and pause state, frame-rate target
/// and the request to quit, which the host honours at the end of the frame.
/// </summary>
public static class Application
{
    private static AppPaths paths = AppPaths.Default();

    /// <summary>Player data folder; the built-in resources are under its "Resources" folder.</summary>
    public static string DataPath => paths.DataPath;

    /// <summary>The package content shipped with the player, read-only.</summary>
    public static string StreamingAssetsPath => paths.StreamingAssetsPath;

    /// <summary>The writable data folder that survives restarts.</summary>
    public static string PersistentDataPath => paths.PersistentDataPath;

    public static string TemporaryCachePath => paths.TemporaryCachePath;

    public static string Version { get; set; } = "1.0.0";

    public static string ProductName { get; set; } = "Karst";

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>True while a host runs frames.</summary>
    public static bool IsPlaying { get; internal set; }

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    /// <summary>Keep running frames while the window is not focused.</summary>
    public static bool RunInBackground { get; set; } = true;

    /// <summary>Frames per second the host aims at; -1 runs as fast as allowed (or at the display rate with vertical sync).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True once quitting was asked for.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Raised once when <see cref="Quit"/> is called; the host ends the loop.</summary>
    public static event Action? QuitRequested;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public static void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Sets the folders of this run (before objects that read them are made).</summary>
    public static void SetPaths(AppPaths value) => paths = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Called by the host when the window gains or loses focus.</summary>
    public static void RaiseFocus(bool focused)
    {
        IsFocused = focused;
        World.Current.Lifecycle.BroadcastFocus(focused);
    }

    /// <summary>Called by the host when the application is suspended or resumed.</summary>
    public static void RaisePause(bool paused)
    {
        IsPaused = paused;
        World.Current.Lifecycle.BroadcastPause(paused);
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        IsPlaying = false;
        TargetFrameRate = -1;
        QuitRequested = null;
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;
}
