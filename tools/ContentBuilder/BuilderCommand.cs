/*
 * Turns the command line into a build and the result into an exit code. Run hands the publishing
 * commands to PublishCommand, and otherwise lets Parse make a BuildOptions, gives that to
 * ContentBuild and prints the summary it returns. Parse reads the arguments from left to right and
 * fills in defaults only afterwards, looking for the repository folder just when a default path
 * needs it. Failures travel as BuildException: one from Parse means a bad command line, one from
 * the build a failed build. Usage is more than help text, because ValueName looks up in it which
 * options take a value.
 */
using System.Globalization;
using Karst.ContentBuilder.Publishing;
using Karst.Engine.Assets;

namespace Karst.ContentBuilder;

/// <summary>The content builder's command line: reads the options, runs the build with its progress display, prints the summary.</summary>
internal static class BuilderCommand
{
    /// <summary>Exit code of a refused input or a failed build.</summary>
    public const int Failed = 1;

    /// <summary>Exit code of a command line that names no build.</summary>
    public const int BadUsage = 2;

    /// <summary>
    /// ValueName searches this text, so its layout matters: an option with a value must start its
    /// line and be followed by one space and a name in capital letters, as in "--out DIR". An
    /// option listed in another shape is reported as unknown, not as lacking its value. Literal
    /// braces are written as interpolated strings, since a single brace opens an interpolation
    /// here.
    /// </summary>
    public static readonly string Usage = $"""
        usage: Karst.ContentBuilder --version N [options]
               Karst.ContentBuilder publish | promote | rollback | versions ... (--help after one for its usage)

        Builds the game's content: compiles game/HotUpdateScripts, enciphers the assembly into the
        package and signs it, packs game/Assets/HotUpdateResources into bundles with their manifest,
        writes the version list "ver", the resource store "res", a zstd-compressed copy of each and
        patches from earlier versions, and the signed content manifest "ver.manifest", and lays
        everything out under --out.

          --version N          the resource version, a positive integer (required)
          --out DIR            where the build goes (default: out/ at the repository root); built beside
                               it and moved into place only when complete; an existing folder is replaced
                               only when it is empty or an earlier build's
          --settings FILE      the player settings template whose package key enciphers the package
                               (default: src/Player/playersettings.json)
          --encryption-rules FILE
                               the player's encryption rules: when their "Encryption" is on, the text
                               tables (TextAsset/Txts/*.txt) are enciphered with the content key of
                               --settings (default: src/Player/Data/Resources/EncryptionRules.asset.json)
          --signing-key FILE   the release signing key: an ECDSA P-256 private key as PKCS#8 PEM; without
                               it the development key in --keys signs, made on the first build
          --keys DIR           where the development key is kept (default: .keys/ at the repository root)
          --server-url URL     the update server's address (default: {BuildOptions.DefaultServerUrl},
                               where the development server's update service listens)
          --app-version TEXT   the application version the server's version file names (default: 1.0.0)
          --overlay DIR        a version's content changes: a folder laid out as HotUpdateResources
                               (e.g. game/Versions/2) whose files replace or add to the content
          --compare DIR        an earlier version to compare with (repeatable): a build's output, an update
                               server's folder or a publish folder (every version it holds); the
                               output's own earlier build and the builds beside it are compared anyway
          --delta-from DIR     earlier versions to make patches from (repeatable): a build's output, an
                               update server's folder or a publish folder (every version it holds);
                               the output's own earlier build and the builds beside it are used anyway
          --deltas K           patch each bundle from the K highest earlier versions found (default:
                               {Delivery.FormWriter.DefaultDeltas}; 0 makes no patches)
          --tag TAG=PATH       tag a file or folder (PATH relative to HotUpdateResources) with TAG
                               (repeatable), as a tags.json file beside it would
          --define SYMBOL      a compile symbol for the game's code (repeatable), e.g. CONTENT_V2 for
                               version 2's code changes
          --allow-warnings     build past the content problems the player survives (a table cell that
                               does not fit, a missing localisation key or asset), printing them as
                               warnings; problems it cannot get past (an unknown component type, a
                               table the game reads that is missing) still fail the build
          --skip-unchanged     keep the output when it was built from the same input (content,
                               overlay, code, settings, key and options) instead of building again
          --manifest-days N    days until the signed content manifest expires: players refuse the
                               server's copy after that until a fresh build is published (default: 30)
          --game DIR           the game folder, holding HotUpdateScripts/ and Assets/HotUpdateResources/
                               (default: game/ at the repository root)
          -h, --help           this text

        Content: every file goes into the bundle of its first-level folder under HotUpdateResources
        (the folder's name in lower case); "*.scene.json" files are scenes, all others assets. Allowed
        asset types: those an importer of the engine takes (today .png .jpg .jpeg .bmp .tga, .ttf .otf
        .ttc, .wav .ogg, .template.json, .asset.json) and plain data (.txt .csv .json .bytes .sig).
        Names ending in "~" (such as Dll/Hidden~/, the plain assembly) or starting with "." are skipped.
        The "Dll" bundle gets the enciphered package HotUpdateScripts.bytes and its signature .sig.

        Tags: a tags.json file in a content folder names, for each tag, files and folders beside it
        ({"{"} "arena2": ["Arena2", "gate.png"] {"}"}); a folder tags all under it, the nearest entry wins.
        Tagged files go into bundles of their own ("scene.arena2": folder, then tag) that the start-up
        flow does not fetch; the game fetches them by tag. An entry that names nothing fails the build,
        and so does untagged content that refers to tagged content.

        Checks: after compiling, the content is checked against itself and the game's code: component
        type names, asset references, the classes and fields ClassBind names, LocalizedText keys, every
        table the code reads (each cell against the record type's field), the asset addresses in
        tables, and the localisation keys the code asks for (constant ones and those it makes from a
        table's records, such as "monster." + the ID). Each problem is printed as FILE:LINE: what is
        wrong, and fails the build unless --allow-warnings keeps it (only problems the player survives).

        Output:
          StreamingAssets/            ver, res and ver.manifest: the package content the player ships
          server/version.txt          the update server's version file, one entry per platform
          server/DLC/<version>/       ver, ver.manifest, res and every bundle: the download base
          server/DLC/<version>/zstd/  NAME.zst, each file compressed, and NAME.from-BASE.zst, a patch of
                                      it from the earlier file whose SHA-256 begins with BASE
          player/playersettings.json  the template with "packagePublicKey" set to the signing key's

        Exit codes: 0 built, 1 input refused or build failed (nothing written), 2 bad command line.
        """;

