using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karst;

/// <summary>
/// The JSON of byte arrays in Socket.IO payloads. While a packet is encoded on this thread, each byte
/// array becomes a binary attachment and a placeholder <c>{"_placeholder":true,"num":N}</c> in the
/// JSON; while a received payload is read, a placeholder reads back as its attachment. Elsewhere byte
/// arrays are Base64 text, as usual.
/// </summary>
internal sealed class AttachmentConverter : JsonConverter<byte[]>
{
    [ThreadStatic]
    private static List<byte[]>? writing;

    [ThreadStatic]
    private static IReadOnlyList<byte[]>? reading;

    /// <summary>Collects the byte arrays written on this thread into <paramref name="attachments"/> until the result is disposed.</summary>
    public static Scope Writing(List<byte[]> attachments)
    {
        var before = writing;
        writing = attachments;
        return new Scope(() => writing = before);
    }

    /// <summary>Reads placeholders on this thread as the byte arrays of <paramref name="attachments"/> until the result is disposed.</summary>
    public static Scope Reading(IReadOnlyList<byte[]> attachments)
    {
        var before = reading;
        reading = attachments;
        return new Scope(() => reading = before);
    }

    public override bool HandleNull => false;

    public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetBytesFromBase64();
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var element = JsonElement.ParseValue(ref reader);
            if (SocketIOPacket.IsPlaceholder(element, out var num) && reading is { } attachments && num >= 0 && num < attachments.Count)
            {
                return attachments[num];
            }
        }
        throw new JsonException("expected the placeholder of a binary attachment, or Base64 text");
    }

    public override void Write(Utf8JsonWriter writer, byte[] value, JsonSerializerOptions options)
    {
        if (writing is null)
        {
            writer.WriteBase64StringValue(value);
            return;
        }
        writer.WriteStartObject();
        writer.WriteBoolean("_placeholder", true);
        writer.WriteNumber("num", writing.Count);
        writer.WriteEndObject();
        writing.Add(value);
    }

    /// <summary>Restores what the thread read or wrote before.</summary>
    public readonly struct Scope(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
