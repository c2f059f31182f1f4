/*
 * Tests the update server at three levels: the host in this process over HTTP, the command line
 * through DevServerCommand.RunAsync with captured writers, and the built program as a child
 * process. The child process tests cover what needs a real exit code or a server that keeps
 * running. Each test has its own temporary folder with one file, "ver", written by the constructor
 * and removed by Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Karst.DevServer.Tests;

public sealed class UpdateServerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("karst-devserver-").FullName;
    /// <summary>
    /// The values wrap at 256 and repeat only every 256 bytes, as 7 is odd. Byte 400 is 240 (2800
    /// mod 256) while byte 0 is 0, so a range served from the wrong start shows up.
    /// </summary>
    private readonly byte[] content = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];

    public UpdateServerTests() => File.WriteAllBytes(Path.Combine(folder, "ver"), content);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Serves_the_folder_with_range_requests_and_reports_each_request()
    {
        // Port 0 lets the system pick a free port, so requests must use host.Url, which holds the
        // real one.
        await using var host = await DevServerHost.StartAsync(new UpdateServer(folder), "http://127.0.0.1:0");
        var served = new List<ServedRequest>();
        // The handler can run on a server thread while the test reads the list, hence the lock
        // here and in the wait below.
        host.RequestServed += r => { lock (served) { served.Add(r); } };
        using var client = new HttpClient();

        // An open-ended range: from byte 400 to the end, which is 600 of the 1000 bytes.
        using var part = new HttpRequestMessage(HttpMethod.Get, host.Url + "/ver") { Headers = { Range = new RangeHeaderValue(400, null) } };
        using var partReply = await client.SendAsync(part);
        var whole = await client.GetAsync(host.Url + "/ver");
        var missing = await client.GetAsync(host.Url + "/nothing");

        Assert.StartsWith("http://127.0.0.1:", host.Url);
        Assert.Equal(HttpStatusCode.PartialContent, partReply.StatusCode);
        Assert.Equal("bytes 400-999/1000", partReply.Content.Headers.ContentRange!.ToString());
        Assert.Equal(content[400..], await partReply.Content.ReadAsByteArrayAsync());
        Assert.Equal(content, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", whole.Content.Headers.ContentType!.MediaType);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // A reply can reach the client before its event has been raised, so the count is polled
        // for up to five seconds. The 404 counts too, which makes three.
        Assert.True(SpinWait.SpinUntil(() => { lock (served) { return served.Count == 3; } }, TimeSpan.FromSeconds(5)));
        Assert.Equal(new ServedRequest("GET", "/ver", "bytes=400-", 206), served[0]);
    }

    /// <summary>
    /// Some rows pin down precedence. An option name after --root is not taken as its value, an
    /// unknown option is reported even when --root is missing as well, and "--port=1" is named
    /// without its value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "update", "--root", "/no/such/folder" }, "The update folder \"/no/such/folder\" does not exist.")]
    [InlineData(new[] { "update" }, "update needs --root FOLDER")]
    [InlineData(new[] { "update", "--root", ".", "--urls", "http://0.0.0.0:8080" }, "is not a loopback address")]
    [InlineData(new[] { "update", "--root", ".", "--urls", "http://192.168.1.2:8080" }, "is not a loopback address")]
    [InlineData(new[] { "update", "--root", ".", "--urls", "https://127.0.0.1:8080" }, "is not an http:// address")]
    [InlineData(new[] { "update", "--root", ".", "--port", "1" }, "unknown option --port")]
    [InlineData(new[] { "update", "--root" }, "--root needs a value")]
    [InlineData(new[] { "update", "--root", "--urls", "http://127.0.0.1:0" }, "--root needs a value")]
    [InlineData(new[] { "update", "--root", ".", "--verbose" }, "unknown option --verbose")]
    [InlineData(new[] { "update", "--verbose" }, "unknown option --verbose")]
    [InlineData(new[] { "update", "--port=1" }, "unknown option --port")]
    [InlineData(new[] { "logs" }, "unknown service \"logs\"")]
    public async Task A_wrong_command_line_says_what_is_wrong_and_exits_with_the_usage_code(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await DevServerCommand.RunAsync(args, output, errors);

        Assert.Equal(DevServerCommand.UsageError, code);
        Assert.StartsWith("error: ", errors.ToString());
        Assert.Contains(message, errors.ToString());
        Assert.Contains("Usage: Karst.DevServer", errors.ToString());
    }

    /// <summary>
    /// Help wins over a missing --root, and over a complete command line that would otherwise start
    /// serving.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("update", "--help")]
    [InlineData("update", "--root", ".", "-h")]
    [InlineData("store", "--help")]
    public async Task Help_anywhere_prints_the_usage_and_exits_cleanly(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = await DevServerCommand.RunAsync(args, output, errors);

        Assert.Equal((0, ""), (code, errors.ToString()));
        Assert.StartsWith("Usage: Karst.DevServer", output.ToString());
    }

    [Fact]
    public async Task A_port_in_use_is_named_with_what_to_do_and_exits_with_the_usage_code()
    {
        // The listener holds its port until the test ends, so the child is certain to find it
        // taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        using var server = Start("update", "--root", folder, "--urls", $"http://127.0.0.1:{port}");
        // Both pipes are drained at once: a child blocked on a full output pipe would never exit,
        // and the read of its errors would not end.
        var output = server.StandardOutput.ReadToEndAsync();
        var errors = await server.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(DevServerCommand.UsageError, server.ExitCode);
        Assert.Contains($"error: port {port} on 127.0.0.1 is already in use", errors);
        Assert.Contains("--urls http://127.0.0.1:PORT", errors);
        // "   at " begins each line of a .NET stack trace, so neither stream may show a raw
        // exception.
        Assert.DoesNotContain("   at ", errors + await output);
    }

    [Fact]
    public async Task The_command_prints_the_url_and_folder_it_serves_and_answers_there()
    {
        using var server = Start("update", "--root", folder, "--urls", "http://127.0.0.1:0");
        try
        {
            var line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.NotNull(line);
            Assert.Matches($"^Update server: serving {System.Text.RegularExpressions.Regex.Escape(folder)} at http://127\\.0\\.0\\.1:\\d+/ \\(Ctrl\\+C stops it\\)$", line);
            var url = line.Split(" at ")[1].Split(' ')[0];
            using var client = new HttpClient();
            Assert.Equal(content, await client.GetByteArrayAsync(url + "ver"));
        }
        finally
        {
            // The server does not end by itself. Waiting after the kill makes sure it is gone
            // before Dispose deletes the folder it serves.
            server.Kill();
            server.WaitForExit();
        }
    }

    /// <summary>The development server's executable, started with <paramref name="args"/>, its output read by the caller.</summary>
    private static Process Start(params string[] args)
    {
        // Prefers the dotnet host named by the environment; when that is unset or empty, "dotnet"
        // is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Karst.DevServer.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        return Process.Start(info)!;
    }
}
