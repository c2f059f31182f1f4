/*
 * Runs a scene project without a window and turns the outcome into an exit code. The arguments are
 * parsed first, then the project file is taken from --project or searched for upwards. Settings
 * are applied and the asset resolver is set before the first scene loads, and the host then steps
 * the requested frames and quits. The code is 0 after a full run or help, 1 for a project without
 * scenes or a scene format error, and 2 for bad arguments or a missing project file.
 */
using System.Globalization;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Scenes;
using Karst.Engine.Serialization;

const string Usage = """
    usage: Karst.Demo [--project FILE] [--frames N]

    Runs the demo project without a window: loads its first scene, steps frames at 60 per second and
    prints what happens.

      --project FILE  the project settings file (default: samples/demo/ProjectSettings.json, found upwards)
      --frames N      frames to run (default 180, three seconds of game time)
    """;

string? project = null;
var frames = 180;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--project" when i + 1 < args.Length:
            project = args[++i];
            break;
        case "--frames" when i + 1 < args.Length:
            var text = args[++i];
            // NumberStyles.None takes digits only, so "-5" and "+5" fail to parse, as does a
            // number too large for int; "0" parses and is caught by the second test.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
            {
                Console.Error.WriteLine($"--frames needs a positive whole number of frames, not '{text}'.");
                return 2;
            }
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default:
            // Either option gets here only as the last argument, because its own case requires a
            // value after it.
            Console.Error.WriteLine(args[i] is "--project" or "--frames" ? $"{args[i]} needs a value." : $"Unknown option '{args[i]}'.");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
project ??= FindProject();
if (project is null || !File.Exists(project))
{
    Console.Error.WriteLine($"The demo's project settings file '{project ?? "samples/demo/ProjectSettings.json"}' was not found; name it with --project.");
    return 2;
}
try
{
    var settings = ProjectSettings.Load(project);
    // The process id in the folder name keeps runs at the same time apart. The using disposes the
    // host on the early return and on an exception too.
    using var host = new HeadlessHost(AppPaths.Under(Path.Combine(Path.GetTempPath(), $"karst-demo-{Environment.ProcessId}")));
    settings.Apply();
    AssetDatabase.Resolver = new FolderAssetResolver(settings.ProjectRoot);
    // LoadScene(0) below needs at least one listed scene.
    if (settings.ScenePaths.Count == 0)
    {
        Console.Error.WriteLine($"{project}: the project lists no scenes under \"scenes\".");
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

static string? FindProject()
{
    // Started in /a/b, this tries /a/b, then /a, then /, and the nearest match wins; the root's
    // Parent is null, which ends the loop.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "samples", "demo", "ProjectSettings.json");
        if (File.Exists(candidate))
        {
            return candidate;
        }
    }
    return null;
}
