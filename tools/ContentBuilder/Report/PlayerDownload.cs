namespace Karst.ContentBuilder.Report;

/// <summary>
/// What a player on an earlier version fetches to update to a new one: the one place that knows
/// it, so that a new way of fetching (a compressed copy, a patch from the earlier file) is taught
/// here and every report follows. Today the update flow fetches the version file, the version list
/// and its signed manifest on every start, then each listed bundle whose name, length and hash its
/// store does not hold (the store holds the earlier version's bundles), whole; the store "res"
/// itself only when the device has none, which a player on a version does. Any thread.
/// </summary>
internal static class PlayerDownload
{
    /// <summary>The form of a file fetched as it is.</summary>
    public const string Whole = "whole";

    /// <summary>The form of a file fetched on every start.</summary>
    public const string Check = "every start";

    /// <summary>The downloads of a player holding <paramref name="earlier"/> (a version list's entries) that updates to <paramref name="now"/>, whose every-start files are <paramref name="checkFiles"/>.</summary>
    public static IReadOnlyList<ReportDownload> Of(IReadOnlyList<FileEntry> earlier, IReadOnlyList<FileEntry> now, IReadOnlyList<ReportCheckFile> checkFiles)
    {
        var held = earlier.Skip(1).Select(e => (e.name, e.len, e.hash.ToLowerInvariant())).ToHashSet();
        return
        [
            .. checkFiles.Select(f => new ReportDownload(f.Name, f.Bytes, Check)),
            .. now.Skip(1).Where(e => !held.Contains((e.name, e.len, e.hash.ToLowerInvariant()))).Select(e => new ReportDownload(e.name, e.len, Whole)),
        ];
    }
}
