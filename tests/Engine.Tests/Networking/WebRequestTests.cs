/*
 * Runs real transfers against a loopback server and file URLs, covering success, failure, timeout,
 * abort and dispose. A request works in the background and posts its headers, progress and end to
 * the main thread, so its state advances only while the test pumps; each test therefore sends and
 * then pumps until the operation is done. Tests that download to a file start from an existing
 * "old" file, to show that it is replaced on success and left alone otherwise.
 */
using System.Text;
using Karst.Engine.Networking;
using Karst.Engine.Threading;

namespace Karst.Engine.Tests.Networking;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters beyond sharing the server,
/// because each test installs its own pump as the one static main thread.
/// </summary>
[Collection(LoopbackServerCollection.Name)]
public sealed class WebRequestTests(LoopbackServer server) : IDisposable
{
    private readonly MainThreadPump pump = new();

    public void Dispose() => pump.Dispose();

    [Theory]
    [InlineData("/files/small.bin", null, 200, 0)]
    [InlineData("/files/small.bin", "bytes=400-", 206, 400)]
    [InlineData("/whole/small.bin", "bytes=400-", 200, 0)] // a server that ignores Range sends it all
    public void Get_sends_its_headers_and_completes_on_the_main_thread(string path, string? range, long code, int offset)
    {
        using var request = WebRequest.Get(server.BaseUrl + path);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }
        var completions = new List<(bool OnMainThread, WebRequestResult Result, bool Done)>();
        var operation = request.SendWebRequest();
        // Subscribing after the send misses nothing: the end is delivered by a pump, and this
        // thread has not pumped yet.
        operation.Completed += _ => completions.Add((MainThread.IsCurrent, request.Result, request.IsDone));

        pump.Until(() => operation.IsDone);

        // With offset 400 this leaves bytes 400 to 999, so 600 bytes are expected in the data, the
        // byte count and the Content-Length header.
        var expected = LoopbackServer.Pattern(LoopbackServer.SmallLength)[offset..];
        // One entry proves that the event fired once, and that result and done flag were already
        // set when it did.
        Assert.Equal([(true, WebRequestResult.Success, true)], completions);
        Assert.Equal(code, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(expected, ((DownloadHandlerBuffer)request.DownloadHandler!).Data);
        Assert.Equal((ulong)expected.Length, request.DownloadedBytes);
        // The lower-case name also checks that header lookup ignores case.
        Assert.Equal(expected.Length.ToString(), request.GetResponseHeader("content-length"));
        Assert.Equal(code == 206 ? "bytes 400-999/1000" : null, request.GetResponseHeader("Content-Range"));
        Assert.Equal(1f, operation.Progress);
    }

