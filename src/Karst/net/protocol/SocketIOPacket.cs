using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Karst;

/// <summary>The packet types of Socket.IO protocol 5: the first character of an Engine.IO message.</summary>
internal enum SocketIOPacketType
{
    Connect = 0,
    Disconnect = 1,
    Event = 2,
    Ack = 3,
    ConnectError = 4,
    BinaryEvent = 5,
    BinaryAck = 6,
}

/// <summary>
/// One Socket.IO packet: <c>type[attachments-][/namespace,][ack id][JSON]</c>, such as
/// <c>2/arena,7["score",120]</c>. The namespace is "/" when the packet names none; <see cref="AckId"/>
/// is -1 when it carries none; <see cref="Payload"/> is none when no JSON follows. Binary packets
/// name how many binary frames follow them; their JSON holds one placeholder
/// <c>{"_placeholder":true,"num":N}</c> for each.
/// </summary>
internal sealed class SocketIOPacket
{
    public const string DefaultNamespace = "/";

    // The shortest placeholder, {"_placeholder":true,"num":0}: a packet cannot hold more placeholders
    // than its payload has room for, so a larger attachment count is refused before anything is allocated for it.
    private const int PlaceholderLength = 29;

    public required SocketIOPacketType Type { get; init; }

    public string Namespace { get; init; } = DefaultNamespace;

    public long AckId { get; init; } = -1;

    public int Attachments { get; init; }

    public JsonElement? Payload { get; init; }

    /// <summary>
    /// Decodes one packet and checks that its payload fits its type. False with the reason for anything
    /// else; it never throws.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> packet, out SocketIOPacket decoded, out string error)
    {
        decoded = null!;
        if (packet.IsEmpty || packet[0] is < (byte)'0' or > (byte)'6')
        {
            error = packet.IsEmpty ? "an empty packet" : $"an unknown packet type '{(char)packet[0]}'";
            return false;
        }
        var type = (SocketIOPacketType)(packet[0] - '0');
        var rest = packet[1..];
        var attachments = 0;
        if (type is SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck)
        {
            var dash = rest.IndexOf((byte)'-');
            if (dash <= 0 || !Utf8Parser.TryParse(rest[..dash], out attachments, out var used) || used != dash || attachments < 1)
            {
                error = "a binary packet without a valid attachment count";
                return false;
            }
            rest = rest[(dash + 1)..];
        }
        var space = DefaultNamespace;
        if (!rest.IsEmpty && rest[0] == '/')
        {
            var comma = rest.IndexOf((byte)',');
            var end = comma < 0 ? rest.Length : comma;
            if (!TryText(rest[..end], out space))
            {
                error = "a namespace that is not UTF-8 text";
                return false;
            }
            rest = comma < 0 ? default : rest[(comma + 1)..];
        }
        long ackId = -1;
        var digits = 0;
        while (digits < rest.Length && rest[digits] is >= (byte)'0' and <= (byte)'9')
        {
            digits++;
        }
        if (digits > 0)
        {
            if (!Utf8Parser.TryParse(rest[..digits], out ackId, out _) || ackId < 0)
            {
                error = "an acknowledgement id out of range";
                return false;
            }
            rest = rest[digits..];
        }
        JsonElement? payload = null;
        if (!rest.IsEmpty)
        {
            if (!TryParseJson(rest, out var json, out error))
            {
                return false;
            }
            payload = json;
        }
        decoded = new SocketIOPacket { Type = type, Namespace = space, AckId = ackId, Attachments = attachments, Payload = payload };
        return decoded.IsValid(rest.Length, out error);
    }

    /// <summary>Writes the header of a packet (what follows the Engine.IO message type, up to the JSON) into <paramref name="output"/>.</summary>
    public static void WriteHeader(IBufferWriter<byte> output, SocketIOPacketType type, string space, long ackId = -1, int attachments = 0)
    {
        var span = output.GetSpan(1 + 11 + 1 + Encoding.UTF8.GetMaxByteCount(space.Length) + 1 + 20);
        var length = 1;
        span[0] = (byte)('0' + (int)type);
        if (type is SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck)
        {
            Utf8Formatter.TryFormat(attachments, span[length..], out var written);
            length += written;
            span[length++] = (byte)'-';
        }
        if (space != DefaultNamespace)
        {
            length += Encoding.UTF8.GetBytes(space, span[length..]);
            span[length++] = (byte)',';
        }
        if (ackId >= 0)
        {
            Utf8Formatter.TryFormat(ackId, span[length..], out var written);
            length += written;
        }
        output.Advance(length);
    }

    /// <summary>The event name of an event packet (its payload's first element).</summary>
    public string EventName => Payload!.Value[0].GetString()!;