    /// <summary>Runs the command with the real compiler; <paramref name="interactive"/> redraws progress lines in place.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool interactive) =>
        Run(args, output, error, interactive, new DotnetGameCompiler(), new CodeCache());

    /// <summary>Runs the command with <paramref name="compiler"/>; with a <paramref name="codeCache"/> a compile of unchanged code is skipped.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool interactive, IGameCompiler compiler, CodeCache? codeCache = null)
    {
        // Only the first argument can select a publishing command, and this must come before
        // Parse, which would refuse such a word as an unknown option. The length test lets an
        // empty command line go on to Parse, which then asks for --version.
        if (args.Length > 0 && PublishCommand.Names.Contains(args[0]))
        {
            // The whole array is passed on, the command's name included, and the exit code comes
            // back unchanged.
            return PublishCommand.Run(args, output, error, interactive);
        }
        // Declared outside the try so that parsing and building have separate handlers: both throw
        // BuildException, but the first must end with BadUsage and the second with Failed.
        BuildOptions? options;
        try
        {
            options = Parse(args);
        }
        catch (BuildException e)
        {
            // This also catches a failed search for the repository, since Parse runs that search
            // while it fills in the defaults.
            error.WriteLine(e.Message);
            error.WriteLine("Run with --help for the options.");
            return BadUsage;
        }
        // Null stands for a request for help, which is a success: the usage goes to the normal
        // output and the code is 0.
        if (options is null)
        {
            output.WriteLine(Usage);
            return 0;
        }
        try
        {
            // The progress lines and the summary share one writer, while error messages go to the
            // other, so a caller can redirect them separately.
            var summary = new ContentBuild(options, new BuildProgress(output, interactive, ContentBuild.StepCount), compiler, codeCache).Run();
            // Null means the build kept the existing output because its input had not changed.
            // That counts as success, so scripts can run the command repeatedly with
            // --skip-unchanged.
            if (summary is null)
            {
                output.WriteLine($"Content version {options.Version} in {Display.PathOf(options.OutputFolder)} is up to date: nothing changed since it was built.");
                return 0;
            }
            summary.Write(output);
            return 0;
        }
        catch (BuildException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine("Nothing was built.");
            return Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Input and output failures from the build get one readable line in place of a stack
            // trace. Exceptions of other types are not caught here and reach the caller.
            error.WriteLine($"The build failed: {e.Message}");
            error.WriteLine("Nothing was built.");
            return Failed;
        }
    }