    /// <summary>
    /// The code column is 0 where no reply was received. The "/slow" row has 200, because its
    /// headers arrive before the timeout ends the wait for the rest of the body. The placeholders
    /// in braces are filled in by the test, since the server's port and folder are not known when
    /// this static data is built.
    /// </summary>
    public static TheoryData<string, int, WebRequestResult, string, long> Failures => new()
    {
        { "{base}/status/404", 0, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404 },
        { "{base}/status/500", 0, WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error", 500 },
        { "{refused}", 0, WebRequestResult.ConnectionError, "Cannot connect to destination host", 0 },
        { "{base}/slow", 1, WebRequestResult.ConnectionError, "Request timeout", 200 },
        { "file://{root}/no-such-file", 0, WebRequestResult.ConnectionError, "Cannot find the file", 0 },
        { "no url at all", 0, WebRequestResult.ConnectionError, "Malformed URL", 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_reports_its_error_and_keeps_the_old_file(
        string url, int timeout, WebRequestResult result, string error, long code)
    {
        var target = OldFile();
        using var request = WebRequest.Get(url
            .Replace("{base}", server.BaseUrl)
            .Replace("{refused}", LoopbackServer.RefusedUrl())
            .Replace("{root}", server.Root));
        request.DownloadHandler = new DownloadHandlerFile(target);
        request.Timeout = timeout;

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal((result, error, code), (request.Result, request.Error, request.ResponseCode));
        // Holds for the 404 and 500 rows too: the body of an error reply must not end up in the
        // target file.
        AssertOnlyFile(target, "old");
    }

    [Fact]
    public void The_file_target_is_replaced_when_the_transfer_succeeds()
    {
        var target = OldFile();
        using var request = WebRequest.Get(server.BaseUrl + "/files/large.bin");
        request.DownloadHandler = new DownloadHandlerFile(target);

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((ulong)LoopbackServer.LargeLength, request.DownloadedBytes);
        Assert.Equal(LoopbackServer.Pattern(LoopbackServer.LargeLength), File.ReadAllBytes(target));
        // The target is the only file in its folder, so the transfer left no partial or temporary
        // file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_or_dispose_stops_a_running_request(bool dispose)
    {
        var target = OldFile();
        var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.DownloadHandler = new DownloadHandlerFile(target);
        var operation = request.SendWebRequest();
        // Waiting for the status guarantees that the transfer is under way. "/slow" sends 10 of
        // its 1000 bytes and then stalls, so the request cannot finish by itself before it is
        // stopped.
        pump.Until(() => request.ResponseCode == 200);

        if (dispose)
        {
            request.Dispose();
            // A second Dispose must be harmless, and the operation must still complete with the
            // abort error afterwards.
            request.Dispose();
        }
        else
        {
            request.Abort();
        }
        pump.Until(() => operation.IsDone);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        AssertOnlyFile(target, "old");
        request.Dispose();
    }

    [Fact]
    public void An_abort_before_the_main_thread_sees_the_end_still_wins()
    {
        var target = OldFile();
        using var request = WebRequest.Get(server.BaseUrl + "/files/small.bin");
        request.DownloadHandler = new DownloadHandlerFile(target);
        var operation = request.SendWebRequest();

        // Headers, one progress refresh and the end wait for the main thread: the body is whole on disk.
        Assert.True(SpinWait.SpinUntil(() => pump.Context.Pending >= 3, TimeSpan.FromSeconds(10)));
        // The transfer has ended in the background, but nothing has been pumped, so the request
        // does not count as done and can still be aborted.
        Assert.False(request.IsDone);
        request.Abort();
        pump.Until(() => operation.IsDone);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (request.Result, request.Error));
        // Although the whole body had arrived, the old file stays: the target may only be replaced
        // once the main thread has accepted the end.
        AssertOnlyFile(target, "old");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Post_sends_its_body_and_content_type(bool asText)
    {
        // The Chinese characters take several bytes each in UTF-8, so a wrong encoding on either
        // the text or the byte path would show in the echo.
        const string Body = "{\"名字\":\"卡斯特\",\"n\":1}";
        const string ContentType = "application/json; charset=UTF-8";
        using var request = asText
            ? WebRequest.Post(server.BaseUrl + "/echo", Body, ContentType)
            : WebRequest.Post(server.BaseUrl + "/echo", Encoding.UTF8.GetBytes(Body), ContentType);

        var operation = request.SendWebRequest();
        pump.Until(() => operation.IsDone);

        Assert.Equal(("POST", WebRequestResult.Success), (request.Method, request.Result));
        Assert.Equal(ContentType, request.GetResponseHeader("X-Echo-Content-Type"));
        Assert.Equal(Body, ((DownloadHandlerBuffer)request.DownloadHandler!).Text);
    }

    [Fact]
    public void File_urls_are_read_into_buffers_and_files()
    {
        const string Text = "版本 ver 12";
        // The space in the folder name is escaped as %20 in the URL, so the request has to
        // unescape it to find the file.
        var source = Path.Combine(server.Root, "built in", "ver");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllText(source, Text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var url = new Uri(source).AbsoluteUri;
        // The "DLC" folder does not exist yet; the file handler has to create it.
        var target = Path.Combine(NewFolder(), "DLC", "ver.tmp");

        using var toBuffer = WebRequest.Get(url);
        using var toFile = WebRequest.Get(url);
        toFile.DownloadHandler = new DownloadHandlerFile(target);
        var buffered = toBuffer.SendWebRequest();
        var copied = toFile.SendWebRequest();
        pump.Until(() => buffered.IsDone && copied.IsDone);

        Assert.Equal((WebRequestResult.Success, 200L), (toBuffer.Result, toBuffer.ResponseCode));
        // The source starts with a byte order mark. Text drops it, while the copied file below
        // keeps it, so the download counts 16 bytes: 3 for the mark and 13 for the text.
        Assert.Equal(Text, ((DownloadHandlerBuffer)toBuffer.DownloadHandler!).Text);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(target));
        Assert.Equal((ulong)new FileInfo(source).Length, toFile.DownloadedBytes);
    }

    /// <summary>
    /// A fresh folder per call lets a test count the files in it; the server fixture deletes them
    /// all along with its root.
    /// </summary>
    private string NewFolder() => Directory.CreateDirectory(Path.Combine(server.Root, Guid.NewGuid().ToString("N"))).FullName;

    private string OldFile()
    {
        var path = Path.Combine(NewFolder(), "ver");
        File.WriteAllText(path, "old");
        return path;
    }

    /// <summary>
    /// Checks the content and also that no other file, such as a partial download, is left in the
    /// folder.
    /// </summary>
    private static void AssertOnlyFile(string path, string content)
    {
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