    /// <summary>The event's arguments, or an acknowledgement's values: the payload's elements after the name for events, all of them for acknowledgements.</summary>
    public JsonElement[] Arguments()
    {
        var skip = Type is SocketIOPacketType.Event or SocketIOPacketType.BinaryEvent ? 1 : 0;
        var array = Payload!.Value;
        var values = new JsonElement[array.GetArrayLength() - skip];
        var index = -skip;
        foreach (var item in array.EnumerateArray())
        {
            if (index >= 0)
            {
                values[index] = item;
            }
            index++;
        }
        return values;
    }

    /// <summary>The message of a CONNECT_ERROR packet: its "message" (or the payload itself when it is text).</summary>
    public string ErrorMessage => Payload switch
    {
        { ValueKind: JsonValueKind.String } text when IsText(text) => text.GetString()!,
        { ValueKind: JsonValueKind.Object } error when error.TryGetProperty("message", out var message) && IsText(message) => message.GetString()!,
        _ => "the server refused the connection",
    };

    /// <summary>The "sid" of a CONNECT packet from the server, when it names one.</summary>
    public string? Sid => Payload is { ValueKind: JsonValueKind.Object } payload && payload.TryGetProperty("sid", out var sid) && IsText(sid) ? sid.GetString() : null;

    /// <summary>The "data" of a CONNECT_ERROR packet, when it has one.</summary>
    public JsonElement? ErrorData =>
        Payload is { ValueKind: JsonValueKind.Object } error && error.TryGetProperty("data", out var data) ? data : null;

    /// <summary>The payload's rules per type, as the protocol states them.</summary>
    private bool IsValid(int payloadLength, out string error)
    {
        var kind = Payload?.ValueKind;
        error = Type switch
        {
            SocketIOPacketType.Connect when kind is not (null or JsonValueKind.Object) => "a CONNECT packet whose payload is not an object",
            SocketIOPacketType.Disconnect when kind is not null => "a DISCONNECT packet with a payload",
            SocketIOPacketType.ConnectError when kind is not (JsonValueKind.Object or JsonValueKind.String) => "a CONNECT_ERROR packet without an error object",
            SocketIOPacketType.Event or SocketIOPacketType.BinaryEvent when kind != JsonValueKind.Array || Payload!.Value.GetArrayLength() == 0 || !IsText(Payload.Value[0])
                => "an event packet whose payload is not an array starting with the event name",
            SocketIOPacketType.Ack or SocketIOPacketType.BinaryAck when kind != JsonValueKind.Array => "an acknowledgement packet whose payload is not an array",
            SocketIOPacketType.Ack or SocketIOPacketType.BinaryAck when AckId < 0 => "an acknowledgement packet without an id",
            _ => string.Empty,
        };
        if (error.Length == 0 && Attachments > 0 && (Attachments > payloadLength / PlaceholderLength || !PlaceholdersMatch(Payload!.Value, Attachments)))
        {
            error = $"a binary packet whose placeholders do not name its {Attachments} attachment(s) once each";
        }
        return error.Length == 0;
    }

    /// <summary>True when <paramref name="json"/> holds one placeholder for each attachment number below <paramref name="count"/> and no other.</summary>
    private static bool PlaceholdersMatch(JsonElement json, int count)
    {
        var seen = new bool[count];
        var found = 0;
        return Walk(json) && found == count;

        bool Walk(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        if (!Walk(item))
                        {
                            return false;
                        }
                    }
                    return true;
                case JsonValueKind.Object when IsPlaceholder(element, out var num):
                    if (num < 0 || num >= count || seen[num])
                    {
                        return false;
                    }
                    seen[num] = true;
                    found++;
                    return true;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        if (!Walk(property.Value))
                        {
                            return false;
                        }
                    }
                    return true;
                default:
                    return true;
            }
        }
    }

    /// <summary>True for a JSON string that reads as text (not one naming half a character, such as "\ud800").</summary>
    private static bool IsText(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            element.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>True for <c>{"_placeholder":true,"num":N}</c>, with N.</summary>
    public static bool IsPlaceholder(JsonElement element, out int num)
    {
        num = -1;
        return element.ValueKind == JsonValueKind.Object
            && element.TryGetProperty("_placeholder", out var flag) && flag.ValueKind == JsonValueKind.True
            && element.TryGetProperty("num", out var number) && number.TryGetInt32(out num);
    }

    private static bool TryParseJson(ReadOnlySpan<byte> utf8, out JsonElement json, out string error)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            json = JsonElement.ParseValue(ref reader);
            if (reader.BytesConsumed != utf8.Length && utf8[(int)reader.BytesConsumed..].TrimStart(" \t\r\n"u8).Length > 0)
            {
                error = "text after the JSON payload";
                return false;
            }
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            json = default;
            error = $"a payload that is not JSON ({e.Message})";
            return false;
        }
    }

    private static bool TryText(ReadOnlySpan<byte> utf8, out string text)
    {
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(utf8);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            return false;
        }
    }
}
