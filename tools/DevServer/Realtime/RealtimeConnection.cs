using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Threading.Channels;

namespace Karst.DevServer;

/// <summary>
/// One Engine.IO session of the realtime stand-in over its WebSocket: the handshake, a ping every
/// interval (a pong missing for the time-out closes the session), one writer for everything sent,
/// and the arena's packets. A message above maxPayload or a packet that breaks the protocol closes
/// the session, as socket.io's own server does.
/// </summary>
internal sealed class RealtimeConnection(WebSocket socket, RealtimeService service)
{
    private static readonly byte[] PingFrame = EngineIOPacket.Frame(EngineIOPacketType.Ping);
    private static readonly byte[] PongFrame = EngineIOPacket.Frame(EngineIOPacketType.Pong);

    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string sid = NewId();
    private readonly SemaphoreSlim pong = new(0);
    private volatile bool joined;
    private long joinedAt;
    private string? playerId;
    private string? name;
    private int attachmentsToSkip;

    /// <summary>Runs the session until the client leaves, a rule is broken, or the server stops.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var handshake = new EngineIOHandshake(sid, service.PingInterval, service.PingTimeout, service.MaxPayload);
        Send(EngineIOPacket.Frame(EngineIOPacketType.Open, System.Text.Encoding.UTF8.GetBytes(handshake.Write())));
        var writer = WriteAsync(ended.Token);
        var pinger = PingAsync(ended.Token);
        string why;
        var status = WebSocketCloseStatus.NormalClosure;
        try
        {
            (why, status) = await ReceiveAsync(ended.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            why = stopping.IsCancellationRequested ? "the server stopped" : pinger.IsCompleted ? "no pong within the ping time-out" : "the connection broke";
        }
        // What is queued still goes out (a client that does not read gets a second), then the close.
        joined = false;
        outgoing.Writer.TryComplete();
        ended.CancelAfter(TimeSpan.FromSeconds(1));
        await writer;
        await ended.CancelAsync();
        await pinger;
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await CloseAsync(status, why);
        }
        if (name is not null)
        {
            service.Note($"realtime: {name} ({playerId}) left: {why}");
        }
    }

    /// <summary>
    /// Queues <paramref name="board"/>, the board at <paramref name="version"/>, when the client has
    /// joined the arena and was sent an older board when it joined: a broadcast taken before the join
    /// (without the player's row) never follows the join's own. Any thread.
    /// </summary>
    public void SendIfJoined(byte[] board, long version)
    {
        if (joined && version > Interlocked.Read(ref joinedAt))
        {
            Send(board);
        }
    }

    /// <summary>"4" and an EVENT packet of the arena: <paramref name="eventName"/> with <paramref name="args"/>.</summary>
    public static byte[] EventFrame(string eventName, params object[] args) => PacketFrame(SocketIOPacketType.Event, -1, (object[])[eventName, .. args]);

    private static byte[] PacketFrame(SocketIOPacketType type, long ackId, object? payload, string space = RealtimeService.Namespace)
    {
        var frame = new ArrayBufferWriter<byte>(256);
        frame.Write([(byte)('0' + (int)EngineIOPacketType.Message)]);
        SocketIOPacket.WriteHeader(frame, type, space, ackId);
        if (payload is not null)
        {
            using var json = new Utf8JsonWriter(frame, new JsonWriterOptions { Encoder = RealtimeService.Json.Encoder });
            JsonSerializer.Serialize(json, payload, RealtimeService.Json);
        }
        return frame.WrittenSpan.ToArray();
    }

    private static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    private void Send(byte[] frame) => outgoing.Writer.TryWrite(frame);

    private async Task WriteAsync(CancellationToken ended)
    {
        try
        {
            await foreach (var frame in outgoing.Reader.ReadAllAsync(ended))
            {
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, ended);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The session is over; the receive loop ends too.
        }
    }

    /// <summary>A ping every interval; a pong missing for the time-out ends the session.</summary>
    private async Task PingAsync(CancellationToken ended)
    {
        try
        {
            while (true)
            {
                await Task.Delay(service.PingInterval, ended);
                Send(PingFrame);
                if (!await pong.WaitAsync(service.PingTimeout, ended))
                {
                    socket.Abort();
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The session is over.
        }
    }

    /// <summary>Reads messages until the session ends; returns why, and the close status to send.</summary>
    private async Task<(string Why, WebSocketCloseStatus Status)> ReceiveAsync(CancellationToken ended)
    {
        var buffer = new byte[Math.Min(service.MaxPayload + 1, 64 * 1024)];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    if (length > service.MaxPayload)
                    {
                        return ($"a message of more than {service.MaxPayload} bytes", WebSocketCloseStatus.MessageTooBig);
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, service.MaxPayload + 1));
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(length), ended);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return ("the client closed the connection", WebSocketCloseStatus.NormalClosure);
            }
            if (length > service.MaxPayload)
            {
                return ($"a message of more than {service.MaxPayload} bytes", WebSocketCloseStatus.MessageTooBig);
            }
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                // The arena takes no binary data: the attachments of a binary packet are read and dropped.
                if (attachmentsToSkip-- <= 0)
                {
                    return ("a binary frame no binary packet announced", WebSocketCloseStatus.ProtocolError);
                }
                continue;
            }
            if (Handle(buffer.AsSpan(0, length)) is { } end)
            {
                return (end, WebSocketCloseStatus.NormalClosure);
            }
        }
    }

    /// <summary>One text frame; why the session must end, or none.</summary>
    private string? Handle(ReadOnlySpan<byte> frame)
    {
        if (!EngineIOPacket.TryRead(frame, out var type, out var data))
        {
            return "an Engine.IO packet of an unknown type";
        }
        switch (type)
        {
            case EngineIOPacketType.Pong:
                pong.Release();
                return null;
            case EngineIOPacketType.Ping:
                Send(PongFrame);
                return null;
            case EngineIOPacketType.Close:
                return "the client closed the session";
            case EngineIOPacketType.Message:
                return SocketIOPacket.TryDecode(data, out var packet, out var error) ? Packet(packet) : "a broken packet: " + error;
            default:
                return null;
        }
    }

    private string? Packet(SocketIOPacket packet)
    {
        if (packet.Type == SocketIOPacketType.Connect)
        {
            Connect(packet);
            return null;
        }
        if (packet.Namespace != RealtimeService.Namespace || !joined)
        {
            return packet.Type == SocketIOPacketType.Disconnect ? null : $"a packet for the namespace \"{packet.Namespace}\", which the client has not joined";
        }
        switch (packet.Type)
        {
            case SocketIOPacketType.Disconnect:
                joined = false;
                return null;
            case SocketIOPacketType.Event:
                Event(packet);
                return null;
            case SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck:
                attachmentsToSkip = packet.Attachments;
                Reply(packet, new ScoreReply(false, Error: "the arena takes no binary data"));
                return null;
            default:
                // An acknowledgement: the arena never asks for one.
                return null;
        }
    }

    /// <summary>
    /// A CONNECT: the arena takes a player whose store session token it verifies (the player's id and
    /// name come from the token, never from the client's word) or, with {"guest": true} and no token,
    /// a guest who watches the board; anything else is refused with CONNECT_ERROR.
    /// </summary>
    private void Connect(SocketIOPacket packet)
    {
        if (packet.Namespace != RealtimeService.Namespace)
        {
            Send(PacketFrame(SocketIOPacketType.ConnectError, -1, new { message = "Invalid namespace" }, packet.Namespace));
            return;
        }
        if (joined)
        {
            return;
        }
        var (player, refusal) = Admit(packet.Payload);
        if (refusal is not null)
        {
            service.Note("realtime: refused a connection: " + refusal);
            Send(PacketFrame(SocketIOPacketType.ConnectError, -1, new { message = refusal, data = new { fields = new[] { "token" } } }));
            return;
        }
        Send(PacketFrame(SocketIOPacketType.Connect, -1, new { sid = NewId() }));
        if (player is not null)
        {
            (playerId, name) = (player.Id, player.Name);
            service.Board.Join(player.Id, player.Name);
        }
        Send(player is null ? EventFrame("welcome", new { guest = true }) : EventFrame("welcome", new { id = player.Id, name = player.Name }));
        Send(EventFrame("board", service.Board.Snapshot(out var version)));
        // Broadcasts reach the client from here on, those of later boards only.
        Interlocked.Exchange(ref joinedAt, version);
        joined = true;
        service.Note(player is null ? $"realtime: a guest is watching {RealtimeService.Namespace}" : $"realtime: {name} ({playerId}) joined {RealtimeService.Namespace}");
    }

    /// <summary>The player the auth names (none for a guest), or why the connection is refused.</summary>
    private (StorePlayer? Player, string? Refusal) Admit(JsonElement? auth)
    {
        var fields = auth is { ValueKind: JsonValueKind.Object } given ? given : default;
        var token = fields.ValueKind == JsonValueKind.Object ? Text(fields, "token") : null;
        if (token is not null)
        {
            return service.PlayerOf(token) is { } player
                ? (player, null)
                : (null, "the store session token is not valid (unknown, expired or ended): log in again");
        }
        var guest = fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty("guest", out var flag) && flag.ValueKind == JsonValueKind.True;
        return guest
            ? (null, null)
            : (null, "the arena needs the auth {\"token\": the store session token}, or {\"guest\": true} to watch the board");
    }

    private static string? Text(JsonElement fields, string property)
    {
        try
        {
            return fields.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The arena's events: "score" {"round","score"} and "board".</summary>
    private void Event(SocketIOPacket packet)
    {
        var args = packet.Arguments();
        switch (packet.EventName)
        {
            case "score":
                var (round, points) = ScoreReport(args);
                var reply = (playerId, round, points) switch
                {
                    (null, _, _) => new ScoreReply(false, Error: "a guest's score is not kept: log in to be on the board"),
                    (_, { } r, { } p) => service.Board.Report(playerId, r, p),
                    _ => new ScoreReply(false, Error: "a score report is one object {\"round\": whole number, \"score\": whole number}"),
                };
                if (reply.Accepted)
                {
                    service.Reports.Add((playerId!, round!.Value, points!.Value));
                }
                Reply(packet, reply);
                return;
            case "board":
                var board = service.Board.Snapshot();
                if (packet.AckId >= 0)
                {
                    Reply(packet, board);
                }
                else
                {
                    Send(EventFrame("board", board));
                }
                return;
            default:
                Reply(packet, new ScoreReply(false, Error: $"the arena knows no event \"{packet.EventName}\""));
                return;
        }
    }

    /// <summary>The round and score of a "score" event's one object, when it names both as whole numbers.</summary>
    private static (long? Round, long? Score) ScoreReport(JsonElement[] args) =>
        args is [{ ValueKind: JsonValueKind.Object } report]
            && report.TryGetProperty("round", out var round) && round.ValueKind == JsonValueKind.Number && round.TryGetInt64(out var roundNumber)
            && report.TryGetProperty("score", out var score) && score.ValueKind == JsonValueKind.Number && score.TryGetInt64(out var points)
                ? (roundNumber, points)
                : (null, null);

    /// <summary>Acknowledges <paramref name="packet"/> with <paramref name="value"/> when the client asked for an acknowledgement.</summary>
    private void Reply(SocketIOPacket packet, object value)
    {
        if (packet.AckId >= 0)
        {
            Send(PacketFrame(SocketIOPacketType.Ack, packet.AckId, new[] { value }));
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string why)
    {
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            var text = why.Length > 100 ? why[..100] : why;
            await socket.CloseAsync(status, text, patience.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            socket.Abort();
        }
    }
}
