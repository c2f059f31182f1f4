namespace Karst;

/// <summary>The packet types of Engine.IO protocol 4: the first character of a text frame.</summary>
internal enum EngineIOPacketType
{
    Open = 0,
    Close = 1,
    Ping = 2,
    Pong = 3,
    Message = 4,
    Upgrade = 5,
    Noop = 6,
}

/// <summary>
/// Reads and writes Engine.IO text frames: one digit for the type, then the data. Over a WebSocket
/// each frame is one packet; a binary frame is a message packet by itself, without a type.
/// </summary>
internal static class EngineIOPacket
{
    /// <summary>The protocol version sent in the "EIO" query parameter.</summary>
    public const int Protocol = 4;

    /// <summary>The type and data of a text frame; false for an empty frame or an unknown type.</summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out EngineIOPacketType type, out ReadOnlySpan<byte> data)
    {
        if (frame.IsEmpty || frame[0] is < (byte)'0' or > (byte)'6')
        {
            type = default;
            data = default;
            return false;
        }
        type = (EngineIOPacketType)(frame[0] - '0');
        data = frame[1..];
        return true;
    }

    /// <summary>A text frame of <paramref name="type"/> followed by <paramref name="data"/>.</summary>
    public static byte[] Frame(EngineIOPacketType type, ReadOnlySpan<byte> data = default)
    {
        var frame = new byte[1 + data.Length];
        frame[0] = (byte)('0' + (int)type);
        data.CopyTo(frame.AsSpan(1));
        return frame;
    }

    /// <summary>How a text frame that <see cref="TryRead"/> refused is described in a log line: its start, printable.</summary>
    public static string Describe(ReadOnlySpan<byte> frame)
    {
        const int Shown = 40;
        var text = System.Text.Encoding.UTF8.GetString(frame[..Math.Min(frame.Length, Shown)]);
        var printable = string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
        return frame.IsEmpty ? "an empty frame" : frame.Length > Shown ? $"\"{printable}…\" ({frame.Length} bytes)" : $"\"{printable}\"";
    }
}
