using System.Security.Cryptography;

namespace Karst.ContentBuilder.Report;

/// <summary>Makes a build's report from what the build wrote and the earlier versions it found. Any thread.</summary>
internal static class ReportMaker
{
    /// <summary>
    /// The report of the build laid out under <paramref name="root"/>: its files from
    /// <paramref name="bundles"/>, its bundles and every-start files from the download base and the
    /// server folder, and a comparison with each of <paramref name="earlier"/> (one whose version
    /// list cannot be read is left out, with a note).
    /// </summary>
    public static BuildReport Make(BuildOptions options, string root, IReadOnlyList<PackedBundle> bundles, ReportPackage package, IReadOnlyList<string> warnings,
        IReadOnlyList<EarlierVersion> earlier, Action<string> note)
    {
        var downloads = OutputLayout.DownloadBase(root, options.Version);
        var list = VersionStore.ReadVersionListEntries(Path.Combine(downloads, VersionStore.VersionListFileName));
        var files = bundles.SelectMany(b => b.Contents)
            .Select(f => new ReportFile(f.File.Address, f.File.Bundle, f.Bytes, f.Sha256, f.File.SourcePath is null ? "the build" : f.File.Layer ?? "content"))
            .OrderBy(f => f.Address, StringComparer.Ordinal)
            .ToList();
        var reportBundles = list.Skip(1)
            .Select(e => new ReportBundle(e.name, bundles.First(b => b.Name == e.name).Files, e.len, e.hash, Sha256Of(Path.Combine(downloads, e.name))))
            .ToList();
        ReportCheckFile[] checkFiles =
        [
            new(OutputLayout.VersionFileName, new FileInfo(Path.Combine(root, OutputLayout.ServerFolder, OutputLayout.VersionFileName)).Length),
            new(VersionStore.VersionListFileName, new FileInfo(Path.Combine(downloads, VersionStore.VersionListFileName)).Length),
            new(ContentManifest.FileName, new FileInfo(Path.Combine(downloads, ContentManifest.FileName)).Length),
        ];
        var manifest = ContentManifest.ReadUnchecked(File.ReadAllBytes(Path.Combine(downloads, ContentManifest.FileName)), out _);
        var against = new List<ReportComparison>();
        foreach (var version in earlier)
        {
            if (version.List() is not { } earlierList)
            {
                note($"version {version.Version} in {version.Shown} is left out of the comparison: its version list cannot be read.");
                continue;
            }
            against.Add(Compare(version, earlierList, files, list, manifest, checkFiles));
        }
        return new BuildReport(BuildReport.CurrentFormat, options.Version, DateTimeOffset.UtcNow, [.. options.Overlays.Select(Display.PathOf)], options.Defines,
            package, files, reportBundles, checkFiles, warnings, against);
    }

    private static ReportComparison Compare(EarlierVersion earlier, IReadOnlyList<FileEntry> earlierList, List<ReportFile> files, List<FileEntry> list, ContentManifest? manifest,
        IReadOnlyList<ReportCheckFile> checkFiles)
    {
        var plan = PlayerDownload.Of(earlier.Version, earlierList, earlier.Sha256s(earlierList), list, manifest, checkFiles);
        List<string>? added = null, changed = null, removed = null;
        if (earlier.Report is { } report)
        {
            var before = report.Files.ToDictionary(f => f.Address, f => f.Sha256, StringComparer.Ordinal);
            var now = files.ToDictionary(f => f.Address, f => f.Sha256, StringComparer.Ordinal);
            added = [.. now.Keys.Where(a => !before.ContainsKey(a))];
            changed = [.. now.Where(f => before.TryGetValue(f.Key, out var hash) && hash != f.Value).Select(f => f.Key)];
            removed = [.. before.Keys.Where(a => !now.ContainsKey(a)).Order(StringComparer.Ordinal)];
        }
        return new ReportComparison(earlier.Version, earlier.Shown, added, changed, removed, plan.Whole, plan.Whole.Sum(d => d.Bytes), plan.Start, plan.Start.Sum(d => d.Bytes), plan.Tags);
    }

    private static string Sha256Of(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));
}