    /// <summary>The options of a build, or none when help was asked for.</summary>
    /// <exception cref="BuildException">An unknown or incomplete option, a bad value, or no --version.</exception>
    internal static BuildOptions? Parse(string[] args)
    {
        // Stays null until --version is read, which lets the check after the loop tell a missing
        // version from a given one.
        int? version = null;
        string? output = null, settings = null, rules = null, game = null;
        // Repeatable options collect into lists in the order given, which matters for overlays,
        // where a later folder wins. The single-valued options handled here are overwritten
        // instead: with "--out a --out b" the build goes to b.
        var defines = new List<string>();
        var overlays = new List<string>();
        var compare = new List<string>();
        var deltaFrom = new List<string>();
        var tags = new List<TagOption>();
        // Takes the options that the switch below does not name, and supplies their values or
        // defaults when the BuildOptions is made.
        var shared = new SharedOptions();
        var skipUnchanged = false;
        var allowWarnings = false;
        var appVersion = BuildOptions.DefaultAppVersion;
        // A flag moves the index by one; an option with a value moves it by two, through the extra
        // step where the value is read.
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (option is "-h" or "--help")
            {
                // Help ends the parsing at once, so what follows is not checked, but an error
                // before it is still reported: "--help --version 0" shows the usage, while
                // "--version 0 --help" is refused.
                return null;
            }
            // The flags must be handled before the check for a value. Below it, "--skip-unchanged
            // --version 3" would be refused, because the next argument starts with "--".
            if (option == "--skip-unchanged")
            {
                skipUnchanged = true;
                continue;
            }
            if (option == "--allow-warnings")
            {
                allowWarnings = true;
                continue;
            }
            // An option where a value should be means the value was left out.
            if (!option.StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Three cases arrive here: a word that is no option, an option at the end, and an
                // option followed by another. ValueName decides the message: a final "--out"
                // yields "write '--out DIR'", while "out" is called unknown. A single dash does
                // not count as an option, so "--version -1" passes this check and is refused as a
                // number below.
                throw new BuildException(ValueName(option) is { } name
                    ? $"The value of '{option}' is missing: write '{option} {name}'."
                    : $"Unknown option '{option}'.");
            }
            // Steps onto the value, so the loop does not read it as the next option.
            var value = args[++i];
            switch (option)
            {
                case "--version":
                    // NumberStyles.None accepts digits only, so "+3", " 3" and "1,000" are
                    // refused, while "007" gives 7. Numbers above 2147483647 fail to parse, and
                    // zero fails the second test; both get the same message.
                    version = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n
                        : throw new BuildException($"--version must be a positive integer, not '{value}'.");
                    break;
                case "--out":
                    output = value;
                    break;
                case "--settings":
                    settings = value;
                    break;
                case "--encryption-rules":
                    rules = value;
                    break;
                case "--game":
                    game = value;
                    break;
                case "--overlay":
                    overlays.Add(value);
                    break;
                case "--compare":
                    compare.Add(value);
                    break;
                case "--delta-from":
                    deltaFrom.Add(value);
                    break;
                case "--tag":
                    // The first "=" splits the value, and both bounds ask for text on each side of
                    // it. In "arena2=Scene/Arena2" it is at index 6, giving the tag "arena2" and
                    // the path "Scene/Arena2"; "=x" and "x=" are refused, and "a=b=c" gives the
                    // path "b=c".
                    tags.Add(value.IndexOf('=', StringComparison.Ordinal) is var at and > 0 && at < value.Length - 1
                        ? new TagOption(value[..at], value[(at + 1)..])
                        : throw new BuildException($"--tag takes TAG=PATH, a tag and a file or folder relative to HotUpdateResources (e.g. arena2=Scene/Arena2), not '{value}'."));
                    break;
                case "--define":
                    // Each option adds one symbol; a joined list such as "A;B" is refused because
                    // of the semicolon.
                    defines.Add(IsSymbol(value) ? value : throw new BuildException($"--define takes a compile symbol (letters, digits and '_', not starting with a digit), not '{value}'."));
                    break;
                case "--app-version":
                    // An empty value can arrive as a quoted empty argument, which the check for a
                    // missing value lets through.
                    appVersion = value.Length > 0 ? value : throw new BuildException("--app-version must not be empty.");
                    break;
                default:
                    // Take returns false for an option it does not know. An unknown option with a
                    // value is therefore refused here, and one without a value by the check above,
                    // in the same words.
                    if (!shared.Take(option, value))
                    {
                        throw new BuildException($"Unknown option '{option}'.");
                    }
                    break;
            }
        }
        // Checked after the loop, so --version may stand anywhere among the options.
        if (version is null)
        {
            throw new BuildException("--version N is required: the resource version, a positive integer.");
        }
        // The search runs at the first use of Value and its result is reused. A command line that
        // names all the paths defaulted below never reads it, and so works outside the repository.
        var root = new Lazy<string>(FindRepository);
        // The project file and the content folder are both derived from this folder, so --game
        // moves them together.
        game ??= Path.Combine(root.Value, "game");
        // Paths from the command line are passed on as typed; a relative one is not made absolute
        // here.
        return new BuildOptions
        {
            Version = version.Value,
            OutputFolder = output ?? Path.Combine(root.Value, "out"),
            SettingsFile = settings ?? Path.Combine(root.Value, "src", "Player", PlayerSettings.FileName),
            EncryptionRulesFile = rules ?? Path.Combine(root.Value, "src", "Player", "Data", "Resources", EncryptionScriptObject.ResourceName + SettingsAsset.Extension),
            SigningKeyFile = shared.SigningKey,
            KeysFolder = shared.Keys ?? Path.Combine(root.Value, ".keys"),
            GameProject = Path.Combine(game, "HotUpdateScripts", "HotUpdateScripts.csproj"),
            ContentFolder = Path.Combine(game, "Assets", "HotUpdateResources"),
            ServerUrl = shared.ServerUrl ?? BuildOptions.DefaultServerUrl,
            AppVersion = appVersion,
            Overlays = overlays,
            CompareFolders = compare,
            DeltaFrom = deltaFrom,
            Deltas = shared.Deltas,
            Tags = tags,
            Defines = defines,
            SkipUnchanged = skipUnchanged,
            AllowWarnings = allowWarnings,
            ManifestDays = shared.ManifestDays,
        };
    }

    /// <summary>The name the usage gives the value of <paramref name="option"/> ("DIR" for --out); none for an option it does not list with a value.</summary>
    private static string? ValueName(string option) =>
        Usage.Split('\n').Select(line => line.TrimStart()).FirstOrDefault(line => line.StartsWith(option + " ", StringComparison.Ordinal)) is { } listed
        && listed[(option.Length + 1)..].Split(' ', 2)[0] is { Length: > 0 } name && name.All(char.IsAsciiLetterUpper)
            ? name
            : null;

    /// <summary>
    /// Only ASCII letters, digits and underscores pass: "CONTENT_V2" is accepted, "2V" is not. The
    /// length test must come first, because an empty value has no first character to look at.
    /// </summary>
    private static bool IsSymbol(string value) =>
        value.Length > 0 && !char.IsAsciiDigit(value[0]) && value.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>The folder holding Karst.slnx: above the current folder, else above the tool itself.</summary>
    internal static string FindRepository()
    {
        // The order decides which repository wins: a tool started from inside another checkout
        // uses that checkout, not the one it lies in.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Begins with the start folder itself and climbs until the root, whose Parent is null.
            for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "Karst.slnx")))
                {
                    return folder.FullName;
                }
            }
        }
        // The five options named here cover each default in Parse that uses the repository folder.
        // A new default that reads it needs its option added to this message, or following the
        // advice will no longer be enough.
        throw new BuildException("The repository (the folder of Karst.slnx) is not above the current folder or the tool; run the builder inside it, or name --game, --settings, --encryption-rules, --keys and --out.");
    }
}
