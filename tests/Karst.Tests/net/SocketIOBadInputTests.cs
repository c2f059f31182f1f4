/*
 * Feeds the socket.io client broken packets, broken handshakes, throwing handlers and unusable
 * arguments, and checks that each is refused with a reason while the client stays usable. The
 * server side is a ScriptedSocketServer whose script plays one connection, and a SocketProbe holds
 * the client and records its events and statuses. Refusals are read from the LogCapture, except
 * for unusable constructor arguments, which throw. Scripts end with DrainAsync, so the server does
 * not hang up first and a lost connection is the client's doing.
 */
using Karst.Tests.Support;

namespace Karst.Tests.Net;

/// <summary>What the client does with a server that breaks the protocols: refuse, log, and go on (or close cleanly and try again).</summary>
public sealed class SocketIOBadInputTests : IDisposable
{
    /// <summary>
    /// Stands in a binary packet's JSON for attachment 0. A packet with two attachments must name
    /// both 0 and 1: using this one twice leaves 1 unnamed and is refused.
    /// </summary>
    private const string Placeholder0 = """{"_placeholder":true,"num":0}""";
    private const string Placeholder1 = """{"_placeholder":true,"num":1}""";

    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>Frames a server sends after the handshake (text, or "bin:" and a length for a binary frame), and the error each must log.</summary>
    public static TheoryData<string[], string> MalformedPackets => new()
    {
        { ["9ping"], "refused an Engine.IO packet of an unknown type" },
        { [""], "refused an Engine.IO packet of an unknown type from the server: an empty frame" },
        { ["49[]"], "an unknown packet type '9'" },
        { ["42[\"score\","], "a payload that is not JSON" },
        { ["""42["score"]x"""], "text after the JSON payload" },
        { ["""42{"score":1}"""], "not an array starting with the event name" },
        { ["42[7,1]"], "not an array starting with the event name" },
        { ["""43["late"]"""], "an acknowledgement packet without an id" },
        { ["""43999["x"]"""], "an acknowledgement with the id 999, which this client never sent" },
        { ["""4399999999999999999999999["x"]"""], "an acknowledgement id out of range" },
        { ["""451-["photo"]"""], "placeholders do not name its 1 attachment(s)" },
        { ["""452-["photo",""" + Placeholder0 + "," + Placeholder0 + "]"], "placeholders do not name its 2 attachment(s)" },
        { ["""4599999-["photo",""" + Placeholder0 + "]"], "placeholders do not name its 99999 attachment(s)" },
        { ["""45x-["photo"]"""], "a binary packet without a valid attachment count" },
        { ["""452-["photo",""" + Placeholder0 + "," + Placeholder1 + "]", "bin:3"], "announced 2 attachment(s) and brought 1: the next packet came first" },
        { ["bin:4"], "refused a binary frame of 4 bytes from the server: no binary packet announced it" },
        { ["42[\"huge\",\"" + new string('x', 300) + "\"]"], "refused a message of 313 bytes from the server: more than its maxPayload of 200 bytes" },
        { ["0{\"sid\":\"again\",\"pingInterval\":1,\"pingTimeout\":1}"], "refused a second handshake" },
    };

