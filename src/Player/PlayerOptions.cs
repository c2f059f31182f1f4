/*
 * Turns the player's command line into one immutable record, or refuses it. Parse walks the
 * arguments once from left to right, replacing the record with a changed copy for each option,
 * then checks the rules that involve two options or the disk. Whatever it refuses leaves as an
 * ArgumentException, whose message PlayerCommand.Run prints before returning BadUsage, so each
 * message has to make sense to the person at the console. A null property means that its option
 * was not given; the code that reads it decides what follows.
 */
using System.Globalization;

namespace Karst.Player;

/// <summary>What one run of the player was asked to do: its command line, read and checked.</summary>
internal sealed record PlayerOptions
{
    /// <summary>
    /// Nothing ties this text to the code: a new option, another window size, the screenshot
    /// default of 60 in PlayerCommand.RunWindow or a changed exit code must be edited here too.
    /// </summary>
    public const string Usage = """
        usage: Karst.Player [options]

        Opens the start scene in a window: the update screen brings the content current against the
        update server of the player settings and hands over to the game.

          --headless                 run without a window (for machines without a display)
          --frames N                 stop after N frames
          --screenshot FILE          save a PNG of frame --screenshot-frame (default 60) to FILE
          --screenshot-frame N       the frame to save
          --width W --height H       the window's size (default 960 x 540)
          --data DIR                 the writable data folder (default: Karst under the user's data
                                     folder, $XDG_DATA_HOME or ~/.local/share)
          --package DIR              the package content (streaming assets: ver and res) instead of
                                     Data/StreamingAssets beside the player
          --settings FILE            the player settings of this run (keys, public keys, endpoints, the
                                     update server) instead of playersettings.json beside the player
          --accept-download          confirm the download prompt at once (unattended runs)
          --log                      keep the engine log on (the start-up component switches it off)
          --project DIR              run the game from its project folder DIR (the folder of
                                     HotUpdateScripts and Assets, normally game/) in development mode, and
                                     reload it live: a change of its code is compiled and the game's code
                                     started again; a change of its content reloads the game's scene
                                     (a development run; the package only gives the start its version)
          --development              a development run (also without a packagePublicKey in the settings):
                                     errors on a panel over the game with the script's file and line,
                                     each distinct one printed once and its repeats counted
          -h, --help                 this text

        Exit codes: 0 ended (window closed, quit from a dialog, or --frames reached), 1 unusable
        settings or start scene, 2 bad command line, 3 no display (use --headless or xvfb-run -a).
        """;

    /// <summary>
    /// Only recorded while parsing, so a bad argument beside --help still ends in the error and not
    /// in the usage text.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>
    /// Turns the sound off as well, since PlayerCommand.RunWindow sets Audio to its opposite.
    /// </summary>
    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>
    /// Stays null instead of 60 when not given, which lets Parse notice a frame named without a
    /// screenshot file.
    /// </summary>
    public int? ScreenshotFrame { get; init; }

    public int Width { get; init; } = 960;

    public int Height { get; init; } = 540;

    public string? DataFolder { get; init; }

    public string? PackageFolder { get; init; }

    public string? SettingsFile { get; init; }

    public bool Log { get; init; }

    /// <summary>
    /// False does not rule out a development run: PlayerCommand.Begin also starts one for a project
    /// folder or empty package public key.
    /// </summary>
    public bool Development { get; init; }

    public string? ProjectFolder { get; init; }

    public bool AcceptDownload { get; init; }

    /// <summary>Reads the command line.</summary>
    /// <exception cref="ArgumentException">An unknown option, or an option without its value or with a bad one; the message says what it expects.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            // Moves i onto the value, so the loop's own i++ lands on the next option: in "--data d
            // --log", i goes from 0 to 1 here and then to 2. A following "--log" counts as a
            // missing value, while one with a single dash is taken as the value.
            string Value(string what) => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{option} needs {what}.");
            int Number(string what)
            {
                var text = Value($"a positive whole number of {what}");
                // NumberStyles.None admits digits alone, so "+5", "-5" and "1,000" fail to parse,
                // as does 2147483648, which overflows; "0" parses but fails the second test.
                return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n
                    : throw new ArgumentException($"{option} needs a positive whole number of {what}, not '{text}'.");
            }
            // Names match by exact case, and a repeated option keeps its last value: "--width 800
            // --width 1024" gives 1024.
            options = option switch
            {
                "-h" or "--help" => options with { Help = true },
                "--headless" => options with { Headless = true },
                "--log" => options with { Log = true },
                "--development" => options with { Development = true },
                "--accept-download" => options with { AcceptDownload = true },
                "--frames" => options with { Frames = Number("frames") },
                "--screenshot" => options with { Screenshot = Value("a file to save the screenshot to") },
                "--screenshot-frame" => options with { ScreenshotFrame = Number("frames") },
                "--width" => options with { Width = Number("pixels") },
                "--height" => options with { Height = Number("pixels") },
                "--data" => options with { DataFolder = Value("a folder") },
                "--package" => options with { PackageFolder = Value("a folder") },
                "--project" => options with { ProjectFolder = Value("the game's project folder") },
                "--settings" => options with { SettingsFile = Value("a settings file") },
                _ => throw new ArgumentException($"Unknown option '{option}'."),
            };
        }
        // Checked after the loop, so the order of options does not matter; a folder that does not
        // exist fails here too.
        if (options.ProjectFolder is { } project && !Directory.Exists(Path.Combine(project, "Assets")))
        {
            throw new ArgumentException($"--project needs the game's project folder, which holds Assets/ (such as game/); '{project}' does not.");
        }
        // Without this the frame would be silently ignored, because PlayerCommand.RunWindow passes
        // one on only when a screenshot file is set.
        if (options.ScreenshotFrame is not null && options.Screenshot is null)
        {
            throw new ArgumentException("--screenshot-frame needs --screenshot FILE too.");
        }
        return options;
    }
}
