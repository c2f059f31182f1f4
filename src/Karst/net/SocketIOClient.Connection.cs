using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;

namespace Karst;

/// <summary>The connection side of the client: attempts, the receive loop, and what each packet does.</summary>
public sealed partial class SocketIOClient
{
    private static readonly byte[] PongFrame = EngineIOPacket.Frame(EngineIOPacketType.Pong);

    /// <summary>Attempts and reconnections until the run is stopped, the server ends it, or the attempts run out. Never throws.</summary>
    private async Task RunAsync(CancellationTokenSource run)
    {
        var attempt = 0;
        try
        {
            while (true)
            {
                var end = await SessionAsync(run, attempt).ConfigureAwait(false);
                if (run.IsCancellationRequested)
                {
                    return;
                }
                if (end.Joined)
                {
                    attempt = 0;
                }
                if (!end.Retry || !options.Reconnection)
                {
                    Finish(run, new SocketIOStatus(SocketIOState.Disconnected, end.Reason, error: end.Error, errorData: end.ErrorData));
                    return;
                }
                if (++attempt > options.ReconnectionAttempts)
                {
                    Finish(run, new SocketIOStatus(SocketIOState.Disconnected, SocketIOReason.ReconnectFailed, attempt - 1, error: end.Error ?? end.Reason));
                    return;
                }
                var delay = backoff.Delay(attempt);
                lock (gate)
                {
                    if (running != run)
                    {
                        return;
                    }
                    state = SocketIOState.Reconnecting;
                }
                Report(new SocketIOStatus(SocketIOState.Reconnecting, end.Reason, attempt, delay, error: end.Error));
                await Task.Delay(delay, run.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (run.IsCancellationRequested)
        {
            // Disconnect or Dispose stopped the wait and reported it.
        }
        catch (Exception e)
        {
            Log.PrintError($"{owner}: the connection loop failed: {e}");
            Finish(run, new SocketIOStatus(SocketIOState.Disconnected, SocketIOReason.TransportError, error: e.Message));
        }
    }

    /// <summary>Ends <paramref name="run"/> with <paramref name="status"/>, unless Disconnect has ended it already.</summary>
    private void Finish(CancellationTokenSource run, SocketIOStatus status)
    {
        lock (gate)
        {
            if (running != run)
            {
                return;
            }
            running = null;
            state = SocketIOState.Disconnected;
        }
        Report(status);
    }

    /// <summary>One attempt: connects, shakes hands, joins the namespace and handles what arrives until the connection ends.</summary>
    private async Task<SessionEnd> SessionAsync(CancellationTokenSource run, int attempt)
    {
        using var connectTime = new CancellationTokenSource(options.ConnectTimeout);
        using var connecting = CancellationTokenSource.CreateLinkedTokenSource(run.Token, connectTime.Token);
        var connection = new Connection(this, run, attempt, connectTime.Token);
        var (opened, error) = await webSocket.RunConnectionAsync(connection, connecting.Token).ConfigureAwait(false);
        if (!opened)
        {
            return error is OperationCanceledException && !run.IsCancellationRequested
                ? SessionEnd.Again(SocketIOReason.ConnectTimeout, $"no connection within {options.ConnectTimeout.TotalSeconds:0.###} s")
                : SessionEnd.Again(SocketIOReason.TransportError, Describe(error!));
        }
        return connection.Outcome(error);
    }

    /// <summary>Handles one message; a failure of the handling itself is logged, and the connection goes on.</summary>
    private SessionEnd? HandleGuarded(Session current, ReceivedMessage message)
    {
        try
        {
            return Handle(current, message);
        }
        catch (Exception e)
        {
            Log.PrintError($"{owner}: a message from the server could not be handled and is dropped: {e}");
            return null;
        }
    }

    /// <summary>Handles one message of the session; an end when the session must end.</summary>
    private SessionEnd? Handle(Session current, ReceivedMessage message)
    {
        if (message.Kind == WebSocketMessageType.Close)
        {
            return SessionEnd.Again(SocketIOReason.TransportClose, "the server closed the WebSocket: " + current.Transport.CloseDescription);
        }
        if (message.TooLarge)
        {
            Log.PrintError($"{owner}: refused a message of {message.Length} bytes from the server: more than its maxPayload of {current.Transport.MaxMessageBytes} bytes.");
            current.DropPartial(owner, "one of its attachments was refused");
            return null;
        }
        if (message.Kind == WebSocketMessageType.Binary)
        {
            Attachment(current, message.Data.ToArray());
            return null;
        }
        var frame = message.Data.Span;
        if (!EngineIOPacket.TryRead(frame, out var type, out var data))
        {
            Log.PrintError($"{owner}: refused an Engine.IO packet of an unknown type from the server: {EngineIOPacket.Describe(frame)}.");
            return null;
        }
        if (current.SilenceLimit == TimeSpan.Zero && type != EngineIOPacketType.Open)
        {
            Log.PrintError($"{owner}: the server's first packet is not the handshake but {EngineIOPacket.Describe(frame)}: the connection is closed and tried again.");
            return SessionEnd.Again(SocketIOReason.ParseError, "no handshake");
        }
        switch (type)
        {
            case EngineIOPacketType.Open:
                return Open(current, data);
            case EngineIOPacketType.Close:
                return SessionEnd.Again(SocketIOReason.TransportClose, "the server closed the session");
            case EngineIOPacketType.Ping:
                current.Pinged();
                current.Transport.Send(data.IsEmpty ? PongFrame : EngineIOPacket.Frame(EngineIOPacketType.Pong, data));
                return null;
            case EngineIOPacketType.Message:
                return Packet(current, data);
            case EngineIOPacketType.Upgrade:
                Log.PrintWarning($"{owner}: an Engine.IO upgrade packet came outside an upgrade (this client connects over WebSocket at once); ignored.");
                return null;
            default:
                // A pong (the server does not ping-pong in protocol 4) or a noop: nothing to do.
                return null;
        }
    }

    /// <summary>The handshake: the session's id, ping timing and payload limit; then the CONNECT of the namespace.</summary>
    private SessionEnd? Open(Session current, ReadOnlySpan<byte> data)
    {
        if (current.SilenceLimit != TimeSpan.Zero)
        {
            Log.PrintError($"{owner}: refused a second handshake in one session.");
            return null;
        }
        if (EngineIOHandshake.Read(data) is not { } handshake)
        {
            Log.PrintError($"{owner}: refused the server's handshake {EngineIOPacket.Describe(data)}: it needs \"sid\", \"pingInterval\" and \"pingTimeout\" (and a positive \"maxPayload\" when it names one). The connection is closed and tried again.");
            return SessionEnd.Again(SocketIOReason.ParseError, "a broken handshake");
        }
        current.Transport.MaxMessageBytes = handshake.MaxPayload;
        Volatile.Write(ref maxPayload, handshake.MaxPayload);
        current.Begin(handshake);
        pingThread.Wake(current.Deadline);
        object? payload;
        Func<object?>? provider;
        lock (gate)
        {
            payload = auth;
            provider = authProvider;
        }
        if (provider is not null)
        {
            try
            {
                payload = provider();
            }
            catch (Exception e)
            {
                Log.PrintError($"{owner}: the auth provider failed: {e}");
                return SessionEnd.Stop(SocketIOReason.ConnectError, "the auth provider failed: " + e.Message);
            }
        }
        if (!TryConnectFrame(payload, out var frame, out var error))
        {
            Log.PrintError($"{owner}: the auth payload cannot be sent: {error}.");
            return SessionEnd.Stop(SocketIOReason.ConnectError, "the auth payload is not a JSON object: " + error);
        }
        current.Transport.Send(frame);
        return null;
    }

    /// <summary>A Socket.IO packet of the session.</summary>
    private SessionEnd? Packet(Session current, ReadOnlySpan<byte> data)
    {
        if (!SocketIOPacket.TryDecode(data, out var packet, out var error))
        {
            Log.PrintError($"{owner}: refused a packet from the server ({error}): {EngineIOPacket.Describe(data)}.");
            current.DropPartial(owner, "a broken packet came in its place");
            return null;
        }
        current.DropPartial(owner, "the next packet came first");
        if (packet.Namespace != Namespace)
        {
            Log.PrintWarning($"{owner}: ignored a packet for the namespace \"{packet.Namespace}\", which this client has not joined.");
            return null;
        }
        switch (packet.Type)
        {
            case SocketIOPacketType.Connect:
                Joined(current, packet);
                return null;
            case SocketIOPacketType.ConnectError:
                Log.PrintWarning($"{owner}: the server refused the connection: {packet.ErrorMessage}");
                return SessionEnd.Stop(SocketIOReason.ConnectError, packet.ErrorMessage, packet.ErrorData);
            case SocketIOPacketType.Disconnect:
                return SessionEnd.Stop(SocketIOReason.ServerDisconnect);
            case SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck:
                current.Partial = new PartialPacket(packet);
                return null;
            default:
                Deliver(current, packet, []);
                return null;
        }
    }

    /// <summary>One binary frame: the next attachment of the binary packet in progress.</summary>
    private void Attachment(Session current, byte[] data)
    {
        if (current.Partial is not { } partial)
        {
            Log.PrintError($"{owner}: refused a binary frame of {data.Length} bytes from the server: no binary packet announced it.");
            return;
        }
        partial.Attachments.Add(data);
        if (partial.Attachments.Count == partial.Packet.Attachments)
        {
            current.Partial = null;
            Deliver(current, partial.Packet, partial.Attachments);
        }
    }

    /// <summary>The namespace's CONNECT reply: connected; what waited in the buffer goes out first, in order.</summary>
    private void Joined(Session current, SocketIOPacket packet)
    {
        var sid = packet.Sid;
        List<(OutgoingPacket Packet, string Why)>? refused = null;
        lock (gate)
        {
            if (session != current || current.Joined)
            {
                Log.PrintWarning($"{owner}: ignored a second CONNECT reply in one session.");
                return;
            }
            current.Joined = true;
            current.Sid = sid;
            state = SocketIOState.Connected;
            while (buffer.TryDequeue(out var waiting))
            {
                if (TooLarge(waiting, current.Transport.MaxMessageBytes) is { } why)
                {
                    (refused ??= []).Add((waiting, why));
                    continue;
                }
                current.Transport.Enqueue(waiting.Frame, attachments: waiting.Attachments);
                if (acks.TryGetValue(waiting.AckId, out var pending))
                {
                    pending.Generation = current.Generation;
                }
            }
        }
        current.Transport.Drain();
        Report(new SocketIOStatus(SocketIOState.Connected, SocketIOReason.Connect, current.Attempt, id: sid));
        foreach (var (waiting, why) in refused ?? [])
        {
            RefuseBuffered(waiting, why);
        }
    }

    /// <summary>An event for the handlers, or an acknowledgement for its callback.</summary>
    private void Deliver(Session current, SocketIOPacket packet, IReadOnlyList<byte[]> attachments)
    {
        if (packet.Type is SocketIOPacketType.Ack or SocketIOPacketType.BinaryAck)
        {
            PendingAck? pending;
            lock (gate)
            {
                acks.Remove(packet.AckId, out pending);
            }
            if (pending is not null)
            {
                Answer(pending, new SocketIOAck(pending.EventName, packet.Arguments(), attachments, json));
            }
            else if (packet.AckId <= Interlocked.Read(ref lastAckId))
            {
                Log.PrintWarning($"{owner}: the acknowledgement {packet.AckId} came after its time-out (or after its connection was lost); ignored.");
            }
            else
            {
                Log.PrintError($"{owner}: refused an acknowledgement with the id {packet.AckId}, which this client never sent.");
            }
            return;
        }
        if (!current.Joined)
        {
            Log.PrintError($"{owner}: refused the event \"{packet.EventName}\": it came before the namespace's CONNECT reply.");
            return;
        }
        var ackId = packet.AckId;
        var named = new SocketIOEvent(packet.EventName, packet.Arguments(), attachments, json, ackId < 0 ? null : values => SendAck(current, ackId, values));
        dispatch.Post(RunHandlers, named, $"the handlers of \"{named.Name}\"");
    }

    /// <summary>The event's handlers, the catch-all ones first, each guarded; the lists are read when the event runs, so an Off in between counts.</summary>
    private void RunHandlers(SocketIOEvent received)
    {
        Action<SocketIOEvent>[] any, named;
        lock (gate)
        {
            any = anyHandlers;
            named = handlers.GetValueOrDefault(received.Name, []);
        }
        foreach (var handler in any)
        {
            dispatch.Run(handler, received, $"a handler of every event (at \"{received.Name}\")");
        }
        foreach (var handler in named)
        {
            dispatch.Run(handler, received, $"a handler of \"{received.Name}\"");
        }
    }

    private static string Describe(Exception e) => e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;

    /// <summary>How a session ended: why, whether to try again, whether it had joined the namespace, and the server's error when it refused.</summary>
    private readonly record struct SessionEnd(string Reason, bool Retry, string? Error = null, JsonElement? ErrorData = null, bool Joined = false)
    {
        public static SessionEnd Again(string reason, string? error = null) => new(reason, true, error);

        public static SessionEnd Stop(string reason, string? error = null, JsonElement? data = null) => new(reason, false, error, data);
    }

    /// <summary>
    /// One attempt's connection as the plain WebSocket client runs it: once it is open, the session of
    /// the attempt (unless the client was disconnected meanwhile), each message handled in turn, and
    /// the session ended with the connection.
    /// </summary>
    private sealed class Connection(SocketIOClient client, CancellationTokenSource run, int attempt, CancellationToken connectTime) : IWebSocketReceiver
    {
        private CancellationTokenRegistration joinTime;
        private SessionEnd? end;
        private Session? current;

        public bool Opened(WebSocketTransport transport)
        {
            var made = new Session(transport, Interlocked.Increment(ref client.generations), attempt);
            lock (client.gate)
            {
                if (client.running != run)
                {
                    return false;
                }
                client.session = made;
            }
            current = made;
            // The time to connect runs on until the namespace's CONNECT reply.
            joinTime = connectTime.Register(() => made.AbortUnlessJoined(SocketIOReason.ConnectTimeout));
            return true;
        }

        public bool Received(ReceivedMessage message)
        {
            end = client.HandleGuarded(current!, message);
            return end is null;
        }

        public void Ended()
        {
            joinTime.Dispose();
            if (current is null)
            {
                return;
            }
            lock (client.gate)
            {
                if (client.session == current)
                {
                    client.session = null;
                }
            }
            client.FailAcks(current, "the connection was lost before the acknowledgement came");
        }

        /// <summary>How the session ended: as its handling decided, else why the connection (which <paramref name="error"/> broke) was lost.</summary>
        public SessionEnd Outcome(Exception? error)
        {
            if (current is null)
            {
                return SessionEnd.Again(SocketIOReason.ClientDisconnect);
            }
            var lost = end
                ?? (current.AbortReason is { } reason
                    ? SessionEnd.Again(reason)
                    : SessionEnd.Again(current.Transport.SendError is null ? SocketIOReason.TransportClose : SocketIOReason.TransportError, Describe(current.Transport.SendError ?? error!)));
            return lost with { Joined = current.Joined };
        }
    }

    /// <summary>A binary packet whose attachments are still arriving.</summary>
    private sealed class PartialPacket(SocketIOPacket packet)
    {
        public SocketIOPacket Packet { get; } = packet;

        public List<byte[]> Attachments { get; } = new(packet.Attachments);
    }

    /// <summary>One connection from its WebSocket to its end: its handshake, its liveness and whether it has joined the namespace.</summary>
    private sealed class Session(WebSocketTransport transport, int generation, int attempt)
    {
        private long deadline = long.MaxValue;
        private string? abortReason;

        public WebSocketTransport Transport { get; } = transport;

        public int Generation { get; } = generation;

        /// <summary>The reconnection attempt this session is (0 for the first try).</summary>
        public int Attempt { get; } = attempt;

        /// <summary>The ping interval plus the ping time-out of the handshake; zero before it.</summary>
        public TimeSpan SilenceLimit { get; private set; }

        /// <summary>When the server's next ping is overdue (a <see cref="Stopwatch"/> timestamp), or never before the handshake.</summary>
        public long Deadline => Volatile.Read(ref deadline);

        public bool Joined { get; set; }

        public string? Sid { get; set; }

        public PartialPacket? Partial { get; set; }

        public string? AbortReason => Volatile.Read(ref abortReason);

        public void Begin(EngineIOHandshake handshake)
        {
            SilenceLimit = TimeSpan.FromMilliseconds((long)handshake.PingInterval + handshake.PingTimeout);
            Pinged();
        }

        public void Pinged() => Volatile.Write(ref deadline, Stopwatch.GetTimestamp() + (long)(SilenceLimit.TotalSeconds * Stopwatch.Frequency));

        /// <summary>Ends the session at once for <paramref name="reason"/> (the first reason given is kept).</summary>
        public void Abort(string reason)
        {
            Interlocked.CompareExchange(ref abortReason, reason, null);
            Volatile.Write(ref deadline, long.MaxValue);
            Transport.Abort();
        }

        public void AbortUnlessJoined(string reason)
        {
            if (!Joined)
            {
                Abort(reason);
            }
        }

        /// <summary>Leaves on the client's wish: sends <paramref name="farewell"/> (when given) and closes.</summary>
        public void Leave(byte[]? farewell)
        {
            Interlocked.CompareExchange(ref abortReason, SocketIOReason.ClientDisconnect, null);
            Volatile.Write(ref deadline, long.MaxValue);
            if (farewell is not null)
            {
                Transport.Enqueue(farewell);
            }
            Transport.SendThenClose();
        }

        /// <summary>Drops a binary packet whose attachments stopped coming, with a logged error saying why.</summary>
        public void DropPartial(string owner, string why)
        {
            if (Partial is { } partial)
            {
                Partial = null;
                Log.PrintError($"{owner}: refused a binary packet that announced {partial.Packet.Attachments} attachment(s) and brought {partial.Attachments.Count}: {why}.");
            }
        }
    }
}
