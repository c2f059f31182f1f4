using Karst.Engine.Networking;
using Karst.Engine.Threading;

namespace Karst.Engine.Tests.Networking;

[Collection(LoopbackServerCollection.Name)]
public sealed class ScriptedDownloadHandlerTests(LoopbackServer server) : IDisposable
{
    private readonly MainThreadPump pump = new();

    public void Dispose() => pump.Dispose();

    [Fact]
    public void Blocks_arrive_in_order_on_the_main_thread()
    {
        using var request = new WebRequest(server.BaseUrl + "/files/large.bin", "GET");
        var handler = new RecordingHandler(request);
        request.DownloadHandler = handler;
        var operation = request.SendWebRequest();
        operation.Completed += _ => handler.Events.Add("done");

        // Without pumps the reader fills the hand-off (after the headers) and waits for the main thread.
        Assert.True(SpinWait.SpinUntil(() => pump.Context.Pending >= 1 + ScriptedDownloadHandler.MaxBlocksInFlight, TimeSpan.FromSeconds(10)));

        pump.Until(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.Pattern(LoopbackServer.LargeLength), handler.Received.ToArray());
        Assert.Equal($"length {LoopbackServer.LargeLength}", handler.Events[0]);
        Assert.Equal(["complete", "done"], handler.Events[^2..]);
        Assert.All(handler.Events[1..^2], e => Assert.Equal("data", e));
        Assert.True(handler.AlwaysOnMainThread);
        Assert.Equal((ulong)LoopbackServer.LargeLength, request.DownloadedBytes);
    }

    /// <summary>
    /// The reader runs on the test thread here: the body is a memory stream, so every read completes at
    /// once, and the reader returns to its caller exactly when it must wait for the main thread. A
    /// request held running by a reply that never ends supplies the hand-over to the main thread.
    /// </summary>
    [Fact]
    public void Reading_stops_while_the_hand_off_is_full_and_takes_a_block_for_each_one_handed_over()
    {
        using var holder = new WebRequest(server.BaseUrl + "/slow", "GET") { DownloadHandler = new DownloadHandlerBuffer() };
        var held = holder.SendWebRequest();
        var blocks = 3 * ScriptedDownloadHandler.MaxBlocksInFlight;
        var content = LoopbackServer.Pattern(blocks * DownloadHandler.BlockSize);
        using var body = new MemoryStream(content);
        var handler = new RecordingHandler(holder);

        var reading = handler.ReceiveAsync(holder, body, CancellationToken.None);

        Assert.False(reading.IsCompleted);
        Assert.Equal(ScriptedDownloadHandler.MaxBlocksInFlight * DownloadHandler.BlockSize, body.Position);
        Assert.Empty(handler.Events);
        // Handing the waiting blocks over frees their slots: the reader takes as many more and waits again.
        pump.Context.Pump();
        Assert.Equal(ScriptedDownloadHandler.MaxBlocksInFlight, handler.Events.Count);
        var twice = 2 * ScriptedDownloadHandler.MaxBlocksInFlight * DownloadHandler.BlockSize;
        Assert.True(SpinWait.SpinUntil(() => body.Position >= twice, TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => pump.Context.Pending >= ScriptedDownloadHandler.MaxBlocksInFlight, TimeSpan.FromSeconds(10)));
        Assert.Equal(twice, body.Position);

        // The reader ends once it has read the body; blocks it posted last may still wait for the main thread.
        pump.Until(() => reading.IsCompleted && handler.Events.Count == blocks);
        Assert.Equal(content, handler.Received.ToArray());
        Assert.Equal(blocks, handler.Events.Count);
        holder.Abort();
        pump.Until(() => held.IsDone);
    }

    [Fact]
    public void Returning_false_aborts_and_stops_the_callbacks()
    {
        using var request = new WebRequest(server.BaseUrl + "/files/large.bin", "GET");
        var handler = new RecordingHandler(request) { Accept = false };
        request.DownloadHandler = handler;

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        Assert.Equal([$"length {LoopbackServer.LargeLength}", "data"], handler.Events);
    }

    [Fact]
    public void An_error_reply_is_handed_over_with_the_error_already_set()
    {
        using var request = new WebRequest(server.BaseUrl + "/status/404", "GET");
        var handler = new RecordingHandler(request);
        request.DownloadHandler = handler;

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("status 404"u8.ToArray(), handler.Received.ToArray());
        Assert.Equal(["HTTP/1.1 404 Not Found"], handler.ErrorsSeen.Distinct());
        Assert.Equal("complete", handler.Events[^1]);
    }

    private sealed class RecordingHandler(WebRequest request) : ScriptedDownloadHandler
    {
        public List<string> Events { get; } = [];

        public List<string?> ErrorsSeen { get; } = [];

        public MemoryStream Received { get; } = new();

        public bool AlwaysOnMainThread { get; private set; } = true;

        public bool Accept { get; init; } = true;

        protected override bool ReceiveData(byte[] data, int length)
        {
            Record("data");
            ErrorsSeen.Add(request.Error);
            Received.Write(data, 0, length);
            return Accept;
        }

        protected override void CompleteContent() => Record("complete");

        protected override void ReceiveContentLength(ulong contentLength) => Record($"length {contentLength}");

        private void Record(string e)
        {
            AlwaysOnMainThread &= MainThread.IsCurrent;
            Events.Add(e);
        }
    }
}
