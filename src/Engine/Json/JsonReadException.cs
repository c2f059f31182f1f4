using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// JSON text that cannot be read: malformed text (with its line and byte position, both counted
/// from 1 in the message) or a value that does not fit the type it is read into (with its path,
/// such as <c>$.items[2].x</c>).
/// </summary>
public sealed class JsonReadException : JsonException
{
    public JsonReadException(string message, string? path = null, long? lineNumber = null, long? bytePositionInLine = null, Exception? innerException = null)
        : base(message, path, lineNumber, bytePositionInLine, innerException)
    {
    }

    /// <summary>Wraps the parser's complaint about malformed text.</summary>
    internal static JsonReadException Malformed(JsonException parserError)
    {
        var error = JsonSyntaxError.Of(parserError);
        return new JsonReadException($"Invalid JSON at {error.Place}: {error.Reason}", parserError.Path,
            parserError.LineNumber, parserError.BytePositionInLine, parserError);
    }

    /// <summary>A well-formed value that does not fit <paramref name="type"/>.</summary>
    internal static JsonReadException Mismatch(JsonReadPath path, Type type, string problem) =>
        new($"Cannot read {path} as {JsonReadPath.Describe(type)}: {problem}", path.ToString());
}
