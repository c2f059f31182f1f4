using System.Globalization;
using Karst.ContentBuilder;
using Karst.ContentBuilder.Report;

namespace Karst.EndToEnd.Tests.release;

/// <summary>
/// The game's versions 1, 2 and 3 built as the README's "Shipping version N" builds them (version 3
/// from the overlays of versions 2 and 3), each beside the others so that its report compares with
/// them, and published with the publish commands into a folder a real nginx serves with the
/// shipped cache headers (docs/nginx-publish.conf), version 3 live. The builds name that nginx.
/// </summary>
public sealed class PublishedVersions : IDisposable
{
    private readonly TempFolder folder = new();

    public PublishedVersions()
    {
        if (NginxServer.Executable is null)
        {
            return;
        }
        Directory.CreateDirectory(folder.File("site"));
        Nginx = NginxServer.Start(folder.File("site"), CacheHeaders);
        var overlays = Path.Combine(Repository.Root, "game", "Versions");
        Build(1, []);
        Build(2, ["--overlay", Path.Combine(overlays, "2"), "--define", "CONTENT_V2"]);
        Build(3, ["--overlay", Path.Combine(overlays, "2"), "--overlay", Path.Combine(overlays, "3"), "--define", "CONTENT_V2"]);
        Run(["publish", BuildOf(1), "--site", Site, "--promote"]);
        Run(["publish", BuildOf(2), "--site", Site]);
        Run(["publish", BuildOf(3), "--site", Site, "--promote"]);
    }

    /// <summary>The shipped nginx snippet.</summary>
    public static string CacheHeaders => File.ReadAllText(Path.Combine(Repository.Root, "docs", "nginx-publish.conf"));

    /// <summary>Serves <see cref="Site"/>; none when nginx is not installed (the tests skip).</summary>
    public NginxServer? Nginx { get; }

    public string Site => folder.File("site");

    /// <summary>The output folder of a version's build.</summary>
    public string BuildOf(int version) => folder.File("builds/v" + version.ToString(CultureInfo.InvariantCulture));

    /// <summary>The build report of a version's build.</summary>
    internal BuildReport ReportOf(int version) => BuildReport.Read(Path.Combine(BuildOf(version), BuildReport.FileName))!;

    /// <summary>The package content a player of a version ships.</summary>
    public string PackageOf(int version) => Path.Combine(BuildOf(version), OutputLayout.PackageFolder);

    /// <summary>Builds a version (with the real compiler, skipping an unchanged compile) into <paramref name="output"/> (by default its folder among the builds).</summary>
    public void Build(int version, string[] options, string? output = null) =>
        Run(["--version", version.ToString(CultureInfo.InvariantCulture), "--out", output ?? BuildOf(version), "--server-url", Nginx!.BaseUrl, .. options]);

    /// <summary>Runs the content builder's command line; returns its exit code and what it printed.</summary>
    public static (int Code, string Output) Command(string[] args)
    {
        var output = new StringWriter();
        var code = BuilderCommand.Run(args, output, output, interactive: false);
        return (code, output.ToString());
    }

    public void Dispose()
    {
        Nginx?.Dispose();
        folder.Dispose();
    }

    private static void Run(string[] args)
    {
        var (code, output) = Command(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"'{string.Join(' ', args)}' failed ({code}):\n{output}");
        }
    }
}

[CollectionDefinition(Name)]
public sealed class PublishedVersionsCollection : ICollectionFixture<PublishedVersions>
{
    public const string Name = "published versions";
}
