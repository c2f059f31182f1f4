using System.Text.Json;

namespace Karst.Engine.Serialization;

/// <summary>Parses the JSON files people edit (scenes, templates, settings): comments and trailing commas allowed.</summary>
public static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The parsed document; text that is not JSON fails with an error naming the file and the line.</summary>
    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> data)
    {
        try
        {
            return JsonDocument.Parse(data, Options);
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(file, $"line {(e.LineNumber ?? 0) + 1}", $"not valid JSON: {e.Message}", e);
        }
    }
}
