namespace Karst.ContentBuilder.Report;

/// <summary>
/// What a player on an earlier version fetches to update to a new one: the one place that knows
/// it, so that every report and the publishing commands follow one rule. The update flow fetches
/// the version file, the version list and its signed manifest on every start, then each listed
/// bundle whose name, length and hash its store does not hold (the store holds the earlier
/// version's bundles); the store "res" itself only when the device has none, which a player on a
/// version does. A player without compressed copies and patches fetches each such bundle whole
/// (<see cref="DownloadPlan.Whole"/>). One with them fetches each in its smallest vouched form: the
/// patch from the file the earlier version held, else the compressed copy, else the file itself;
/// and it leaves the bundles that only content tags name for the game to fetch when it asks for
/// the tag (<see cref="DownloadPlan.Start"/>, <see cref="DownloadPlan.Tags"/>). Any thread.
/// </summary>
internal static class PlayerDownload
{
    /// <summary>The form of a file fetched as it is.</summary>
    public const string Whole = "whole";

    /// <summary>The form of a file fetched on every start.</summary>
    public const string Check = "every start";

    /// <summary>The form of a file fetched as its compressed copy.</summary>
    public const string Compressed = "compressed";

    /// <summary>The form of a file fetched as a patch from the file of an earlier version.</summary>
    public static string PatchFrom(int version) => $"patch from version {version}";

    /// <summary>
    /// The downloads of a player holding the version <paramref name="earlierVersion"/>, whose list is
    /// <paramref name="earlier"/> and whose files have the SHA-256s of <paramref name="earlierSha256"/>
    /// (by name; a file missing there gets no patch), that updates to <paramref name="now"/>, vouched
    /// for by <paramref name="manifest"/> (none: files whole, all at start), whose every-start files are <paramref name="checkFiles"/>.
    /// </summary>
    public static DownloadPlan Of(int earlierVersion, IReadOnlyList<FileEntry> earlier, IReadOnlyDictionary<string, string> earlierSha256, IReadOnlyList<FileEntry> now,
        ContentManifest? manifest, IReadOnlyList<ReportCheckFile> checkFiles)
    {
        var held = earlier.Skip(1).Select(e => (e.name, e.len, e.hash.ToLowerInvariant())).ToHashSet();
        var changed = now.Skip(1).Where(e => !held.Contains((e.name, e.len, e.hash.ToLowerInvariant()))).ToList();
        var every = checkFiles.Select(f => new ReportDownload(f.Name, f.Bytes, Check, f.Name)).ToList();
        var smallest = changed.Select(e => Smallest(e, manifest?.File(e.name), earlierSha256.GetValueOrDefault(e.name), earlierVersion)).ToList();
        return new DownloadPlan(
            [.. every, .. changed.Select(e => new ReportDownload(e.name, e.len, Whole, e.name))],
            [.. every, .. smallest.Where(d => manifest?.InStartSet(d.Name) ?? true)],
            [.. (manifest?.Tags ?? []).Select(tag => Later(tag, smallest))]);
    }

    /// <summary>What <paramref name="tag"/> fetches when the game asks for it: those of <paramref name="smallest"/> it names.</summary>
    private static ReportTagDownload Later(ContentTag tag, List<ReportDownload> smallest)
    {
        var downloads = smallest.Where(d => tag.Files.Contains(d.Name, StringComparer.Ordinal)).ToList();
        return new ReportTagDownload(tag.Name, downloads, downloads.Sum(d => d.Bytes));
    }

    /// <summary>The smallest form of <paramref name="entry"/> that <paramref name="file"/> vouches for, to a player holding the base <paramref name="heldSha256"/>.</summary>
    private static ReportDownload Smallest(FileEntry entry, ManifestFile? file, string? heldSha256, int earlierVersion)
    {
        var best = new ReportDownload(entry.name, entry.len, Whole, entry.name);
        if (file is null)
        {
            return best;
        }
        if (file.Compressed is { } compressed && compressed.Length < best.Bytes)
        {
            best = new ReportDownload(entry.name, compressed.Length, Compressed, ContentForms.NameOf(file, compressed));
        }
        if (heldSha256 is not null && file.PatchFrom(heldSha256) is { } patch && patch.Length < best.Bytes)
        {
            best = new ReportDownload(entry.name, patch.Length, PatchFrom(earlierVersion), ContentForms.NameOf(file, patch));
        }
        return best;
    }
}

/// <summary>
/// What a player downloads to update: <see cref="Whole"/>, every changed file as it is (a player
/// without compressed copies, patches and tags); <see cref="Start"/>, what a player with them fetches
/// before the game starts; <see cref="Tags"/>, what it fetches later, per tag, when the game asks.
/// Each list begins with the files fetched on every start, except the tags'.
/// </summary>
internal sealed record DownloadPlan(IReadOnlyList<ReportDownload> Whole, IReadOnlyList<ReportDownload> Start, IReadOnlyList<ReportTagDownload> Tags);
