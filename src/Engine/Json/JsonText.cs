using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Turns JSON text into documents and written values into text, with the escaping every writer
/// of the engine shares.
/// </summary>
/// <remarks>
/// Escaping: quotation marks and backslashes are escaped with a backslash, control characters
/// (U+0000 to U+001F, U+007F and the like) as <c>\uXXXX</c> (U+0001 as <c>\u0001</c>), and so are
/// the line and paragraph separators U+2028 and U+2029. Every other character of the Basic
/// Multilingual Plane, Chinese and accented Latin letters included, is written as it is, in UTF-8.
/// Characters beyond it (emoji) are written as an escaped surrogate pair, and an unpaired surrogate
/// as U+FFFD. Characters such as &lt; and &amp; are not escaped: the text is meant for files and HTTP
/// bodies, not for embedding in HTML.
/// </remarks>
internal static class JsonText
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions Pretty = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true, NewLine = "\n" };

    /// <summary>Text of the value that <paramref name="write"/> writes: compact, or indented by two spaces.</summary>
    public static string Write(bool pretty, Action<JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var raw = new Utf8JsonWriter(buffer, pretty ? Pretty : Compact))
        {
            write(new JsonWriter(raw));
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses standard JSON (no comments, no trailing commas, at most 64 levels deep).</summary>
    /// <exception cref="JsonReadException">The text is not well-formed JSON.</exception>
    public static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw JsonReadException.Malformed(e);
        }
    }
}
