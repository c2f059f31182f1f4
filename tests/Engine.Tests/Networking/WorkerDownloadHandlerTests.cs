using Karst.Engine.Networking;
using Karst.Engine.Threading;

namespace Karst.Engine.Tests.Networking;

[Collection(LoopbackServerCollection.Name)]
public sealed class WorkerDownloadHandlerTests(LoopbackServer server) : IDisposable
{
    private readonly MainThreadPump pump = new();

    public void Dispose() => pump.Dispose();

    [Fact]
    public void The_reply_the_blocks_and_the_end_arrive_in_order_off_the_main_thread_without_a_pump()
    {
        using var request = new WebRequest(server.BaseUrl + "/files/large.bin", "GET");
        var handler = new RecordingHandler();
        request.DownloadHandler = handler;
        var operation = request.SendWebRequest();

        // Nothing pumps the main thread: the whole body still arrives.
        Assert.True(SpinWait.SpinUntil(() => handler.Events.Contains("complete"), TimeSpan.FromSeconds(20)));
        Assert.False(operation.IsDone);
        pump.Until(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LoopbackServer.Pattern(LoopbackServer.LargeLength), handler.Received.ToArray());
        Assert.Equal($"reply 200, {LoopbackServer.LargeLength} bytes", handler.Events[0]);
        Assert.Equal("complete", handler.Events[^1]);
        Assert.All(handler.Events[1..^1], e => Assert.Equal("data", e));
        Assert.True(handler.NeverOnMainThread);
        Assert.Equal((ulong)LoopbackServer.LargeLength, request.DownloadedBytes);
    }

    [Theory]
    [InlineData("/status/404", false, "reply 404 HTTP/1.1 404 Not Found")]
    [InlineData("/files/large.bin", false, "reply 200, 6291456 bytes")]
    [InlineData("/files/large.bin", true, "data")]
    public void Refusing_the_reply_or_a_block_aborts_the_request_and_stops_the_calls(string path, bool acceptReply, string last)
    {
        using var request = new WebRequest(server.BaseUrl + path, "GET");
        var handler = new RecordingHandler { AcceptReply = acceptReply, AcceptData = false };
        request.DownloadHandler = handler;

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        Assert.Equal(last, handler.Events[^1]);
        Assert.Equal(acceptReply ? 2 : 1, handler.Events.Count);
    }

    private sealed class RecordingHandler : WorkerDownloadHandler
    {
        private readonly Lock gate = new();
        private readonly List<string> events = [];

        public List<string> Events
        {
            get
            {
                lock (gate)
                {
                    return [.. events];
                }
            }
        }

        public MemoryStream Received { get; } = new();

        public bool NeverOnMainThread { get; private set; } = true;

        public bool AcceptReply { get; init; } = true;

        public bool AcceptData { get; init; } = true;

        protected override bool ReceiveReply(WebReply reply)
        {
            Record(reply.Error is { } error ? $"reply {reply.Code} {error}" : $"reply {reply.Code}, {reply.GetHeader("Content-Length")} bytes");
            return AcceptReply;
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            Record("data");
            Received.Write(data, 0, length);
            return AcceptData;
        }

        protected override void CompleteContent() => Record("complete");

        private void Record(string e)
        {
            lock (gate)
            {
                NeverOnMainThread &= !MainThread.IsCurrent;
                events.Add(e);
            }
        }
    }
}
