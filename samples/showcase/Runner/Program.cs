/*
 * Opens the showcase scene in a window, or only redraws its pictures when --make-textures is
 * given. Arguments are parsed into locals, which become the options of the window host; the host
 * is opened, the scene is loaded and the host's Run keeps control until it returns the exit code.
 * Failures before that give their own codes: 2 for bad arguments, 3 when no display is available,
 * and 1 for a missing project folder or a scene format error.
 */
using System.Globalization;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Logging;
using Karst.Engine.Serialization;
using Karst.Showcase;

const string Usage = """
    usage: Karst.Showcase [options]

      --project DIR        the showcase folder (default: samples/showcase, found upwards)
      --frames N           stop after N frames
      --screenshot FILE    save a PNG of frame --screenshot-frame (default 60) to FILE
      --screenshot-frame N the frame to save
      --hidden             open the window hidden (it still renders and takes screenshots)
      --headless           without a display, run the frames headless instead of refusing
      --no-audio           do not open the audio device
      --width W --height H window size (default 960 × 540)
      --make-textures      draw the showcase's pictures again into its Assets/Showcase folder and exit
    """;

string? project = null, screenshot = null;
int? frames = null, screenshotFrame = null;
int width = 960, height = 540;
bool hidden = false, headless = false, audio = true, makeTextures = false;
for (var i = 0; i < args.Length; i++)
{
    // Reads the value after the current option and moves i onto it, so the loop doesn't take the
    // value for an option. Only digits making an int above zero pass: "540" does, "0" and "-1"
    // throw.
    int Number() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
        ? n : throw new ArgumentException($"'{args[i - 1]}' needs a positive number.");
    // The try stands inside the loop to turn an ArgumentException from Number or from the default
    // case into a message, the usage and exit code 2.
    try
    {
        switch (args[i])
        {
            case "--project" when i + 1 < args.Length: project = args[++i]; break;
            case "--frames": frames = Number(); break;
            case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
            case "--screenshot-frame": screenshotFrame = Number(); break;
            case "--width": width = Number(); break;
            case "--height": height = Number(); break;
            case "--hidden": hidden = true; break;
            case "--headless": headless = true; break;
            case "--no-audio": audio = false; break;
            case "--make-textures": makeTextures = true; break;
            case "-h" or "--help": Console.WriteLine(Usage); return 0;
            // --project and --screenshot also end here when they are the last argument, since
            // their cases require a value to follow.
            default: throw new ArgumentException($"Unknown or incomplete option '{args[i]}'.");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

try
{
    var root = ShowcaseProject.FindRoot(project);
    // This leaves before a host is created, so drawing the pictures opens no window.
    if (makeTextures)
    {
        ShowcaseTextures.WriteAll(Path.Combine(root, "Assets", "Showcase"));
        Console.WriteLine($"Pictures written to {Path.Combine(root, "Assets", "Showcase")}.");
        return 0;
    }
    // The screenshot frame stays null unless --screenshot names a file, even if --screenshot-frame
    // was given; with a file and no frame number it is 60.
    var options = new WindowOptions
    {
        Title = "Karst showcase",
        Width = width,
        Height = height,
        Hidden = hidden,
        Frames = frames,
        ScreenshotFrame = screenshot is null ? null : screenshotFrame ?? 60,
        ScreenshotPath = screenshot ?? "screenshot.png",
        HeadlessWithoutDisplay = headless,
        Audio = audio,
    };
    using var host = new WindowHost(options, AppPaths.Under(Path.Combine(Path.GetTempPath(), "karst-showcase")));
    host.Open();
    Application.TargetFrameRate = 60;
    // Load needs a running host, so it comes after Open.
    var scene = ShowcaseProject.Load(root);
    EngineLog.Info($"Showcase scene '{scene.Name}' loaded with {scene.RootCount} root objects.");
    return host.Run();
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("Run it under a display, or pass --headless to run the frames without a window.");
    return 3;
}
catch (SceneFormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
