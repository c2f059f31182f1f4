/*
 * Turns events, acknowledgements and the namespace's CONNECT and DISCONNECT into frames, and
 * queues events and acknowledgements on the joined session's transport. An event is encoded and
 * measured first; then, under gate, it is queued, kept in the buffer until Joined empties it, or
 * refused. An acknowledgement is never buffered, since it belongs to the session that asked.
 * Packets are enqueued under gate, which fixes their order, and Drain is called after the lock is
 * released. Encoding needs the order Start, JSON, Frame on the thread's own Encoder.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Karst;

/// <summary>The sending side of the client: encoding, the buffer, and acknowledgements both ways.</summary>
public sealed partial class SocketIOClient
{
    /// <summary>
    /// One per thread, so encoding needs no lock. It is created on first use, because an
    /// initializer on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static Encoder? encoder;

    /// <summary>
    /// True means queued or buffered, not that the server has the event. A refusal is logged, told
    /// to the callback and returned as false; only a null name throws.
    /// </summary>
    private bool Send(string eventName, object?[]? args, Action<SocketIOAck>? onAck, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (Reserved.Contains(eventName))
        {
            return Refuse(eventName, onAck, $"\"{eventName}\" is a name socket.io keeps for itself");
        }
        // The id is taken before encoding because the header carries it, so a refused emit leaves
        // a gap in the numbers. -1 stands for no acknowledgement wanted.
        var ackId = onAck is null ? -1 : Interlocked.Increment(ref lastAckId);
        // A null array counts as one null argument: the name "x" with null args is encoded as
        // ["x",null], while an empty array gives ["x"].
        if (!TryEncode(SocketIOPacketType.Event, eventName, args ?? [null], ackId, out var packet, out var error))
        {
            return Refuse(eventName, onAck, error);
        }
        if (TooLarge(packet, MaxPayload) is { } tooLarge)
        {
            return Refuse(eventName, onAck, tooLarge);
        }
        var pending = onAck is null ? null : new PendingAck(ackId, eventName, onAck, timeout);
        Session? sending = null;
        lock (gate)
        {
            if (disposed)
            {
                error = "the client is disposed";
            }
            else if (session is { Joined: true } joined)
            {
                // Joined sets its flag and empties the buffer under this same lock, so a new event
                // cannot overtake those that waited.
                joined.Transport.Enqueue(packet.Frame, attachments: packet.Attachments);
                sending = joined;
            }
            else if (buffer.Count < options.BufferLimit)
            {
                buffer.Enqueue(packet);
            }
            else
            {
                error = $"the buffer for events sent while not connected is full ({options.BufferLimit} events)";
            }
            // TryEncode left error empty, so any text in it now comes from the branches above.
            // Registering under the same lock as the enqueue matters: a fast reply waits in
            // Deliver for gate and then finds its entry.
            if (pending is not null && error.Length == 0)
            {
                // -1 marks an event still in the buffer; Joined replaces it with the session's
                // generation when the event goes out.
                pending.Generation = sending?.Generation ?? -1;
                acks.Add(ackId, pending);
            }
        }
        if (error.Length > 0)
        {
            return Refuse(eventName, onAck, error);
        }
        sending?.Transport.Drain();
        if (pending is not null)
        {
            pingThread.Wake(pending.Deadline);
        }
        return true;
    }

    /// <summary>Logs why an emit was refused and tells its acknowledgement callback; false.</summary>
    private bool Refuse(string eventName, Action<SocketIOAck>? onAck, string why)
    {
        Log.PrintError($"{owner}: the event \"{eventName}\" is not sent: {why}.");
        if (onAck is not null)
        {
            // No entry was added to acks for a refused emit, so the callback is posted directly
            // instead of through Answer.
            dispatch.Post(onAck, new SocketIOAck(eventName, [], [], json, "refused: " + why), $"the acknowledgement callback of \"{eventName}\"");
        }
        return false;
    }

    /// <summary>A buffered event that the new session's smaller limit refuses.</summary>
    private void RefuseBuffered(OutgoingPacket packet, string why)
    {
        PendingAck? pending;
        lock (gate)
        {
            // Whoever removes the entry answers it, so taking it out under gate keeps the callback
            // from being answered twice. An event without a callback has no entry, and pending
            // stays null.
            acks.Remove(packet.AckId, out pending);
        }
        Log.PrintError($"{owner}: a buffered event is not sent: {why}.");
        if (pending is not null)
        {
            Answer(pending, new SocketIOAck(pending.EventName, [], [], json, "refused: " + why));
        }
    }

    /// <summary>Sends the acknowledgement the server asked for with an event of <paramref name="asked"/>.</summary>
    private bool SendAck(Session asked, long ackId, object?[] values)
    {
        // The size is measured only when encoding succeeded; otherwise packet is default and error
        // is the problem. Null means it can go.
        var problem = TryEncode(SocketIOPacketType.Ack, null, values, ackId, out var packet, out var error) ? TooLarge(packet, asked.Transport.MaxMessageBytes) : error;
        if (problem is not null)
        {
            Log.PrintError($"{owner}: the acknowledgement {ackId} is not sent: {problem}.");
            return false;
        }
        lock (gate)
        {
            // Checked only now, under gate, because the handler may answer long after the event,
            // when another session with its own ids has taken over.
            if (session != asked || !asked.Joined)
            {
                Log.PrintWarning($"{owner}: the acknowledgement {ackId} is not sent: the connection that asked for it is gone.");
                return false;
            }
            asked.Transport.Enqueue(packet.Frame, attachments: packet.Attachments);
        }
        asked.Transport.Drain();
        return true;
    }

    /// <summary>Why <paramref name="packet"/> cannot go to a server that takes messages of at most <paramref name="limit"/> bytes, or none.</summary>
    private static string? TooLarge(OutgoingPacket packet, int limit)
    {
        // Frame and attachments are measured one by one, not summed, as each travels as its own
        // message. With a limit of 1000, a frame of 200 and attachments of 900 and 1200 bytes,
        // largest is 1200 and an attachment is blamed.
        var largest = Math.Max(packet.Frame.Length, packet.Attachments?.Max(a => a.Length) ?? 0);
        return largest > limit ? $"{(largest == packet.Frame.Length ? "its packet" : "an attachment")} is {largest} bytes, more than the server's maxPayload of {limit} bytes" : null;
    }

    /// <summary>
    /// Encodes an event or acknowledgement: "4", the header and the JSON array of the values; byte
    /// arrays among them become attachments and make it a binary packet.
    /// </summary>
    private bool TryEncode(SocketIOPacketType type, string? eventName, object?[] values, long ackId, out OutgoingPacket packet, out string error)
    {
        var scratch = encoder ??= new Encoder();
        try
        {
            var attachments = scratch.Start();
            using (AttachmentConverter.Writing(attachments))
            {
                scratch.Json.WriteStartArray();
                if (eventName is not null)
                {
                    scratch.Json.WriteStringValue(eventName);
                }
                foreach (var value in values)
                {
                    JsonSerializer.Serialize(scratch.Json, value, value?.GetType() ?? typeof(object), json);
                }
                scratch.Json.WriteEndArray();
                // The writer holds back its last bytes until flushed; without this the frame would
                // lack the end of the array.
                scratch.Json.Flush();
            }
            // Known only once all values are written, which is why the header, with its type and
            // attachment count, is built after the JSON.
            var binary = attachments.Count > 0;
            if (binary)
            {
                type = type == SocketIOPacketType.Event ? SocketIOPacketType.BinaryEvent : SocketIOPacketType.BinaryAck;
            }
            // The list is copied because the next Start on this thread clears it, while this
            // packet may still be waiting in a queue.
            packet = new OutgoingPacket(scratch.Frame(type, Namespace, ackId, attachments.Count), binary ? [.. attachments] : null, ackId);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            packet = default;
            error = $"its values cannot be written as JSON ({e.Message})";
            return false;
        }
    }

    /// <summary>The CONNECT frame with <paramref name="payload"/> as its auth object.</summary>
    private bool TryConnectFrame(object? payload, out byte[] frame, out string error)
    {
        frame = [];
        var scratch = encoder ??= new Encoder();
        // With a null payload nothing more is written, and the frame ends after its header.
        scratch.Start();
        try
        {
            if (payload is not null)
            {
                JsonSerializer.Serialize(scratch.Json, payload, payload.GetType(), json);
                scratch.Json.Flush();
                // The first byte tells an object from other JSON: a string payload starts with a
                // quote and an array with a bracket, and both are refused. Open then ends the
                // session without a retry.
                if (scratch.Payload.Span[0] != (byte)'{')
                {
                    error = $"a {payload.GetType().Name} is no JSON object";
                    return false;
                }
            }
            frame = scratch.Frame(SocketIOPacketType.Connect, Namespace, -1, 0);
            error = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private byte[] DisconnectFrame()
    {
        var scratch = encoder ??= new Encoder();
        // Needed although no JSON follows: Frame would otherwise append what the thread's previous
        // packet left behind.
        scratch.Start();
        return scratch.Frame(SocketIOPacketType.Disconnect, Namespace, -1, 0);
    }

    /// <summary>A thread's reused buffers for encoding packets.</summary>
    private sealed class Encoder
    {
        private readonly ArrayBufferWriter<byte> payload = new(1024);
        private readonly ArrayBufferWriter<byte> header = new(64);
        private readonly List<byte[]> attachments = [];

        // Text goes out as UTF-8 as it is (the escaping of HTML-safe JSON would triple Chinese text): the
        // payload is read by a socket.io peer, never pasted into a page.
        public Encoder() => Json = new Utf8JsonWriter(payload, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

        public Utf8JsonWriter Json { get; }

        /// <summary>
        /// A view of the flushed bytes in the reused buffer, valid only until the next Start.
        /// </summary>
        public ReadOnlyMemory<byte> Payload => payload.WrittenMemory;

        /// <summary>Empties the buffers for the next packet; the list collects its attachments.</summary>
        public List<byte[]> Start()
        {
            payload.ResetWrittenCount();
            // Also clears the writer's nesting state, so an encoding that failed halfway does not
            // spoil the next one.
            Json.Reset(payload);
            attachments.Clear();
            return attachments;
        }

        /// <summary>The frame "4", the header, and the JSON written so far.</summary>
        public byte[] Frame(SocketIOPacketType type, string space, long ackId, int attachmentCount)
        {
            header.ResetWrittenCount();
            header.GetSpan(1)[0] = (byte)('0' + (int)EngineIOPacketType.Message);
            header.Advance(1);
            SocketIOPacket.WriteHeader(header, type, space, ackId, attachmentCount);
            // A fresh array of exact size, since the frame outlives the reused buffers.
            var frame = new byte[header.WrittenCount + payload.WrittenCount];
            header.WrittenSpan.CopyTo(frame);
            payload.WrittenSpan.CopyTo(frame.AsSpan(header.WrittenCount));
            return frame;
        }
    }
}
