using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Karst.Tests.Support;

namespace Karst.Tests.Net;

/// <summary>The client against the reference socket.io server (the npm package, run by node).</summary>
public sealed class SocketIOReferenceServerTests : IDisposable
{
    // Every JSON kind, nested, with Chinese text (and a character outside the basic plane).
    private static readonly object?[] EveryKind =
    [
        null, true, false, 0, -17, 9007199254740991, 3.25, -1.5e-7, "", "张三打了 42 分 🎯",
        new object[] { }, new { }, new object?[] { 1, "二", null, new { deep = new object[] { false, 0.5 } } },
        new Dictionary<string, object?> { ["名字"] = "李四", ["score"] = 120, ["tags"] = new[] { "快", "稳" }, ["none"] = null },
    ];

    private readonly LogCapture log = new();
    private readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        foreach (var item in Enumerable.Reverse(owned))
        {
            item.Dispose();
        }
        log.Dispose();
    }

    private T Own<T>(T item)
        where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    private NodePeer Server(object? options = null) => Own(NodePeer.StartServer(options));

    private SocketProbe Probe(NodePeer server, SocketIOOptions? options = null) => Own(new SocketProbe(server.Url, options));

    [Theory]
    [InlineData("/", "{\"token\":\"anything\",\"name\":\"张三\"}")]
    [InlineData("/admin", "{\"token\":\"letmein\"}")]
    public void Connects_to_a_namespace_with_its_auth(string space, string authJson)
    {
        var server = Server();
        var auth = JsonDocument.Parse(authJson).RootElement;
        var probe = Probe(server, new SocketIOOptions { Namespace = space, Auth = auth }).Connected();

        var connected = server.WaitFor(line => line.Is("connect") && line.Text("ns") == space);
        Json.Equal(auth, connected.GetProperty("auth"));
        Assert.Equal(connected.Text("id"), probe.Client.Id);
        Assert.Equal(probe.Client.Id, probe.Statuses.Single(s => s.State == SocketIOState.Connected).Id);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_refused_auth_reaches_the_caller_with_the_servers_text_and_data_and_is_not_tried_again()
    {
        var server = Server();
        var probe = Probe(server, new SocketIOOptions { Namespace = "/admin", Auth = new { token = "wrong" }, ReconnectionDelay = TimeSpan.FromMilliseconds(50) });
        probe.Client.Connect();

        var refused = probe.WaitFor(s => s.State == SocketIOState.Disconnected);
        Assert.Equal((SocketIOReason.ConnectError, "not authorized"), (refused.Reason, refused.Error));
        Assert.Equal("bad token", refused.ErrorData!.Value.GetProperty("reason").GetString());
        Assert.Equal(SocketIOState.Disconnected, probe.Client.State);
        Assert.DoesNotContain(probe.Statuses, s => s.State == SocketIOState.Reconnecting);
        Assert.Single(server.All(line => line.Is("refused")));
    }

    [Fact]
    public void An_auth_provider_is_asked_at_each_attempt_so_that_a_reconnection_sends_what_holds_then_and_one_that_throws_ends_the_connection()
    {
        var server = Server();
        var port = server.Port;
        var asked = 0;
        var probe = Probe(server, new SocketIOOptions { Auth = new { token = "fixed" }, ReconnectionDelay = TimeSpan.FromMilliseconds(50), ReconnectionDelayMax = TimeSpan.FromMilliseconds(100) });
        probe.Client.AuthProvider = () => new { token = "session " + Interlocked.Increment(ref asked) };
        probe.Connected();
        Assert.Equal("session 1", server.WaitFor(line => line.Is("connect")).GetProperty("auth").GetProperty("token").GetString());

        var seen = probe.Statuses.Count;
        server.Stop();
        server = Server(new { port });
        probe.WaitFor(s => s.State == SocketIOState.Connected, seen);
        // Every failed attempt while the server was down asked too: the one that joined sent the latest.
        Assert.Equal("session " + Volatile.Read(ref asked), server.WaitFor(line => line.Is("connect")).GetProperty("auth").GetProperty("token").GetString());

        seen = probe.Statuses.Count;
        probe.Client.AuthProvider = () => throw new InvalidOperationException("no session");
        server.Stop();
        server = Server(new { port });
        var ended = probe.WaitFor(s => s.State == SocketIOState.Disconnected, seen);
        Assert.Equal((SocketIOReason.ConnectError, "the auth provider failed: no session"), (ended.Reason, ended.Error));
        Assert.Contains(log.Errors, e => e.Contains("the auth provider failed: System.InvalidOperationException: no session", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_carry_every_JSON_kind_and_Chinese_text_both_ways()
    {
        var server = Server();
        var probe = Probe(server).Connected();

        Assert.True(probe.Client.Emit("echo", EveryKind));

        Json.Equal(Json.Of(EveryKind), server.WaitFor(line => line.Is("event", "echo")).GetProperty("args"));
        var echoed = probe.Event("echo");
        Json.Equal(Json.Of(EveryKind), Json.Of(echoed.Values));
        Assert.Equal("张三打了 42 分 🎯", echoed.GetValue<string>(9));
        Assert.Equal(9007199254740991, echoed.GetValue<long>(5));
        Assert.Equal(["快", "稳"], echoed.GetValue<Dictionary<string, JsonElement>>(13)!["tags"].Deserialize<string[]>()!);

        // The server's own emit, with a record read back into a type.
        server.Send(new { cmd = "emit", @event = "board", args = new object[] { new { name = "王五", score = 7 } } });
        Assert.Equal(new Row("王五", 7), probe.Event("board").GetValue<Row>());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Off_and_OffAny_remove_handlers_from_the_next_event_on()
    {
        var server = Server();
        var probe = Probe(server).Connected();
        var heard = new List<string>();
        Action<SocketIOEvent> first = e => heard.Add("first " + e.GetValue<int>()), second = e => heard.Add("second " + e.GetValue<int>()), any = e => heard.Add("any " + e.GetValue<int>());
        probe.Client.On("tick", first);
        probe.Client.On("tick", second);
        probe.Client.OnAny(any);

        void Tick(int n)
        {
            server.Send(new { cmd = "emit", @event = "tick", args = new[] { n } });
            Assert.True(Waiting.Until(() => probe.Events.Count(e => e.Name == "tick") == n));
        }

        Tick(1);
        probe.Client.Off("tick", first);
        Tick(2);
        probe.Client.OffAny(any);
        Tick(3);
        probe.Client.Off("tick");
        Tick(4);

        Assert.Equal(["any 1", "first 1", "second 1", "any 2", "second 2", "second 3"], heard);
    }

    [Fact]
    public async Task Acknowledgements_go_both_ways_and_a_missing_one_times_out()
    {
        var server = Server();
        var probe = Probe(server).Connected();

        // Ours, answered by the server with the event's own values.
        var ack = await probe.Client.EmitWithAckAsync("report", "分数", 12, new { round = 3 }).WaitAsync(Waiting.Limit);
        Assert.True(ack.Succeeded, ack.Error);
        Json.Equal(Json.Of(new object[] { "分数", 12, new { round = 3 } }), Json.Of(ack.Values));
        Assert.True(server.WaitFor(line => line.Is("event", "report")).GetProperty("ack").GetBoolean());

        // The server's, answered by a handler.
        probe.Client.On("question", e => e.Ack("答案", 42));
        server.Send(new { cmd = "emitAck", @event = "question", args = new[] { 1 } });
        var answer = server.WaitFor(line => line.Is("ack", "question"));
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("error").ValueKind);
        Json.Equal(Json.Of(new object[] { "答案", 42 }), answer.GetProperty("args"));

        // One the server never answers: reported once, as a time-out, after its own time-out.
        var timedOut = new List<SocketIOAck>();
        var sent = Stopwatch.StartNew();
        Assert.True(probe.Client.EmitWithAck("no-ack", TimeSpan.FromMilliseconds(300), timedOut.Add, 1));
        Assert.True(Waiting.Until(() => timedOut.Count > 0));
        Assert.True(sent.Elapsed >= TimeSpan.FromMilliseconds(300), $"timed out after {sent.Elapsed}");
        Assert.True(timedOut.Single().TimedOut);
        Assert.Contains("no acknowledgement within 0.3 s", timedOut.Single().Error);
    }

    [Fact]
    public async Task Binary_attachments_go_both_ways_in_events_and_acknowledgements()
    {
        var server = Server();
        var probe = Probe(server).Connected();
        byte[] picture = [0, 1, 2, 250, 255], nested = Encoding.UTF8.GetBytes("图");

        Assert.True(probe.Client.Emit("echo", picture, new { name = "图", data = nested }));

        var received = server.WaitFor(line => line.Is("event", "echo")).GetProperty("args");
        Assert.Equal(picture, Convert.FromBase64String(received[0].GetProperty("$binary").GetString()!));
        Assert.Equal(nested, Convert.FromBase64String(received[1].GetProperty("data").GetProperty("$binary").GetString()!));
        var echoed = probe.Event("echo");
        Assert.Equal(2, echoed.Attachments.Count);
        Assert.Equal(picture, echoed.GetBytes(0));
        Assert.Equal(picture, echoed.GetValue<byte[]>(0));
        Assert.Equal(nested, echoed.GetValue<Blob>(1)!.Data);

        // A binary acknowledgement from the server, and one from a handler of ours.
        var ack = await probe.Client.EmitWithAckAsync("report", picture).WaitAsync(Waiting.Limit);
        Assert.Equal(picture, ack.GetBytes(0));
        probe.Client.On("photo", e => e.Ack(e.GetBytes(0)!.Reverse().ToArray()));
        server.Send(new { cmd = "emitAck", @event = "photo", args = new object[] { new Dictionary<string, string> { ["$binary"] = Convert.ToBase64String(picture) } } });
        var answer = server.WaitFor(line => line.Is("ack", "photo")).GetProperty("args");
        Assert.Equal(picture.Reverse(), Convert.FromBase64String(answer[0].GetProperty("$binary").GetString()!));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_servers_pings_keep_a_quiet_connection_alive_for_more_than_three_ping_intervals()
    {
        var server = Server(new { pingInterval = 150, pingTimeout = 100 });
        var probe = Probe(server).Connected();
        var id = probe.Client.Id;

        // Four pongs take four intervals (600 ms), more than the 250 ms a missed pong would be tolerated.
        var pongs = server.WaitForIndex(line => line.Is("pong") && server.All(l => l.Is("pong")).Count >= 4).Index;

        Assert.True(pongs > 0);
        Assert.Equal((SocketIOState.Connected, id), (probe.Client.State, probe.Client.Id));
        Assert.Equal([SocketIOState.Connecting, SocketIOState.Connected], probe.Statuses.Select(s => s.State));
        Assert.Empty(server.All(line => line.Is("disconnect")));
    }

    [Fact]
    public void A_server_that_stops_answering_is_noticed_within_its_ping_interval_and_time_out_and_the_client_comes_back()
    {
        var server = Server(new { pingInterval = 300, pingTimeout = 200 });
        var probe = Probe(server, new SocketIOOptions { ReconnectionDelay = TimeSpan.FromMilliseconds(50), ReconnectionDelayMax = TimeSpan.FromMilliseconds(100) }).Connected();
        var before = probe.Client.Id;
        var lastPong = server.WaitForIndex(line => line.Is("pong")).Index;

        server.Send(new { cmd = "stall", ms = 2500 });
        server.WaitFor(line => line.Is("stalling"), lastPong);
        var stalled = Stopwatch.StartNew();
        var lost = probe.WaitFor(s => s.State == SocketIOState.Reconnecting);
        var noticed = stalled.Elapsed;

        Assert.Equal(SocketIOReason.PingTimeout, lost.Reason);
        // The last ping came at most one interval before the stall, so the silence limit (500 ms) ends
        // at most 500 ms after the stall began; the second is room for this machine's load.
        Assert.True(noticed < TimeSpan.FromMilliseconds(500 + 1000), $"noticed {noticed.TotalMilliseconds:0} ms into the stall");
        Assert.Contains(log.Warnings, w => w.Contains("no ping from the server for 0.5 s", StringComparison.Ordinal));
        var back = probe.WaitFor(s => s.State == SocketIOState.Connected, probe.Statuses.ToList().IndexOf(lost));
        Assert.NotEqual(before, back.Id);
        Assert.True(back.Attempt >= 1);
    }

    [Fact]
    public void Across_server_restarts_the_client_backs_off_keeps_what_was_emitted_meanwhile_and_delivers_it_once_in_order()
    {
        var server = NodePeer.StartServer();
        var port = server.Port;
        var options = new SocketIOOptions
        {
            ReconnectionDelay = TimeSpan.FromMilliseconds(100),
            ReconnectionDelayMax = TimeSpan.FromMilliseconds(400),
            RandomizationFactor = 0.5,
            Random = new Random(7),
        };
        var probe = Own(new SocketProbe($"http://127.0.0.1:{port}", options)).Connected();
        for (var outage = 1; outage <= 2; outage++)
        {
            var seen = probe.Statuses.Count;
            server.Dispose();
            probe.WaitFor(s => s.State == SocketIOState.Reconnecting && s.Attempt == 3, seen);
            var sent = Enumerable.Range(0, 5).Select(i => $"事件 {outage}.{i}").ToList();
            foreach (var text in sent)
            {
                Assert.True(probe.Client.Emit("buffered", text));
            }
            server = NodePeer.StartServer(new { port });
            probe.WaitFor(s => s.State == SocketIOState.Connected, seen);
            var reconnecting = probe.Statuses.Skip(seen).Where(s => s.State == SocketIOState.Reconnecting).ToList();

            // Attempts counted from 1 again after each success, their waits doubling from 100 ms with
            // up to half of each as jitter, never above the 400 ms bound.
            Assert.Equal(Enumerable.Range(1, reconnecting.Count), reconnecting.Select(s => s.Attempt));
            foreach (var status in reconnecting)
            {
                var nominal = Math.Min(100 * Math.Pow(2, status.Attempt - 1), 400);
                Assert.InRange(status.Delay.TotalMilliseconds, nominal * 0.5, Math.Min(nominal * 1.5, 400));
            }
            var received = server.WaitFor(line => line.Is("event", "buffered") && server.All(l => l.Is("event", "buffered")).Count == sent.Count);
            Assert.Equal(sent, server.All(line => line.Is("event", "buffered")).Select(line => line.GetProperty("args")[0].GetString()));
            Assert.True(received.ValueKind == JsonValueKind.Object);
        }
        server.Dispose();
    }

    [Fact]
    public void The_servers_maxPayload_bounds_what_is_sent_and_what_is_taken()
    {
        var server = Server(new { maxHttpBufferSize = 2000 });
        var probe = Probe(server).Connected();
        Assert.Equal(2000, probe.Client.MaxPayload);

        // Ours: refused before it is sent (the server would close the connection over it).
        var refused = new List<SocketIOAck>();
        Assert.False(probe.Client.EmitWithAck("big", refused.Add, new string('字', 700)));
        Assert.Contains(log.Errors, e => e.Contains("more than the server's maxPayload of 2000 bytes", StringComparison.Ordinal));
        Assert.True(Waiting.Until(() => refused.Count == 1));
        Assert.StartsWith("refused: ", refused[0].Error);
        Assert.True(probe.Client.Emit("small", new string('字', 600)));
        server.WaitFor(line => line.Is("event", "small"));

        // The server's: a message above the limit is refused and the connection goes on.
        server.Send(new { cmd = "emit", @event = "big", args = new[] { new string('x', 5000) } });
        server.Send(new { cmd = "emit", @event = "after", args = new[] { 1 } });
        probe.Event("after");
        Assert.DoesNotContain(probe.Events, e => e.Name == "big");
        Assert.Contains(log.Errors, e => e.Contains("refused a message of 5", StringComparison.Ordinal) && e.Contains("maxPayload of 2000 bytes", StringComparison.Ordinal));
        Assert.Equal(SocketIOState.Connected, probe.Client.State);
    }

    [Fact]
    public async Task A_disconnect_by_the_server_is_final_and_one_by_the_client_tells_the_server()
    {
        var server = Server();
        var probe = Probe(server).Connected();
        server.Send(new { cmd = "disconnect", ns = "/" });
        var ended = probe.WaitFor(s => s.State == SocketIOState.Disconnected);
        Assert.Equal(SocketIOReason.ServerDisconnect, ended.Reason);

        var again = Probe(server).Connected();
        var pending = again.Client.EmitWithAckAsync("no-ack", 1);
        server.WaitFor(line => line.Is("event", "no-ack"));
        again.Client.Disconnect();
        Assert.Equal("client namespace disconnect", server.WaitFor(line => line.Is("disconnect") && line.Text("id") != probe.Statuses[1].Id).Text("reason"));
        Assert.Equal("the client disconnected before the acknowledgement came", (await pending.WaitAsync(Waiting.Limit)).Error);
        Assert.Equal(SocketIOState.Disconnected, again.Client.State);
    }

    private sealed record Row(string Name, int Score);

    private sealed record Blob(string Name, byte[] Data);
}
