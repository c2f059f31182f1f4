using System.Text.Json;

namespace Karst.ContentBuilder.Publishing;

/// <summary>
/// What the publish folder knows of one published version, <c>releases/N.release.json</c>: when it
/// was published, from which build (or which version it rolls back to), and the version file that
/// makes it the live one.
/// </summary>
internal sealed record ReleaseRecord(int Version, DateTimeOffset PublishedAtUtc, string From, int? RollbackOf, string VersionFile)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>The record in <paramref name="path"/>; none when there is none or it cannot be read.</summary>
    public static ReleaseRecord? Read(string path)
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<ReleaseRecord>(File.ReadAllBytes(path), Json) : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
