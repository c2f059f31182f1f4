using System.Diagnostics;
using Karst.Bundles;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Logging;
using Karst.Engine.Serialization;
using Karst.Engine.Timing;
using Karst.Player.Development;

namespace Karst.Player;

/// <summary>The player's command line: reads the options and the player settings, opens the window on the start scene and runs it.</summary>
internal static class PlayerCommand
{
    /// <summary>
    /// These values are repeated in the exit-code text of PlayerOptions.Usage, so change both
    /// together.
    /// </summary>
    public const int Failed = 1;
    public const int BadUsage = 2;
    public const int NoDisplay = 3;

    public static int Run(string[] args)
    {
        PlayerOptions options;
        // Only parsing is covered here, so an ArgumentException raised later in the run is not
        // reported as bad usage.
        try
        {
            options = PlayerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return BadUsage;
        }
        // Answered before the settings are read, so --help works without a settings file; the rest
        // of the line must still parse.
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        if (LoadSettings(options.SettingsFile) is not { } settings)
        {
            return Failed;
        }
        PlayerSettings.Current = settings;
        try
        {
            return RunWindow(options);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run it under a display (without one: xvfb-run -a ...), or pass --headless to run without a window.");
            return NoDisplay;
        }
        catch (Exception e) when (e is SceneFormatException or IOException)
        {
            Console.Error.WriteLine($"The start scene cannot be loaded: {e.Message}");
            return Failed;
        }
    }

    /// <summary>The paths of a run: the player's data beside it, the package content, the per-user writable folder.</summary>
    public static AppPaths Paths(PlayerOptions options)
    {
        var defaults = AppPaths.Default();
        // Paths not named here keep their defaults. GetFullPath resolves a relative --package or
        // --data against the current directory.
        return defaults with
        {
            DataPath = StartScene.DataFolder,
            StreamingAssetsPath = Path.GetFullPath(options.PackageFolder ?? Path.Combine(StartScene.DataFolder, "StreamingAssets")),
            // Per user: LocalApplicationData is $XDG_DATA_HOME (else ~/.local/share) on Linux.
            PersistentDataPath = Path.GetFullPath(options.DataFolder ?? defaults.PersistentDataPath),
        };
    }

    private static PlayerSettings? LoadSettings(string? named)
    {
        // Only a file named by --settings is checked here; the default path goes straight to Load.
        // A null result means the reason is already on the console.
        if (named is not null && !File.Exists(named))
        {
            Console.Error.WriteLine($"The player settings file '{named}' named by --settings does not exist.");
            return null;
        }
        try
        {
            return PlayerSettings.Load(named ?? PlayerSettings.DefaultPath());
        }
        catch (PlayerSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    private static int RunWindow(PlayerOptions options)
    {
        var window = new WindowOptions
        {
            Title = "Karst",
            Width = options.Width,
            Height = options.Height,
            Headless = options.Headless,
            Audio = !options.Headless,
            Frames = options.Frames,
            ScreenshotFrame = options.Screenshot is null ? null : options.ScreenshotFrame ?? 60,
            ScreenshotPath = options.Screenshot ?? "screenshot.png",
        };
        using var host = new WindowHost(window, Paths(options));
        host.Open();
        Application.TargetFrameRate = 60;
        Updater.HandedOver += ReportHandOver;
        try
        {
            Begin(options);
            return host.Run();
        }
        finally
        {
            Updater.HandedOver -= ReportHandOver;
        }
    }

    /// <summary>
    /// The player's start inside a running host: the start scene, and what the options add to it (the
    /// download acceptor, a development run, live reload from a project folder, the engine log kept
    /// on). Main thread.
    /// </summary>
    internal static void Begin(PlayerOptions options)
    {
        if (options.ProjectFolder is { } project)
        {
            BundleManager.Instance.ProjectFolder = Path.GetFullPath(project);
        }
        Updater.FromProjectFolder = options.ProjectFolder is not null;
        StartScene.Load();
        if (options.AcceptDownload)
        {
            var acceptor = new SceneObject(nameof(DownloadAcceptor)).AddComponent<DownloadAcceptor>();
            EngineObject.KeepAcrossScenes(acceptor.SceneObject);
        }
        // A player without a release public key is a development player; so is one on a project folder.
        if (options.Development || options.ProjectFolder is not null || string.IsNullOrEmpty(PlayerSettings.Current.PackagePublicKey))
        {
            DevelopmentRun.Start();
        }
        if (options.ProjectFolder is { } watched)
        {
            LiveReload.Start(watched);
        }
        if (options.Log)
        {
            // The start-up component switched the log off while the scene loaded.
            EngineLog.Enabled = true;
        }
    }

    /// <summary>One line on the console (not the engine log, which is off): the hand-over, its time since the process started and how much of it the player was asked.</summary>
    private static void ReportHandOver()
    {
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var content = VersionStore.ReadVersionNumber(Updater.SaveFolder + VersionStore.VersionListFileName);
        Console.WriteLine(HandOverReport.Line(elapsed.TotalSeconds, Time.RealtimeSinceStartup, MessageBox.FirstShownAt, MessageBox.ShownSeconds, content, MainScript.Success));
        if (MainScript.Success)
        {
            EngineObject.KeepAcrossScenes(new SceneObject(nameof(FirstFrameReporter)).AddComponent<FirstFrameReporter>().SceneObject);
        }
    }
}
