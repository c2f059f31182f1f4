using System.Text.Json;

namespace Karst;

/// <summary>
/// The data of an Engine.IO open packet: the session id, the ping interval and time-out (in
/// milliseconds: the server pings every interval and waits the time-out for the pong) and the largest
/// message the server takes (bytes).
/// </summary>
internal sealed record EngineIOHandshake(string Sid, int PingInterval, int PingTimeout, int MaxPayload)
{
    /// <summary>What a server that names no limit takes.</summary>
    public const int DefaultMaxPayload = 1_000_000;

    /// <summary>The handshake in <paramref name="data"/>; none when a field is missing or not a positive number (a missing maxPayload is the default).</summary>
    public static EngineIOHandshake? Read(ReadOnlySpan<byte> data)
    {
        try
        {
            var reader = new Utf8JsonReader(data);
            var root = JsonElement.ParseValue(ref reader);
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String
                || !Positive(root, "pingInterval", out var interval) || !Positive(root, "pingTimeout", out var timeout))
            {
                return null;
            }
            var limit = DefaultMaxPayload;
            if (root.TryGetProperty("maxPayload", out _) && !Positive(root, "maxPayload", out limit))
            {
                return null;
            }
            return new EngineIOHandshake(sid.GetString()!, interval, timeout, limit);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or text that names half a character.
            return null;
        }
    }

    /// <summary>The open packet's data, as a WebSocket-only server sends it.</summary>
    public string Write() => JsonSerializer.Serialize(new { sid = Sid, upgrades = Array.Empty<string>(), pingInterval = PingInterval, pingTimeout = PingTimeout, maxPayload = MaxPayload });

    private static bool Positive(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var number) && number.ValueKind == JsonValueKind.Number && number.TryGetInt32(out value) && value > 0;
    }
}
