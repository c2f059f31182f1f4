using System.Globalization;

namespace Karst.ContentBuilder.Publishing;

/// <summary>A publishing command line: the command, its subject (a build's folder or a version number) and its options.</summary>
internal sealed record PublishOptions
{
    public required string Command { get; init; }

    public bool Help { get; init; }

    /// <summary>The publish folder.</summary>
    public string Site { get; init; } = "";

    /// <summary>The build's output to publish (publish).</summary>
    public string? Build { get; init; }

    /// <summary>The version to promote or to roll back to.</summary>
    public int Version { get; init; }

    public bool Promote { get; init; }

    /// <summary>The address the published version file names, instead of the build's.</summary>
    public string? ServerUrl { get; init; }

    public string? SigningKey { get; init; }

    /// <summary>Where the development key is kept (rollback without --signing-key).</summary>
    public string? Keys { get; init; }

    public int ManifestDays { get; init; } = BuildOptions.DefaultManifestDays;

    /// <summary>How many of the highest published versions a rollback's new version is patched from.</summary>
    public int Deltas { get; init; } = Delivery.FormWriter.DefaultDeltas;

    /// <exception cref="BuildException">An unknown option, a missing value or subject, or a bad number.</exception>
    public static PublishOptions Parse(string[] args)
    {
        var command = args[0];
        string? subject = null, site = null;
        var promote = false;
        var shared = new SharedOptions();
        for (var i = 1; i < args.Length; i++)
        {
            var option = args[i];
            if (option is "-h" or "--help")
            {
                return new PublishOptions { Command = command, Help = true };
            }
            if (option == "--promote" && command == "publish")
            {
                promote = true;
                continue;
            }
            if (!option.StartsWith("--", StringComparison.Ordinal))
            {
                subject = subject is null ? option : throw new BuildException($"{command} takes one {SubjectOf(command)}, not '{subject}' and '{option}'.");
                continue;
            }
            if (!TakesValue(command, option))
            {
                throw new BuildException($"Unknown option '{option}' for {command}.");
            }
            if (i + 1 >= args.Length)
            {
                throw new BuildException($"The option '{option}' needs a value.");
            }
            var value = args[++i];
            if (option == "--site")
            {
                site = value;
            }
            else
            {
                shared.Take(option, value);
            }
        }
        if (site is null)
        {
            throw new BuildException($"{command} needs --site DIR: the publish folder.");
        }
        if (command != "versions" && subject is null)
        {
            throw new BuildException($"{command} needs a {SubjectOf(command)}.");
        }
        var version = 0;
        if (command is "promote" or "rollback" && !(int.TryParse(subject, NumberStyles.None, CultureInfo.InvariantCulture, out version) && version > 0))
        {
            throw new BuildException($"{command} takes a version number (a positive integer), not '{subject}'.");
        }
        return new PublishOptions
        {
            Command = command,
            Site = site,
            Build = command == "publish" ? subject : null,
            Version = version,
            Promote = promote,
            ServerUrl = shared.ServerUrl,
            SigningKey = shared.SigningKey,
            Keys = command == "rollback" && shared.SigningKey is null ? shared.Keys ?? Path.Combine(BuilderCommand.FindRepository(), ".keys") : shared.Keys,
            ManifestDays = shared.ManifestDays,
            Deltas = shared.Deltas,
        };
    }

    private static string SubjectOf(string command) => command == "publish" ? "build folder (the --out of a build)" : "version number";

    private static bool TakesValue(string command, string option) => option switch
    {
        "--site" => true,
        "--server-url" => command == "publish",
        "--signing-key" or "--keys" or "--manifest-days" or "--deltas" => command == "rollback",
        _ => false,
    };
}
