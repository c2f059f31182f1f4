using System.Globalization;
using Karst.Bundles;

namespace Karst.ContentBuilder.Report;

/// <summary>The report's short table at the end of a build: the bundles with their files, sizes and hashes, then one block per earlier version compared.</summary>
internal static class ReportTable
{
    /// <summary>Hash digits shown: enough to tell files apart by eye; the report holds them whole.</summary>
    private const int ShownHash = 12;

    public static void Write(TextWriter output, BuildReport report, string reportFile)
    {
        output.WriteLine($"  bundles and files (report: {Display.PathOf(reportFile)}):");
        var files = report.Files.ToLookup(f => f.Bundle);
        var width = Math.Max(report.Bundles.Max(b => b.Name.Length), report.Files.Max(f => Short(f.Address).Length) + 2);
        foreach (var bundle in report.Bundles.OrderBy(b => b.Name == BundleManifest.BundleName ? 0 : 1).ThenBy(b => b.Name, StringComparer.Ordinal))
        {
            output.WriteLine($"    {bundle.Name.PadRight(width)}  {Display.Size(bundle.Bytes),9}  crc {bundle.Crc32}  {Display.Count(bundle.Files, "file")}");
            foreach (var file in files[bundle.Name])
            {
                output.WriteLine($"      {Short(file.Address).PadRight(width - 2)}  {Display.Size(file.Bytes),9}  sha256 {file.Sha256[..ShownHash]}{(file.From == "content" ? "" : "  from " + file.From)}");
            }
        }
        if (report.Against.Count == 0)
        {
            output.WriteLine("  no earlier version beside the output to compare with (name one with --compare DIR: a build's output or a publish folder)");
        }
        foreach (var against in report.Against)
        {
            WriteComparison(output, against);
        }
    }

    private static void WriteComparison(TextWriter output, ReportComparison against)
    {
        var changes = against.Added is null
            ? "(its files cannot be told apart: it has no build report)"
            : $"{Display.Count(against.Added.Count, "file")} added, {against.Changed!.Count} changed, {against.Removed!.Count} removed";
        var fetched = against.Downloads.Where(d => d.Form != PlayerDownload.Check).ToList();
        var smallest = (against.Start ?? []).Where(d => d.Form != PlayerDownload.Check).ToList();
        var tags = against.Tags ?? [];
        output.WriteLine($"  against version {against.Version.ToString(CultureInfo.InvariantCulture)} in {against.Folder}: {changes}; a player on version {against.Version} downloads " +
            $"{Display.Size(against.DownloadBytes)} whole ({Display.Count(fetched.Count, "bundle")}, and {string.Join(", ", against.Downloads.Where(d => d.Form == PlayerDownload.Check).Select(d => d.Name))} as on every start)" +
            (against.Start is null ? "" : $", {Display.Size(against.StartBytes)} at start with compressed copies and patches" +
                (tags.Count == 0 ? "" : $" and {Display.Size(tags.Sum(t => t.Bytes))} later by tag")));
        foreach (var (what, addresses) in new[] { ("added", against.Added), ("changed", against.Changed), ("removed", against.Removed) })
        {
            if (addresses is { Count: > 0 })
            {
                output.WriteLine($"    {what + ":",-9} {string.Join(", ", addresses.Select(Short))}");
            }
        }
        if (fetched.Count > 0)
        {
            output.WriteLine($"    {"whole:",-9} {Listed(fetched)}");
        }
        if (smallest.Count > 0)
        {
            output.WriteLine($"    {"smallest:",-9} {Listed(smallest)}");
        }
        foreach (var tag in tags.Where(t => t.Downloads.Count > 0))
        {
            output.WriteLine($"    {"later:",-9} tag '{tag.Tag}' {Display.Size(tag.Bytes)}: {Listed(tag.Downloads)}");
        }
    }

    private static string Listed(IEnumerable<ReportDownload> downloads) =>
        string.Join(", ", downloads.Select(d => $"{d.Name} {Display.Size(d.Bytes)}{(d.Form == PlayerDownload.Whole ? "" : " " + d.Form)}"));


    /// <summary>An address without the content root every address starts with.</summary>
    private static string Short(string address) =>
        address.StartsWith(ContentCatalog.AddressRoot + "/", StringComparison.Ordinal) ? address[(ContentCatalog.AddressRoot.Length + 1)..] : address;
}
