using System.Text.Json;
using Karst.Engine.Json;

namespace Karst.Engine.Serialization;

/// <summary>Parses the JSON files people edit (scenes, templates, settings): comments and trailing commas allowed.</summary>
public static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The parsed document; text that is not JSON fails with an error naming the file, the line and the byte in it (from 1).</summary>
    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> data)
    {
        try
        {
            return JsonDocument.Parse(data, Options);
        }
        catch (JsonException e)
        {
            var error = JsonSyntaxError.Of(e);
            throw new SceneFormatException(file, error.Place, $"not valid JSON: {error.Reason}", e);
        }
    }
}
