/*
 * Follows log records from LogMgr through BrinRBIMgr and HttpHelper to the fixture's log server,
 * and checks what is sent, signed, refused and logged. Sign sets the player id and the date that
 * go into the record and the signature. Uploads run on threads of their own, so a test waits on
 * Logs.Records, Logs.Uploads or the log before it asserts. Other tests call BrinRBIMgr.LogReadCall
 * directly, to check how a reply is judged without a server. LogMgr and BrinRBIMgr are single
 * shared instances, so their state carries over between tests.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Brin;
using Karst.DevServer;
using Karst.Tests.Support;
using Xunit.Abstractions;

namespace Karst.Tests.online;

public sealed class LogUploadTests(ITestOutputHelper output) : LogServerFixture
{
    /// <summary>
    /// Separates the fields within a record's line.
    /// </summary>
    private const char S = '\u0001';

    /// <summary>
    /// Lower-case hex of the MD5 of the UTF-8 text, so that a test can work out the expected token
    /// by itself.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_heartbeat_arrives_as_the_exact_line_and_document()
    {
        Karst.Engine.Application.Version = "1.0.3";
        Sign("p1", MayDay);
        using var log = new LogCapture();

        LogMgr.Instance.HeartRequest();

        Assert.True(Logs.Records.WaitForCount(1, Waiting.Limit));
        // The fifteen fields that begin a record, in fixed order: index 3 is the model, 5 the
        // event code and 9 the player id. Missing values are written as the word "null", so later
        // fields keep their places.
        string[] fields = ["2024-05-01 08:00:00", "null", "1.0.3", "playerHeart", "null", "b1000", "null", "101", "null", "p1", "0", "0", "null", "0", "UTC+8"];
        var line = string.Join(S, fields);
        Assert.Equal(new LogRecord("p1", "playerHeart", line), Assert.Single(Logs.Records.Items));
        var upload = Assert.Single(Logs.Uploads.Items);
        Assert.Equal("[{\"model\":\"playerHeart\",\"list\":[\"" + line.Replace("\u0001", "\\u0001") + "\"]}]", upload.Body);
        // The message is logged only after the reply is back, which can be later than the server
        // storing the record, so it is waited for.
        Assert.True(Waiting.Until(() => log.All.Contains(BrinRBIMgr.SentMessage)), "the accepted upload is logged");
    }

    [Fact]
    public void An_upload_is_signed_in_its_query_and_the_key_is_never_sent()
    {
        Sign("p1", MayDay);

        LogMgr.Instance.CreateRoleRequest();

        Assert.True(Logs.Uploads.WaitForCount(1, Waiting.Limit));
        var upload = Assert.Single(Logs.Uploads.Items);
        var ticks = MayDay.LocalTicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The token hashes the plain id "p1", while the query carries it percent-encoded as
        // %70%31. Hashing the encoded form would give another token.
        var token = Md5($"{ticks}&p1&{TestSettings.LogSigningKey}");
        Assert.Equal(("POST", "/Tarn_Game_Data_Server_war//put_vasklog", $"?date={ticks}&playerID=%70%31&token={token}", "application/json", 200),
            (upload.Method, upload.Path, upload.QueryString, upload.ContentType, upload.Status));
        Assert.DoesNotContain(TestSettings.LogSigningKey, upload.QueryString + upload.Body);
        // The server notes the request and stores its records on its own threads: wait for both.
        Assert.True(Logs.Records.WaitForCount(1, Waiting.Limit));
        var record = Assert.Single(Logs.Records.Items);
        Assert.Equal("rolebuild", record.Model);
    }

    [Theory]
    [InlineData(LogLevelType.None, "B4110")]
    [InlineData(LogLevelType.Enter, "B4110")]
    [InlineData(LogLevelType.Leave, "B4120")]
    public void A_level_record_is_coded_by_whether_the_level_is_left(LogLevelType levelType, string code)
    {
        Sign("p1", MayDay);

        LogMgr.Instance.LogPvefight(3, 12, 1, levelType);

        Assert.True(Logs.Records.WaitForCount(1, Waiting.Limit));
        var fields = Assert.Single(Logs.Records.Items).Line.Split(S);
        Assert.Equal(("pvefight", code), (fields[3], fields[5]));
        // Fields specific to the model follow the fifteen common ones. The first three match the
        // arguments 3, 12 and 1, and the rest are the same for each level type.
        Assert.Equal(["3", "12", "1", "1", "1", "0", "0"], fields[15..]);
    }

    [Theory]
    [InlineData("date")]
    [InlineData("playerID")]
    [InlineData("token")]
    public void A_tampered_query_is_refused_and_nothing_is_stored(string tampered)
    {
        var ticks = MayDay.LocalTicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var query = new Dictionary<string, string>
        {
            ["date"] = ticks,
            ["playerID"] = BrinTools.UrlEncode("p1"),
            ["token"] = Md5($"{ticks}&p1&{TestSettings.LogSigningKey}"),
        };
        // One value is swapped after the token was computed, so the signature no longer fits: a
        // changed date or player id meets the old token, and the third case meets a token made
        // from other text.
        query[tampered] = tampered == "playerID" ? BrinTools.UrlEncode("p2") : tampered == "date" ? "1" : Md5("forged");
        using var done = new ManualResetEventSlim();
        var code = -1;

        HttpHelper.HttpRequestAsync(Server.Url + BrinRBIMgr.DataPath + "put_vasklog?" + BrinTools.genUrlParas(query),
            """[{"model":"m","list":["x"]}]""", (c, _, _) => { code = c; done.Set(); }, null);

        Assert.True(done.Wait(Waiting.Limit));
        // The server's 403 reaches the caller as the general failure code 1; the status itself is
        // read from the server's notes.
        Assert.Equal(1, code);
        Assert.Equal(403, Assert.Single(Logs.Uploads.Items).Status);
        Assert.Equal(0, Logs.Records.Count);
    }

    [Fact]
    public void Without_a_player_id_the_upload_logs_the_error_and_sends_nothing()
    {
        using var log = new LogCapture();

        BrinRBIMgr.Instance.PutLog("""[{"model":"m","list":["x"]}]""");

        // Polled for, because PutLog may return before the error is logged.
        Assert.True(Waiting.Until(() => log.Errors.Contains(BrinRBIMgr.NoPlayerIdMessage)));
        Assert.Equal(0, Logs.Uploads.Count);
    }

    [Fact]
    public void An_unreachable_log_server_is_logged_and_nothing_is_thrown()
    {
        // Replaces the settings the fixture made, so the upload no longer goes to its server and
        // the send fails.
        PlayerSettings.Current = TestSettings.Make();
        Sign("p1", MayDay);
        using var log = new LogCapture();

        LogMgr.Instance.LoginRequest("name", 1, 2);

        Assert.True(Waiting.Until(() => log.Errors.Any(e => e.StartsWith("Send  ", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Code 0 only says that a reply came. Success also needs a JSON object whose resultCode is 1;
    /// HTML, null, an array or empty text is passed over with no log entry and no exception.
    /// </summary>
    [Theory]
    [InlineData(0, """{"resultCode":1}""", true)]
    [InlineData(0, """{"resultCode":1,"resultMessage":"ok","data":{"n":[1,2]}}""", true)]
    [InlineData(0, """{"resultCode":0}""", false)]
    [InlineData(0, "<html>Bad gateway</html>", false)]
    [InlineData(0, "null", false)]
    [InlineData(0, "[1]", false)]
    [InlineData(0, "", false)]
    public void The_reply_handler_logs_success_only_for_a_result_of_code_1(int execCode, string reply, bool logged)
    {
        using var log = new LogCapture();

        BrinRBIMgr.Instance.LogReadCall(execCode, reply, null);

        Assert.Equal(logged ? [BrinRBIMgr.SentMessage] : [], log.All);
    }

    [Fact]
    public void Failed_uploads_are_dropped_with_one_warning_until_one_gets_through()
    {
        var uploads = BrinRBIMgr.Instance;
        // A success first, because the shared instance may still be in the failed state from an
        // earlier test and would then hold back the warning expected below.
        uploads.LogReadCall(0, """{"resultCode":1}""", null);
        using var log = new LogCapture();

        uploads.LogReadCall(1, "connection refused", null);
        uploads.LogReadCall(1, "connection refused", null);
        // The code outranks the text: with code 1 this is still a failure, even though its text
        // looks like a success, so it neither warns again nor ends the run of failures.
        uploads.LogReadCall(1, """{"resultCode":1}""", null);
        // Counted before the success, to show that three failures in a row gave one warning; the
        // failure after the success then brings the second.
        var warnings = log.Warnings.Count;
        uploads.LogReadCall(0, """{"resultCode":1}""", null);
        uploads.LogReadCall(1, "timed out", null);

        Assert.Equal(1, warnings);
        Assert.Equal(2, log.Warnings.Count);
        Assert.EndsWith(BrinRBIMgr.DroppedMessage + "connection refused", log.Warnings[0]);
        Assert.EndsWith("timed out", log.Warnings[1]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Two_hundred_uploads_at_once_each_arrive_once_each_on_its_own_thread_and_their_threads_end()
    {
        Sign("p1", MayDay);
        // The threads the uploads start, not the process's count, which moves with the thread pool.
        var threads = new List<Thread>();
        BrinRBIMgr.Instance.UploadThreadStarted = thread =>
        {
            lock (threads)
            {
                threads.Add(thread);
            }
        };
        // The documents are made first, so that the 200 uploads start as close together as they can.
        var documents = Enumerable.Range(0, 200)
            .Select(i => LogMgr.Instance.GetModellLogOneJson(new ModelLogOne { model = "login", list = ["player-" + i] }))
            .ToList();

        var clock = Stopwatch.StartNew();
        try
        {
            foreach (var document in documents)
            {
                BrinRBIMgr.Instance.PutLog(document);
            }
        }
        finally
        {
            // The hook sits on the shared instance, so it is removed even if a PutLog throws;
            // otherwise later uploads would keep adding to this list.
            BrinRBIMgr.Instance.UploadThreadStarted = null;
        }
        var started = clock.Elapsed;
        // Used only in the output below, not asserted: how many threads still run at this point
        // depends on timing.
        var alive = threads.Count(t => t.IsAlive);
        var arrived = Logs.Records.WaitForCount(200, Waiting.Limit);
        Assert.True(arrived, $"only {Logs.Records.Count} of 200 arrived");
        // A stored record does not prove that its thread has ended, since the reply still has to
        // come back. Join returns false on a timeout, so just the threads that really ended are
        // counted.
        var ended = threads.Count(t => t.Join(Waiting.Limit));
        output.WriteLine($"200 uploads started in {started.TotalMilliseconds:0} ms; {alive} of their threads were running when the last one had started");

        Assert.Equal(200, threads.Distinct().Count());
        Assert.Equal(200, ended);
        var names = Logs.Records.Items.Select(r => r.Line).ToList();
        // Uploads arrive in any order, so both sides are sorted as text, with "player-10" before
        // "player-2" in each. A lost or repeated record would make the lists differ.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "player-" + i).Order(), names.Order());
    }
}
