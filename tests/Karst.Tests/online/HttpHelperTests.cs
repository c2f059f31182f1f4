/*
 * Checks the three ways HttpHelper posts JSON: with a callback (HttpRequestAsync), as a task that
 * also calls back (HttpTaskRequest), and blocking (HttpRequest). Requests go to a ScriptedService
 * on a local DevServerHost, whose Status and ReplyBody a test sets before posting and whose
 * Requests it reads afterwards. The callback receives code 0 with the reply body, or code 1 with a
 * failure text. Tests of the callback form mostly go through Post, which turns the callback into a
 * return value.
 */
using System.Text;
using Brin;
using Karst.DevServer;
using Karst.Engine.Hosting;
using Karst.Engine.Threading;
using Karst.Tests.Support;

namespace Karst.Tests.online;

public sealed class HttpHelperTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so Requests starts empty and
    /// Assert.Single sees just that test's request.
    /// </summary>
    private readonly ScriptedService service = new();
    private DevServerHost server = null!;

    private string Url => server.Url + "/api/x";

    /// <summary>
    /// Port 0 lets the system pick a free port; the real address is then read from server.Url.
    /// </summary>
    public async Task InitializeAsync() => server = await DevServerHost.StartAsync(service, "http://127.0.0.1:0");

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Calls the callback form and waits for its outcome; also tells on which thread it came and whether it came before the call returned.</summary>
    private static (int Code, string Text, object? State, int Thread, bool BeforeReturn) Post(string url, string json, object? state = null)
    {
        using var done = new ManualResetEventSlim();
        // Set once the call has returned. The callback may run on another thread, hence the
        // volatile read and write: a callback that still sees false came from inside the call.
        var returned = false;
        (int, string, object?, int, bool) outcome = default;
        HttpHelper.HttpRequestAsync(url, json, (code, text, paras) =>
        {
            outcome = (code, text, paras, Environment.CurrentManagedThreadId, !Volatile.Read(ref returned));
            done.Set();
        }, state);
        Volatile.Write(ref returned, true);
        Assert.True(done.Wait(Waiting.Limit), "the callback never came");
        return outcome;
    }

    [Fact]
    public void Callback_form_with_an_empty_body_posts_nothing_as_json_and_hands_the_reply_and_state_to_a_worker_thread()
    {
        var state = new object();
        service.ReplyBody = """{"resultCode":1,"resultMessage":"ok"}""";

        // A body of two blanks is treated as empty: the server sees a length of 0, not 2.
        var (code, text, paras, thread, beforeReturn) = Post(Url, "  ", state);

        Assert.Equal((0, """{"resultCode":1,"resultMessage":"ok"}"""), (code, text));
        Assert.Same(state, paras);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.False(beforeReturn);
        var seen = Assert.Single(service.Requests.Items);
        Assert.Equal(("POST", "/api/x", "application/json", 0L), (seen.Method, seen.Path, seen.ContentType, seen.ContentLength));
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void Chinese_text_arrives_intact_both_ways()
    {
        const string Sent = """{"name":"张三","note":"打点 ✓"}""";
        service.ReplyBody = """{"resultCode":1,"resultMessage":"上传成功，谢谢"}""";

        var (code, text, _, _, _) = Post(Url, Sent);

        Assert.Equal((0, service.ReplyBody), (code, text));
        var seen = Assert.Single(service.Requests.Items);
        Assert.Equal(Encoding.UTF8.GetBytes(Sent), seen.Body);
        // The length counts UTF-8 bytes, not characters; each Chinese character here takes three
        // bytes, so a character count would be too short.
        Assert.Equal(Encoding.UTF8.GetByteCount(Sent), seen.ContentLength);
    }

    /// <summary>
    /// The first address is already valid, so its double slash, its needless escapes (%70%31 is
    /// "p1") and its lower-case hex must survive unchanged. The second holds raw Chinese and a
    /// space, so it is escaped as UTF-8: 张 becomes %E5%BC%A0 and the space %20.
    /// </summary>
    [Theory]
    [InlineData("/api//x?playerID=%70%31&t=%e5%bc%a0", "/api//x", "?playerID=%70%31&t=%e5%bc%a0")]
    [InlineData("/api/x?name=张三 x", "/api/x", "?name=%E5%BC%A0%E4%B8%89%20x")]
    public void An_address_fit_for_the_wire_goes_as_written_and_any_other_is_escaped(string written, string path, string query)
    {
        var (code, _, _, _, _) = Post(server.Url + written, "{}");

        Assert.Equal(0, code);
        var seen = Assert.Single(service.Requests.Items);
        Assert.Equal((path, query), (seen.Path, seen.Query));
    }

    [Fact]
    public void An_error_status_gives_code_1_with_the_failure_message_not_the_body()
    {
        service.Status = 500;
        service.ReplyBody = """{"resultCode":0}""";

        var (code, text, _, _, _) = Post(Url, """{"a":1}""");

        Assert.Equal(1, code);
        // The text comes from the failed status, so a reply body sent along with an error never
        // reaches the callback.
        Assert.Contains("500", text);
        Assert.DoesNotContain("resultCode", text);
    }

    [Fact]
    public void An_unreachable_server_logs_the_send_error_and_reports_the_socket_text_before_the_call_returns()
    {
        using var log = new LogCapture();

        var (code, text, _, thread, beforeReturn) = Post(TestSettings.Unreachable + "/x", """{"a":1}""");

        Assert.Equal(1, code);
        Assert.StartsWith(HttpHelper.SocketFailureText, text);
        Assert.True(text.Length > HttpHelper.SocketFailureText.Length, "the failure's message follows the text");
        // Unlike a reply, which comes on a worker thread, this failure is reported from within the
        // call, on the caller's own thread. Callers must be ready for the callback to run before
        // HttpRequestAsync returns.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(beforeReturn);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Send  ", error);
    }

    [Fact]
    public void A_request_that_cannot_be_made_without_a_callback_only_logs_the_send_error()
    {
        using var log = new LogCapture();

        // The text cannot be parsed as an address, and with no callback the log is the one place
        // the failure shows; the call itself must not throw.
        HttpHelper.HttpRequestAsync("not an address", """{"a":1}""", null, null);

        Assert.StartsWith("Send  ", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_callback_that_fails_on_a_reply_is_called_once_more_with_code_1_and_that_failure()
    {
        var calls = new List<(int, string)>();
        using var done = new ManualResetEventSlim();

        HttpHelper.HttpRequestAsync(Url, """{"a":1}""", (code, text, _) =>
        {
            lock (calls)
            {
                calls.Add((code, text));
            }
            // Throws for the reply only. The second call, with code 1, releases the wait, so both
            // entries are in the list by the time it is read.
            if (code == 0)
            {
                throw new InvalidOperationException("script bug");
            }
            done.Set();
        }, null);

        Assert.True(done.Wait(Waiting.Limit));
        Assert.Equal([(0, """{"resultCode":1}"""), (1, "script bug")], calls);
    }

    [Fact]
    public void Task_form_posts_json_utf8_always_and_calls_back_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        bool? onMain = null;
        (int, string)? outcome = null;

        var task = HttpHelper.HttpTaskRequest(Url, "", (code, text, _) =>
        {
            onMain = MainThread.IsCurrent;
            outcome = (code, text);
        }, null);

        // The callback is handed to the main thread, which is this test's thread, so frames must
        // be stepped while waiting; blocking on the task here would keep the callback from
        // running.
        Assert.True(host.RunUntil(() => task.IsCompleted, 600, TimeSpan.FromMilliseconds(50)));
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal((0, """{"resultCode":1}"""), outcome);
        Assert.True(onMain);
        var seen = Assert.Single(service.Requests.Items);
        // This form names the charset even with an empty body, whereas the callback form sends
        // plain application/json.
        Assert.Equal(("application/json; charset=UTF-8", 0L), (seen.ContentType, seen.ContentLength));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Task_form_turns_failures_into_code_1_and_never_fails(bool unreachable)
    {
        service.Status = 500;
        (int Code, string Text)? outcome = null;

        // The status of 500 matters only when the server is reachable. Awaiting without a catch is
        // part of the check: a faulted task would fail the test here.
        await HttpHelper.HttpTaskRequest(unreachable ? TestSettings.Unreachable : Url, "{}", (code, text, _) => outcome = (code, text), null);

        Assert.Equal(1, outcome!.Value.Code);
        if (unreachable)
        {
            Assert.StartsWith(HttpHelper.SocketFailureText, outcome.Value.Text);
        }
        else
        {
            // Not a socket failure: the full description, with the failure's type.
            Assert.Contains(nameof(HttpRequestException), outcome.Value.Text);
        }
    }

    [Fact]
    public void Blocking_form_returns_the_reply_and_none_for_an_error_status_or_an_unreachable_server()
    {
        using (var reply = HttpHelper.HttpRequest(Url, """{"a":"张"}"""))
        {
            Assert.NotNull(reply);
            Assert.Equal("""{"resultCode":1}""", new StreamReader(reply.Content.ReadAsStream()).ReadToEnd());
        }
        var seen = Assert.Single(service.Requests.Items);
        // The blocking form sends its body without a content type, unlike the other two.
        Assert.Null(seen.ContentType);
        Assert.Equal("""{"a":"张"}""", seen.Text);

        service.Status = 500;
        // Both an error status and a failed connection come back as null instead of an exception,
        // so callers have to test for null.
        Assert.Null(HttpHelper.HttpRequest(Url, "{}"));
        Assert.Null(HttpHelper.HttpRequest(TestSettings.Unreachable, "{}"));
    }
}