    /// <summary>
    /// Runs once per row of MalformedPackets, over a real connection: the bad frames go out first,
    /// then a good event that must still arrive.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedPackets))]
    public async Task A_malformed_packet_is_refused_with_a_logged_error_and_the_connection_goes_on(string[] frames, string error)
    {
        await using var server = await ScriptedSocketServer.StartAsync(async (connection, _) =>
        {
            // The low limit is for the "huge" row: 11 bytes before the text, 300 of text and 2
            // after it make 313, over 200. The other rows stay below it.
            await connection.OpenAndJoinAsync(maxPayload: 200);
            foreach (var frame in frames)
            {
                // "bin:3" becomes a binary frame of three zero bytes; other strings are sent as
                // text unchanged.
                await (frame.StartsWith("bin:", StringComparison.Ordinal) ? connection.BinaryAsync(new byte[int.Parse(frame[4..])]) : connection.TextAsync(frame));
            }
            // Also completes the row that announces two attachments and sends one: this text frame
            // comes where the second attachment was due, and must still be handled as an event of
            // its own.
            await connection.TextAsync("""42["after","之后"]""");
            await connection.DrainAsync();
        });
        using var probe = new SocketProbe(server.Url).Connected();

        // Frames are handled in order, so once this event is here the bad ones before it have been
        // dealt with and their errors can be looked up.
        Assert.Equal("之后", probe.Event("after").GetValue<string>());

        Assert.Equal(["after"], probe.Events.Select(e => e.Name));
        Assert.Contains(log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(SocketIOState.Connected, probe.Client.State);
        // A single connection proves that the client did not get here by quietly reconnecting.
        Assert.Equal(1, server.Connections);
    }

    /// <summary>
    /// Here the client cannot go on, as it has no valid handshake to work with: it must close,
    /// report ParseError and try again.
    /// </summary>
    [Theory]
    [InlineData("0{\"sid\":\"x\"}", "refused the server's handshake")]
    [InlineData("0not json", "refused the server's handshake")]
    [InlineData("0{\"sid\":\"x\",\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":-1}", "refused the server's handshake")]
    [InlineData("42[\"early\"]", "the server's first packet is not the handshake")]
    public async Task A_broken_handshake_closes_the_connection_cleanly_and_the_next_attempt_connects(string first, string error)
    {
        await using var server = await ScriptedSocketServer.StartAsync(async (connection, number) =>
        {
            // Only the first connection is broken; the second follows the protocol, so the retry
            // can succeed.
            if (number == 1)
            {
                await connection.TextAsync(first);
            }
            else
            {
                await connection.OpenAndJoinAsync();
            }
            // Waits for the client to close. Returning early would end the connection from the
            // server's side and hide whether the client closed it.
            await connection.DrainAsync();
        });
        using var probe = new SocketProbe(server.Url, new SocketIOOptions { ReconnectionDelay = TimeSpan.FromMilliseconds(20) }).Connected();

        Assert.Equal(2, server.Connections);
        // Single also fails if there was a second Reconnecting status, so exactly one retry is
        // allowed.
        Assert.Equal(SocketIOReason.ParseError, probe.Statuses.Single(s => s.State == SocketIOState.Reconnecting).Reason);
        Assert.Contains(log.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        await using var server = await ScriptedSocketServer.StartAsync(async (connection, _) =>
        {
            await connection.OpenAndJoinAsync();
            await connection.TextAsync("""42["move",1]""");
            await connection.TextAsync("""42["move",2]""");
            await connection.DrainAsync();
        });
        // Not connected yet: the handlers have to be in place before the server sends its two
        // events straight after the join.
        using var probe = new SocketProbe(server.Url);
        var seen = new List<int>();
        probe.Client.OnAny(_ => throw new InvalidOperationException("any broke"));
        probe.Client.On("move", e => throw new InvalidOperationException($"first broke at {e.GetValue<int>()}"));
        // Registered after the throwing handlers, so it only sees both values if their exceptions
        // do not stop the round.
        probe.Client.On("move", e => seen.Add(e.GetValue<int>()));
        // Throws at each status change, including those on the way to Connected, which must not
        // keep the client from connecting.
        probe.Client.StatusChanged += _ => throw new InvalidOperationException("status broke");
        probe.Connected();

        Assert.True(Waiting.Until(() => seen.Count == 2));
        Assert.Equal([1, 2], seen);
        // Once for each of the two events: a handler that failed is kept and called again.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("a handler of every event (at \"move\") failed: System.InvalidOperationException: any broke", StringComparison.Ordinal)));
        Assert.Contains(log.Errors, e => e.Contains("a handler of \"move\" failed: System.InvalidOperationException: first broke at 2", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("a status handler failed", StringComparison.Ordinal));
        Assert.Equal(SocketIOState.Connected, probe.Client.State);
    }

    [Fact]
    public void Emits_that_cannot_be_sent_are_refused_with_the_reason_and_never_throw()
    {
        // The probe is never told to connect, so accepted events go to the buffer, which holds
        // two.
        using var probe = new SocketProbe("http://127.0.0.1:1", new SocketIOOptions { BufferLimit = 2 });
        var cyclic = new Node();
        // A node that points to itself has no end when written as JSON.
        cyclic.Next = cyclic;
        var outcomes = new List<SocketIOAck>();

        Assert.False(probe.Client.Emit("connect", 1));
        // The callback is still called, with the refusal as its error, so a caller waiting for an
        // acknowledgement is not left hanging.
        Assert.False(probe.Client.EmitWithAck("loop", outcomes.Add, cyclic));
        Assert.True(probe.Client.Emit("kept", 1));
        Assert.True(probe.Client.Emit("kept", 2));
        // The two refused emits above took no place in the buffer; the two "kept" events filled
        // it, and this third one is turned away.
        Assert.False(probe.Client.Emit("kept", 3));

        // Collection demands exactly these three errors in this order, so the accepted emits
        // logged none.
        Assert.Collection(
            log.Errors,
            e => Assert.Contains("\"connect\" is a name socket.io keeps for itself", e, StringComparison.Ordinal),
            e => Assert.Contains("its values cannot be written as JSON", e, StringComparison.Ordinal),
            e => Assert.Contains("the buffer for events sent while not connected is full (2 events)", e, StringComparison.Ordinal));
        Assert.StartsWith("refused: its values cannot be written as JSON", Assert.Single(outcomes).Error);
    }

    [Fact]
    public void Names_of_unusable_addresses_and_options_are_refused_at_once()
    {
        Assert.Contains("must be an http://, https://, ws:// or wss:// address", Assert.Throws<ArgumentException>(() => new SocketIOClient("ftp://127.0.0.1:1")).Message);
        // The address may not carry a path; the namespace goes into the options, where it needs
        // its leading slash.
        Assert.Contains("scheme, host and port only", Assert.Throws<ArgumentException>(() => new SocketIOClient("http://127.0.0.1:1/arena")).Message);
        Assert.Contains("must start with \"/\"", Assert.Throws<ArgumentException>(() => new SocketIOClient("http://127.0.0.1:1", new SocketIOOptions { Namespace = "arena" })).Message);
        Loom.ResetDispatcher();
        // The address is valid, so the missing dispatcher is the only ground left for the
        // exception.
        Assert.Contains("main thread", Assert.Throws<InvalidOperationException>(() => new SocketIOClient("http://127.0.0.1:1")).Message);
        Assert.Empty(log.Errors);
    }

    private sealed class Node
    {
        /// <summary>
        /// A public property, so that JSON serialization follows it and runs into the cycle.
        /// </summary>
        public Node? Next { get; set; }
    }
}
