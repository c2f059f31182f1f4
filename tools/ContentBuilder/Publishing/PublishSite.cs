using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Karst.ContentBuilder.Report;

namespace Karst.ContentBuilder.Publishing;

/// <summary>
/// A publish folder, laid out for a static host or a CDN: <c>version.txt</c> names the live version
/// (the only file that ever changes; written last and atomically), <c>DLC/N/</c> holds each
/// published version's download base (never changed once there, so caches may keep it for ever),
/// and <c>releases/</c> the publishing records, which players never ask for: each version's build
/// report (<c>N.json</c>) and release record (<c>N.release.json</c>). Any thread; one command at a time.
/// </summary>
internal sealed class PublishSite
{
    private PublishSite(string root)
    {
        Root = root;
    }

    /// <summary>The publish folder, in full.</summary>
    public string Root { get; }

    public string VersionFile => Path.Combine(Root, OutputLayout.VersionFileName);

    /// <summary>Opens a publish folder, making it when <paramref name="create"/>.</summary>
    /// <exception cref="BuildException">The folder is missing (and not to be made), or is a build's output, or holds files that are no publish folder's.</exception>
    public static PublishSite Open(string folder, bool create)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (File.Exists(Path.Combine(root, StagingFolder.MarkerFileName)))
        {
            throw new BuildException($"'{Display.PathOf(root)}' is a build's output, not a publish folder: name a folder of its own with --site (it is made on the first publish).");
        }
        if (!Directory.Exists(root))
        {
            if (!create)
            {
                throw new BuildException($"The publish folder '{Display.PathOf(root)}' does not exist: publish a build there first (publish BUILD --site {Display.PathOf(root)}).");
            }
            Directory.CreateDirectory(root);
        }
        var foreign = Directory.EnumerateFileSystemEntries(root).Select(Path.GetFileName)
            .FirstOrDefault(n => n is not (OutputLayout.VersionFileName or OutputLayout.DownloadFolder or EarlierVersion.ReleasesFolder) && !n!.StartsWith('.'));
        if (foreign is not null)
        {
            throw new BuildException($"'{Display.PathOf(root)}' holds '{foreign}', which no publish folder has: it is left alone. Name an empty folder or a publish folder with --site.");
        }
        return new PublishSite(root);
    }

    public string DownloadsOf(int version) => Path.Combine(Root, OutputLayout.DownloadFolder, Number(version));

    public string ReportOf(int version) => Path.Combine(Root, EarlierVersion.ReleasesFolder, Number(version) + ".json");

    public string RecordOf(int version) => Path.Combine(Root, EarlierVersion.ReleasesFolder, Number(version) + ".release.json");

    /// <summary>The version numbers with a download base in the folder, in order.</summary>
    public IReadOnlyList<int> Versions()
    {
        var downloads = Path.Combine(Root, OutputLayout.DownloadFolder);
        return !Directory.Exists(downloads) ? [] :
            [.. Directory.EnumerateDirectories(downloads)
                .Select(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
                .Where(n => n > 0)
                .Order()];
    }

    /// <summary>The version <c>version.txt</c> names; none before the first promote.</summary>
    public int? Live()
    {
        try
        {
            var text = File.Exists(VersionFile) ? JsonNode.Parse(File.ReadAllText(VersionFile))?["platformVersions"]?[0]?["ResVersion"]?.GetValue<string>() : null;
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var live) ? live : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            throw new BuildException($"'{Display.PathOf(VersionFile)}' is not a version file ({e.Message}); it was not written by the publish commands. Promote a version to write it afresh.", e);
        }
    }

    /// <summary>The record of a published version; none when the version is not published here.</summary>
    public ReleaseRecord? Release(int version) =>
        Directory.Exists(DownloadsOf(version)) ? ReleaseRecord.Read(RecordOf(version)) : null;

    /// <summary>The signed manifest of a published version, or why it cannot be read with <paramref name="key"/>.</summary>
    public ContentManifest? Manifest(int version, ECDsa key, out string? refusal) =>
        ContentManifest.ReadSigned(File.ReadAllBytes(Path.Combine(DownloadsOf(version), ContentManifest.FileName)), key, out refusal);

    /// <summary>Makes <paramref name="release"/> the live version: its version file replaces <c>version.txt</c> at once and whole.</summary>
    public void MakeLive(ReleaseRecord release) => AtomicFile.Write(VersionFile, System.Text.Encoding.UTF8.GetBytes(release.VersionFile));

    /// <summary>
    /// Puts a filled download folder in place as <paramref name="version"/>'s, then its report and
    /// record: the version appears whole or not at all, and a version folder is never replaced.
    /// </summary>
    public void Add(int version, string filled, BuildReport? report, ReleaseRecord release)
    {
        Directory.CreateDirectory(Path.Combine(Root, EarlierVersion.ReleasesFolder));
        Directory.Move(filled, DownloadsOf(version));
        report?.Write(ReportOf(version));
        AtomicFile.Write(RecordOf(version), release.ToBytes());
    }

    /// <summary>Deletes what an interrupted command left half-filled beside the download bases; players never saw it.</summary>
    public void RemoveLeftovers()
    {
        var downloads = Path.Combine(Root, OutputLayout.DownloadFolder);
        if (Directory.Exists(downloads))
        {
            foreach (var leftover in Directory.EnumerateDirectories(downloads, ".*.publishing"))
            {
                Directory.Delete(leftover, recursive: true);
            }
        }
    }

    /// <summary>A fresh folder beside the download bases to fill with a version before <see cref="Add"/>.</summary>
    public string NewFolder(int version) =>
        Directory.CreateDirectory(Path.Combine(Root, OutputLayout.DownloadFolder, $".{Number(version)}.{Guid.NewGuid():N}.publishing")).FullName;

    private static string Number(int version) => version.ToString(CultureInfo.InvariantCulture);
}
