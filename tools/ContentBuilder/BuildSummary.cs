/*
 * Holds the facts of one finished build and prints its closing lines. The folder and file paths
 * are worked out from OutputFolder and Version at each read, so they follow those two values and
 * don't check that anything exists on disk. Write prints a headline with the totals, then a table
 * of the places a person needs next, and leaves the comparison part to ReportTable.
 */
using System.Globalization;
using Karst.ContentBuilder.Report;

namespace Karst.ContentBuilder;

/// <summary>What a finished build made and where it went.</summary>
internal sealed record BuildSummary
{
    public required int Version { get; init; }

    /// <summary>When the server's copy of the signed manifest expires.</summary>
    public required DateTimeOffset ManifestExpires { get; init; }

    public required string OutputFolder { get; init; }

    public required string ServerUrl { get; init; }

    /// <summary>The manifest first, then the bundles in name order.</summary>
    public required IReadOnlyList<PackedBundle> Bundles { get; init; }

    /// <summary>Content files packed, the package and its signature included.</summary>
    public required int Files { get; init; }

    /// <summary>
    /// Printed beside "res" in the package row; the headline's total is summed from Bundles and
    /// does not use it.
    /// </summary>
    public required long StoreBytes { get; init; }

    public required string SigningKeyFile { get; init; }

    /// <summary>
    /// Only picks the wording after the key's path in the player settings row.
    /// </summary>
    public required bool DevelopmentKey { get; init; }

    public required BuildReport Report { get; init; }

    public required TimeSpan Elapsed { get; init; }

    public string PackageFolder => Path.Combine(OutputFolder, OutputLayout.PackageFolder);

    public string ServerFolder => Path.Combine(OutputFolder, OutputLayout.ServerFolder);

    /// <summary>
    /// Takes Version as well as OutputFolder, because the server keeps the files of each version in
    /// a folder of its own.
    /// </summary>
    public string DownloadFolder => OutputLayout.DownloadBase(OutputFolder, Version);

    public string PlayerSettingsFile => Path.Combine(OutputFolder, OutputLayout.PlayerFolder, PlayerSettings.FileName);

    /// <summary>The closing lines of a build.</summary>
    public void Write(TextWriter output)
    {
        // The invariant culture keeps the decimal point on every machine: 12.34 seconds prints as
        // "12.3".
        var seconds = Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        // Bundles begins with the manifest, so this total includes the manifest's bytes.
        var bytes = Bundles.Sum(b => b.Bytes);
        output.WriteLine();
        // One is taken off for the manifest, which the sentence names by itself: 6 entries print
        // as 5 bundles and the manifest.
        output.WriteLine($"Built content version {Version} in {seconds} s: {Display.Count(Files, "file")} in {Display.Count(Bundles.Count - 1, "bundle")} and the manifest, {Display.Size(bytes)}.");
        var rows = new (string What, string Where, string Holds)[]
        {
            ("package content", Display.PathOf(PackageFolder), $"ver, res ({Display.Size(StoreBytes)}), {ContentManifest.FileName}: the files the player ships"),
            ("update server", Display.PathOf(ServerFolder), $"{OutputLayout.VersionFileName} and {OutputLayout.DownloadFolder}/{Version}/ (ver, {ContentManifest.FileName}, res and the bundles): serve this folder at {ServerUrl}; " +
                $"its manifest expires {ManifestExpires.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC"),
            ("player settings", Display.PathOf(PlayerSettingsFile), $"trusts packages signed with {Display.PathOf(SigningKeyFile)} ({(DevelopmentKey ? "the development key" : "the release key")})"),
        };
        // The widest cell sets each column: "package content" has 15 characters, so "update
        // server" with 13 gets two spaces more. The last column is not padded, which leaves no
        // trailing blanks.
        var whatWidth = rows.Max(r => r.What.Length);
        var whereWidth = rows.Max(r => r.Where.Length);
        foreach (var (what, where, holds) in rows)
        {
            output.WriteLine($"  {what.PadRight(whatWidth)}  {where.PadRight(whereWidth)}  {holds}");
        }
        ReportTable.Write(output, Report, Path.Combine(OutputFolder, BuildReport.FileName));
    }
}
