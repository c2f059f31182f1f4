/*
 * Runs the socket.io client, its scene component and the plain WebSocket client against a NodePeer
 * server, and checks that their callbacks arrive on the thread that steps the frames. Callbacks
 * report through Called, which stores a name and the current thread id in the calls queue. Frames
 * steps the HeadlessHost until a condition holds, and the tests then compare the queue with the
 * expected order and with mainThread. The host must exist before a client is built, which the
 * constructor sees to.
 */
using System.Collections.Concurrent;
using System.Text;
using Karst.Engine.Hosting;

namespace Karst.Tests.Net;

/// <summary>The realtime clients' default: handlers run on the main thread, in frames, through the dispatcher.</summary>
public sealed class RealtimeMainThreadTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly LogCapture log = new();
    private readonly NodePeer server = NodePeer.StartServer();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// A concurrent queue, so that a callback arriving on a wrong thread is still recorded properly
    /// and shows up in the thread check.
    /// </summary>
    private readonly ConcurrentQueue<(string What, int Thread)> calls = new();

    public RealtimeMainThreadTests()
    {
        // Drops whatever dispatcher an earlier test left behind before the new host is built; a
        // client with default options cannot be constructed while there is none.
        Loom.ResetDispatcher();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
        // The log goes last, so it still captures while the server and the host shut down.
        log.Dispose();
    }

    private void Called(string what) => calls.Enqueue((what, Environment.CurrentManagedThreadId));

    private bool Frames(Func<bool> until) => host.RunUntil(until, maxFrames: 4000, waitForWork: TimeSpan.FromMilliseconds(5));

    [Fact]
    public void Socket_io_handlers_acknowledgements_and_status_changes_run_on_the_main_thread_in_order()
    {
        using var client = new SocketIOClient(server.Url);
        client.StatusChanged += status => Called(status.State.ToString());
        client.On("echo", e => Called("echo " + e.GetValue<string>()));
        client.Connect();
        // State alone is not enough: it may read Connected before a frame has run the status
        // handler. The IsEmpty check comes first because Last throws on an empty queue.
        Assert.True(Frames(() => client.State == SocketIOState.Connected && !calls.IsEmpty && calls.Last().What == "Connected"));

        client.EmitWithAck("report", _ => Called("ack"), 1);
        client.Emit("echo", "回声");
        // Four calls are the two status changes, the acknowledgement and the echo.
        Assert.True(Frames(() => calls.Count == 4));

        Assert.Equal(["Connecting", "Connected", "ack", "echo 回声"], calls.Select(c => c.What));
        Assert.All(calls, call => Assert.Equal(mainThread, call.Thread));
    }

    [Fact]
    public void The_scene_component_connects_with_its_stored_fields_when_it_starts_and_disconnects_when_destroyed()
    {
        Assert.Equal(["serverUrl", "namespace", "autoConnect"], Karst.Engine.Serialization.StoredFields.Of(typeof(SocketIOComponent)).Select(f => f.Name));
        var holder = new Karst.Engine.SceneObject("Scores");
        var component = holder.AddComponent<SocketIOComponent>();
        // The component connects when it starts, which takes a frame, so fields and Auth set here,
        // before the first frame, still count.
        component.serverUrl = server.Url;
        component.@namespace = "/admin";
        component.Client!.Auth = new { token = "letmein" };

        Assert.True(Frames(() => component.Client.State == SocketIOState.Connected));
        // The connection's id ties the disconnect awaited below to this very client.
        var id = server.WaitFor(line => line.Is("connect") && line.Text("ns") == "/admin").Text("id");
        Karst.Engine.EngineObject.Destroy(holder);
        host.Step();

        Assert.Equal("client namespace disconnect", server.WaitFor(line => line.Is("disconnect") && line.Text("id") == id).Text("reason"));
        Assert.Equal(SocketIOState.Disconnected, component.Client.State);

        var unusable = new Karst.Engine.SceneObject("Broken").AddComponent<SocketIOComponent>();
        unusable.serverUrl = "ftp://nowhere";
        // No frame runs between setting the address and this read, so the refusal comes from
        // reading Client itself: it gives null and logs the reason instead of throwing.
        Assert.Null(unusable.Client);
        Assert.Contains(log.Errors, e => e.Contains("SocketIOComponent on \"Broken\": The socket.io server's address must be", StringComparison.Ordinal));
    }

    [Fact]
    public void The_plain_WebSocket_client_echoes_text_and_binary_on_the_main_thread_and_drops_what_is_too_large()
    {
        using var client = new WebSocketClient($"ws://127.0.0.1:{server.Port}/echo") { MaxMessageBytes = 64 };
        var received = new ConcurrentQueue<WebSocketMessageEventArgs>();
        WebSocketCloseEventArgs? closed = null;
        client.OnOpen += (_, _) => Called("open");
        client.OnMessage += (sender, e) =>
        {
            // A mismatch throws before the message is recorded, so the wait for two messages would
            // fail.
            Assert.Same(client, sender);
            Called("message");
            received.Enqueue(e);
        };
        client.OnClose += (_, e) =>
        {
            Called("close");
            // Set after Called, so once the wait on closed ends, "close" is already in the queue.
            closed = e;
        };
        Assert.False(client.Send("too early"));
        client.Connect();
        Assert.True(Frames(() => client.IsOpen));

        Assert.True(client.Send("喀斯特 karst"));
        // The limit of 64 bytes applies to what is received: Send accepts these 100 bytes, and
        // their echo is refused.
        Assert.True(client.Send(new string('x', 100)));
        Assert.True(client.Send([1, 2, 3]));
        // Two of three echoes arrive. The binary one was sent after the large one, so its arrival
        // also shows that the refusal left the connection open.
        Assert.True(Frames(() => received.Count == 2));
        client.Close();
        Assert.True(Frames(() => closed is not null));

        // A binary message's Data holds one character per byte, here 1, 2 and 3.
        Assert.Equal([("喀斯特 karst", true), ("\u0001\u0002\u0003", false)], received.Select(m => (m.Data, m.IsText)));
        Assert.Equal(new byte[] { 1, 2, 3 }, received.Last().RawData);
        Assert.True(closed!.WasClean, closed.Reason);
        Assert.Contains(log.Errors, e => e.Contains("refused a message of 100 bytes: more than 64 bytes", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains($"a message of {Encoding.UTF8.GetByteCount("too early")} bytes is not sent", StringComparison.Ordinal));
        Assert.All(calls, call => Assert.Equal(mainThread, call.Thread));
        Assert.Equal(["open", "message", "message", "close"], calls.Select(c => c.What));
    }
}
