using System.Globalization;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Scenes;
using Karst.Engine.Serialization;

namespace Karst.Player;

/// <summary>The player's command line. For now it runs a project headless: loads its first scene and steps frames.</summary>
internal static class PlayerCommand
{
    private const string Usage = """
        usage: Karst.Player --demo <project settings file> [--frames N] [--settings FILE]

          --demo FILE      run the project whose settings file this is, without a window: load its
                           first scene and step frames at 60 per second, printing what happens
          --frames N       frames to run (default 180, three seconds of game time)
          --settings FILE  the player settings of this run (keys, public keys, endpoints) instead of
                           playersettings.json beside the player
        """;

    public static int Run(string[] args)
    {
        string? settingsFile = null;
        var frames = 180;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--demo" when i + 1 < args.Length:
                    settingsFile = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--settings" when i + 1 < args.Length:
                    Environment.SetEnvironmentVariable(Karst.PlayerSettings.EnvironmentVariable, args[++i]);
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (settingsFile is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!File.Exists(settingsFile))
        {
            Console.Error.WriteLine($"The project settings file '{settingsFile}' does not exist.");
            return 2;
        }
        try
        {
            Karst.PlayerSettings.Current = Karst.PlayerSettings.Load(Karst.PlayerSettings.DefaultPath());
        }
        catch (Karst.PlayerSettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return RunHeadless(settingsFile, frames);
    }

    private static int RunHeadless(string settingsFile, int frames)
    {
        try
        {
            var settings = ProjectSettings.Load(settingsFile);
            using var host = new HeadlessHost(AppPaths.Under(Path.Combine(Path.GetTempPath(), "karst-player")));
            settings.Apply();
            AssetDatabase.Resolver = new FolderAssetResolver(settings.ProjectRoot);
            if (settings.ScenePaths.Count == 0)
            {
                Console.Error.WriteLine($"{settingsFile}: the project lists no scenes under \"scenes\".");
                return 1;
            }
            var scene = SceneManager.LoadScene(0);
            EngineLog.Info($"Loaded scene '{scene.Name}' with {scene.RootCount} root objects; running {frames} frames.");
            host.Step(frames);
            host.Quit();
            EngineLog.Info($"Done after {Karst.Engine.Timing.Time.FrameCount} frames, {Karst.Engine.Timing.Time.ScaledTime:0.00} s of game time.");
            return 0;
        }
        catch (SceneFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
