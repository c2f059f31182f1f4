using System.Text.Json;

namespace Karst;

/// <summary>
/// The values a Socket.IO packet carried: an event's arguments or an acknowledgement's values, as JSON
/// (System.Text.Json), with the binary attachments the JSON's placeholders stand for.
/// <see cref="GetValue{T}"/> reads a value into a type, placeholders into byte arrays.
/// </summary>
public abstract class SocketIOPayload
{
    private readonly JsonElement[] values;
    private readonly JsonSerializerOptions json;

    private protected SocketIOPayload(JsonElement[] values, IReadOnlyList<byte[]> attachments, JsonSerializerOptions json)
    {
        this.values = values;
        this.json = json;
        Attachments = attachments;
    }

    /// <summary>How many values there are.</summary>
    public int Count => values.Length;

    /// <summary>The values as JSON, in order; a binary value is its placeholder here.</summary>
    public IReadOnlyList<JsonElement> Values => values;

    /// <summary>The binary attachments, in the order of their placeholders' numbers.</summary>
    public IReadOnlyList<byte[]> Attachments { get; }

    /// <summary>Value <paramref name="index"/> as JSON.</summary>
    public JsonElement this[int index] => values[index];

    /// <summary>Value <paramref name="index"/> read as a <typeparamref name="T"/> with the client's JSON options; byte arrays come from the attachments.</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no such value.</exception>
    /// <exception cref="JsonException">The value does not fit <typeparamref name="T"/>.</exception>
    public T? GetValue<T>(int index = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, values.Length);
        using (AttachmentConverter.Reading(Attachments))
        {
            return values[index].Deserialize<T>(json);
        }
    }

    /// <summary>The attachment value <paramref name="index"/> stands for, or none when that value is no placeholder of one.</summary>
    public byte[]? GetBytes(int index) =>
        index >= 0 && index < values.Length && SocketIOPacket.IsPlaceholder(values[index], out var num) && num < Attachments.Count ? Attachments[num] : null;

    /// <summary>The values as one JSON array text (binary values as their placeholders), for logs.</summary>
    public override string ToString() => JsonSerializer.Serialize(values);
}

/// <summary>An event from the server: its name, its arguments, and whether the server waits for an acknowledgement.</summary>
public sealed class SocketIOEvent : SocketIOPayload
{
    private readonly Func<object?[], bool>? acknowledge;
    private int acknowledged;

    internal SocketIOEvent(string name, JsonElement[] arguments, IReadOnlyList<byte[]> attachments, JsonSerializerOptions json, Func<object?[], bool>? acknowledge)
        : base(arguments, attachments, json)
    {
        Name = name;
        this.acknowledge = acknowledge;
    }

    /// <summary>The event's name.</summary>
    public string Name { get; }

    /// <summary>True when the server asked for an acknowledgement (and it has not been sent yet).</summary>
    public bool WantsAck => acknowledge is not null && Volatile.Read(ref acknowledged) == 0;

    /// <summary>
    /// Answers the server's acknowledgement request with <paramref name="values"/> (JSON through the
    /// client's options; byte arrays travel as binary attachments). Only the first call sends; false
    /// when the server asked for none, it was sent already, or the connection that asked is gone
    /// (each logged as a warning). Any thread.
    /// </summary>
    public bool Ack(params object?[] values)
    {
        if (acknowledge is null)
        {
            Log.PrintWarning($"socket.io: the event \"{Name}\" asked for no acknowledgement; none is sent.");
            return false;
        }
        if (Interlocked.Exchange(ref acknowledged, 1) != 0)
        {
            Log.PrintWarning($"socket.io: the event \"{Name}\" was acknowledged already; only the first acknowledgement is sent.");
            return false;
        }
        return acknowledge(values ?? [null]);
    }
}

/// <summary>
/// The outcome of an emit that asked for an acknowledgement: the server's values, or why none came
/// (<see cref="Error"/>: the time-out, the connection lost after the event was sent, the client
/// disconnected, or the emit refused). Every such emit gets exactly one.
/// </summary>
public sealed class SocketIOAck : SocketIOPayload
{
    internal SocketIOAck(string eventName, JsonElement[] values, IReadOnlyList<byte[]> attachments, JsonSerializerOptions json, string? error = null, bool timedOut = false)
        : base(values, attachments, json)
    {
        EventName = eventName;
        Error = error;
        TimedOut = timedOut;
    }

    /// <summary>The name of the event this acknowledges.</summary>
    public string EventName { get; }

    /// <summary>True when the server acknowledged the event.</summary>
    public bool Succeeded => Error is null;

    /// <summary>True when no acknowledgement came within the time-out.</summary>
    public bool TimedOut { get; }

    /// <summary>Why there is no acknowledgement; none when there is one.</summary>
    public string? Error { get; }
}
