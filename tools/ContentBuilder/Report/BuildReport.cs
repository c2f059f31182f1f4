using System.Text.Json;

namespace Karst.ContentBuilder.Report;

/// <summary>One content file of a build: its address, bundle, the bytes packed and their SHA-256, and where it came from ("content", an overlay, or "the build").</summary>
internal sealed record ReportFile(string Address, string Bundle, long Bytes, string Sha256, string From);

/// <summary>One bundle of a build as the version list names it: its file count, size, CRC-32 (the list's hash) and SHA-256.</summary>
internal sealed record ReportBundle(string Name, int Files, long Bytes, string Crc32, string Sha256);

/// <summary>A file a player fetches on every start, whatever changed (the version file, the version list, its signed manifest), with its size.</summary>
internal sealed record ReportCheckFile(string Name, long Bytes);

/// <summary>The hot-fix package of a build: the SHA-256 of its enciphered bytes and their signature (Base64), so that a later build of the same code can keep the signature and its bundle's bytes.</summary>
internal sealed record ReportPackage(string Sha256, string Signature);

/// <summary>
/// One file a player fetches to update: its name, the bytes fetched, their form ("whole",
/// "compressed", "patch from version N", or "every start"), and the path fetched, relative to the
/// download base (the file's name, or its form's name under zstd/).
/// </summary>
internal sealed record ReportDownload(string Name, long Bytes, string Form, string? Path);

/// <summary>What a player fetches for one content tag when the game asks for it: the changed files the tag names, in their smallest forms, and their total.</summary>
internal sealed record ReportTagDownload(string Tag, IReadOnlyList<ReportDownload> Downloads, long Bytes);

/// <summary>
/// What changed against one earlier version, and what a player on that version downloads:
/// content files added, changed and removed by address (none when the earlier version left no
/// report to tell them by); the downloads fetched whole with their total (a player without
/// compressed copies, patches and tags, which today's update flow is); the downloads in their
/// smallest forms at start with their total; and what each tag fetches later.
/// </summary>
internal sealed record ReportComparison(int Version, string Folder, IReadOnlyList<string>? Added, IReadOnlyList<string>? Changed, IReadOnlyList<string>? Removed,
    IReadOnlyList<ReportDownload> Downloads, long DownloadBytes, IReadOnlyList<ReportDownload>? Start = null, long StartBytes = 0, IReadOnlyList<ReportTagDownload>? Tags = null);

/// <summary>
/// The build report, <c>build-report.json</c> at the top of a build's output: what the version
/// holds (every file with its size and hash, every bundle, the files fetched on every start), the
/// overlays and symbols it was built with, the warnings it was built past, and how it compares
/// with each earlier version the build found.
/// </summary>
internal sealed record BuildReport(
    int Format,
    int Version,
    DateTimeOffset BuiltAtUtc,
    IReadOnlyList<string> Overlays,
    IReadOnlyList<string> Defines,
    ReportPackage Package,
    IReadOnlyList<ReportFile> Files,
    IReadOnlyList<ReportBundle> Bundles,
    IReadOnlyList<ReportCheckFile> CheckFiles,
    IReadOnlyList<string> Warnings,
    IReadOnlyList<ReportComparison> Against)
{
    public const string FileName = "build-report.json";

    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public void Write(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json) + "\n");

    /// <summary>The report at <paramref name="path"/>; none when there is none or it is not a report this builder reads.</summary>
    public static BuildReport? Read(string path)
    {
        try
        {
            var report = File.Exists(path) ? JsonSerializer.Deserialize<BuildReport>(File.ReadAllText(path), Json) : null;
            // A report edited by hand may lack members the records need: it counts as none.
            return report is { Format: CurrentFormat, Package: not null, Files: not null, Bundles: not null, CheckFiles: not null } ? report : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
