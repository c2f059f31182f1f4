/*
 * Checks that a WorkerDownloadHandler gets its reply, blocks and end in order off the main thread,
 * that refusing any of them aborts the request, and that a byte rate limit holds the reader back.
 * The tests share one loopback server, while each has its own pump for the main thread.
 * RecordingHandler notes the calls on the reading thread, and the tests compare its records with
 * the pattern the server sends. The handler's calls need no pump, but the operation is done only
 * once the pump has run.
 */
using Karst.Engine.Networking;
using Karst.Engine.Threading;

namespace Karst.Engine.Tests.Networking;

[Collection(LoopbackServerCollection.Name)]
public sealed class WorkerDownloadHandlerTests(LoopbackServer server) : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test, so each test installs a main thread of
    /// its own and Dispose removes it.
    /// </summary>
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
        // The handler has seen the end, yet the operation still waits for the main thread to be
        // pumped.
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

    /// <summary>
    /// 6291456 is LoopbackServer.LargeLength, 6 * 1024 * 1024, written out because a constant
    /// string can't interpolate an int.
    /// </summary>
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
        // A refused reply is the only event. An accepted one is followed by the first block, which
        // AcceptData = false refuses, so "reply" and "data" make two and "complete" never comes.
        Assert.Equal(acceptReply ? 2 : 1, handler.Events.Count);
    }

    /// <summary>A memory body reads at once: only the limit can make the reader take its time, so a lower bound on the time holds on any machine.</summary>
    [Fact]
    public async Task A_byte_rate_limit_reads_the_body_in_tenths_of_a_seconds_worth_no_faster_than_the_limit()
    {
        // ReceiveAsync needs a request that is still running; "/slow" never ends its reply, so
        // this one stays open until it is aborted below.
        using var holder = new WebRequest(server.BaseUrl + "/slow", "GET") { DownloadHandler = new DownloadHandlerBuffer() };
        var held = holder.SendWebRequest();
        const long Limit = 400 * 1024;
        var content = LoopbackServer.Pattern(3 * DownloadHandler.BlockSize);
        using var body = new MemoryStream(content);
        var handler = new RecordingHandler { MaxBytesPerSecond = Limit };
        // Started before the reader, so the time measured can't fall short of the reading time. A
        // tenth of the limit is 40960 bytes: each further 40960 bytes after the first piece add
        // 0.1 s to the lower bound.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Reads from a memory stream complete synchronously, so a direct call would run
        // ReceiveData on the test's own thread. Task.Run moves it to a pool thread.
        await Task.Run(() => handler.ReceiveAsync(holder, body, CancellationToken.None));

        Assert.Equal(content, handler.Received.ToArray());
        Assert.All(handler.Lengths, length => Assert.True(length <= Limit / 10, $"a block of {length} bytes"));
        // The first piece goes at once; the rest wait, on the reading thread, for the time the limit gives them.
        Assert.True(clock.Elapsed.TotalSeconds >= (content.Length - (Limit / 10)) / (double)Limit, $"read {content.Length} bytes in {clock.Elapsed.TotalSeconds:0.000} s");
        Assert.True(handler.NeverOnMainThread);
        holder.Abort();
        pump.Until(() => held.IsDone);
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
                    // A copy, so that a test can index or enumerate it while the reading thread
                    // adds more. Each access takes a new one.
                    return [.. events];
                }
            }
        }

        /// <summary>
        /// Written without the lock: read it only after "complete" has been seen in Events or
        /// ReceiveAsync has been awaited. The same goes for Lengths.
        /// </summary>
        public MemoryStream Received { get; } = new();

        /// <summary>The length of each block, in order.</summary>
        public List<int> Lengths { get; } = [];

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
            Lengths.Add(length);
            return AcceptData;
        }

        protected override void CompleteContent() => Record("complete");

        private void Record(string e)
        {
            lock (gate)
            {
                // Once false it stays false, so a single call on the main thread is enough to fail
                // the test.
                NeverOnMainThread &= !MainThread.IsCurrent;
                events.Add(e);
            }
        }
    }
}
