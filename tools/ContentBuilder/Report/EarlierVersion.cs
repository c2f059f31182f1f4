using System.Globalization;

namespace Karst.ContentBuilder.Report;

/// <summary>
/// An earlier version a build compares itself with: its download folder (holding its "ver"), how
/// it is shown, and its build report when one lies with it (a build's output holds it at its top,
/// a publish folder under releases/).
/// </summary>
internal sealed record EarlierVersion(int Version, string DownloadFolder, string Shown, BuildReport? Report)
{
    /// <summary>Where a publish folder keeps the report of each version it holds, by version number.</summary>
    public const string ReleasesFolder = "releases";

    /// <summary>
    /// The versions below <paramref name="version"/> found in <paramref name="folders"/>: each may be
    /// a build's output (its server/DLC/N/), an update server's or a publish folder (its DLC/N/ for
    /// every N), or a download folder itself. Listed by version, then folder; each folder once.
    /// </summary>
    public static IReadOnlyList<EarlierVersion> Find(IEnumerable<string> folders, int version)
    {
        var found = new Dictionary<string, EarlierVersion>(StringComparer.Ordinal);
        foreach (var folder in folders.Where(Directory.Exists).Select(Path.GetFullPath))
        {
            foreach (var (number, downloads, report) in Candidates(folder))
            {
                if (number < version && File.Exists(Path.Combine(downloads, VersionStore.VersionListFileName)))
                {
                    found.TryAdd(Path.GetFullPath(downloads), new EarlierVersion(number, downloads, Display.PathOf(folder), BuildReport.Read(report) is { } r && r.Version == number ? r : null));
                }
            }
        }
        return [.. found.Values.OrderBy(v => v.Version).ThenBy(v => v.Shown, StringComparer.Ordinal)];
    }

    /// <summary>The entries of its version list; none when the list cannot be read.</summary>
    public IReadOnlyList<FileEntry>? List()
    {
        try
        {
            return VersionStore.ReadVersionListEntries(Path.Combine(DownloadFolder, VersionStore.VersionListFileName));
        }
        catch (VersionListException)
        {
            return null;
        }
    }

    /// <summary>
    /// The SHA-256 of each file of <paramref name="list"/> (its entries) that the version holds: as
    /// its manifest vouches for it, else hashed from its download folder; a file neither knows is left out.
    /// </summary>
    public IReadOnlyDictionary<string, string> Sha256s(IReadOnlyList<FileEntry> list)
    {
        var manifestFile = Path.Combine(DownloadFolder, ContentManifest.FileName);
        var manifest = File.Exists(manifestFile) ? ContentManifest.ReadUnchecked(File.ReadAllBytes(manifestFile), out _) : null;
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            var path = Path.Combine(DownloadFolder, entry.name);
            if (manifest?.File(entry.name) is { } vouched && vouched.Length == entry.len)
            {
                hashes[entry.name] = vouched.Sha256;
            }
            else if (File.Exists(path))
            {
                hashes[entry.name] = ContentManifest.Sha256Hex(File.ReadAllBytes(path));
            }
        }
        return hashes;
    }

    private static IEnumerable<(int Number, string Downloads, string Report)> Candidates(string folder)
    {
        if (File.Exists(Path.Combine(folder, VersionStore.VersionListFileName)) && int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var own))
        {
            yield return (own, folder, Path.Combine(folder, "..", "..", "..", BuildReport.FileName));
        }
        foreach (var (dlc, report) in new[]
        {
            (Path.Combine(folder, OutputLayout.ServerFolder, OutputLayout.DownloadFolder), (Func<int, string>)(_ => Path.Combine(folder, BuildReport.FileName))),
            (Path.Combine(folder, OutputLayout.DownloadFolder), n => Path.Combine(folder, ReleasesFolder, n.ToString(CultureInfo.InvariantCulture) + ".json")),
        })
        {
            if (!Directory.Exists(dlc))
            {
                continue;
            }
            foreach (var downloads in Directory.EnumerateDirectories(dlc))
            {
                if (int.TryParse(Path.GetFileName(downloads), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                {
                    yield return (number, downloads, report(number));
                }
            }
        }
    }
}
