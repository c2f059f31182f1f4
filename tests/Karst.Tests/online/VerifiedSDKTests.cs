/*
 * Runs the identity check of VerifiedSDK against a local HTTPS service and looks at both the form
 * it posts and the reply it hands over. A check runs on a thread of its own and calls back on that
 * thread, so the helper joins it before reading the result. The HTTP client is a static member:
 * setup swaps in one that trusts the development certificate, and DisposeAsync puts the earlier
 * one back.
 */
using Karst.DevServer;
using Karst.Tests.Support;

namespace Karst.Tests.online;

public sealed class VerifiedSDKTests : IAsyncLifetime
{
    /// <summary>
    /// A well-formed number of 18 characters whose last, X, is the check character. The service
    /// confirms it for the name 张三.
    /// </summary>
    private const string Card = "11010519491231002X";

    private readonly IdentityService service = new(TestSettings.IdentityAppCode);
    /// <summary>
    /// Read when the test object is created, before InitializeAsync replaces the client, so it
    /// holds the one to restore.
    /// </summary>
    private readonly HttpClient clientBefore = VerifiedSDK.Client;
    private DevServerHost server = null!;

    public async Task InitializeAsync()
    {
        server = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");
        PlayerSettings.Current = TestSettings.Make(identityServiceUrl: server.Url);
        VerifiedSDK.Client = new HttpClient(DevCertificate.TrustingHandler(server.Certificate!));
    }

    /// <summary>
    /// A test with a client of its own has disposed it by now. Disposing an HttpClient twice does
    /// no harm.
    /// </summary>
    public async Task DisposeAsync()
    {
        VerifiedSDK.Client.Dispose();
        VerifiedSDK.Client = clientBefore;
        await server.DisposeAsync();
    }

    /// <summary>Runs one check to its end; the reply (none when the callback was not called) and the callback's thread.</summary>
    private static (string? Reply, int Thread) Check(string name, string cardNo)
    {
        // Stays null if the callback is not called, which is how tests recognise a failed
        // connection. Join also makes the callback's writes visible to this thread.
        string? reply = null;
        var thread = 0;
        var check = VerifiedSDK.Start(name, cardNo, text =>
        {
            reply = text;
            thread = Environment.CurrentManagedThreadId;
        });
        Assert.True(check.Join(Waiting.Limit), "the check did not end");
        return (reply, thread);
    }

    [Fact]
    public void A_check_posts_the_encoded_form_with_the_access_code_and_hands_over_the_verdict_on_its_own_thread()
    {
        var (reply, thread) = Check("张三", Card);

        Assert.Equal("""{"code":0,"message":"一致","match":true}""", reply);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var seen = Assert.Single(service.Requests.Items);
        Assert.Equal("APPCODE " + TestSettings.IdentityAppCode, seen.Authorization);
        Assert.Equal("application/x-www-form-urlencoded; charset=UTF-8", seen.ContentType);
        // Each of the two Chinese characters is three UTF-8 bytes, hence six escapes. Letters and
        // digits stay as they are.
        Assert.Equal("cardNo=11010519491231002X&realName=%E5%BC%A0%E4%B8%89", seen.Body);
        Assert.Equal(("张三", Card), (seen.RealName, seen.CardNo));
    }

    /// <summary>
    /// Unencoded, the first name would add a third field and a second card number. In the last one
    /// a bare plus sign and %20 would both be read as spaces.
    /// </summary>
    [Theory]
    [InlineData("李四&cardNo=440301199001011234")]
    [InlineData("a=b&realName=张三")]
    [InlineData("王 五+六%20")]
    public void Form_characters_in_a_name_stay_part_of_the_name(string name)
    {
        var (reply, _) = Check(name, Card);

        var seen = Assert.Single(service.Requests.Items);
        Assert.Equal((2, name, Card), (seen.FieldCount, seen.RealName, seen.CardNo));
        Assert.Contains("\"match\":false", reply);
    }

    /// <summary>
    /// The first number is one digit short. The second has 18 digits but the wrong check digit: the
    /// weighted sum of the first 17 is 167, which leaves 2 when divided by 11 and calls for X, not
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002", 400, "malformed card number")]
    [InlineData("110105194912310021", 400, "malformed card number")]
    public void An_error_reply_still_hands_its_json_body_over(string cardNo, int status, string message)
    {
        var (reply, _) = Check("张三", cardNo);

        // The body of a 400 reply reaches the callback like that of a success, so callers must
        // read the code in the JSON.
        Assert.Equal($$"""{"code":{{status}},"message":"{{message}}"}""", reply);
        Assert.Equal(status, Assert.Single(service.Requests.Items).Status);
    }

    [Fact]
    public void A_wrong_access_code_is_refused_by_the_service()
    {
        // Only the client's settings change. The service was built with its own access code and
        // still expects that one.
        PlayerSettings.Current = TestSettings.Make(identityServiceUrl: server.Url, identityAppCode: new string('0', 32));

        var (reply, _) = Check("张三", Card);

        Assert.Equal("""{"code":401,"message":"invalid access code"}""", reply);
    }

    /// <summary>
    /// The default client checks the certificate chain, so the connection fails before a request is
    /// sent. The thread still ends, but the callback is not called.
    /// </summary>
    [Fact]
    public void The_platform_client_refuses_the_untrusted_development_certificate()
    {
        using var platform = new HttpClient();
        VerifiedSDK.Client = platform;

        var (reply, _) = Check("张三", Card);

        Assert.Null(reply);
        Assert.Equal(0, service.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pinned_certificate_is_trusted_by_its_fingerprint_and_no_other_is(bool pinThisServer)
    {
        // The false case pins a fingerprint that is not this server's, so the connection must fail
        // and no request may arrive.
        var pin = pinThisServer ? CertificatePins.Fingerprint(server.Certificate!) : new string('A', 64);
        using var pinned = new HttpClient(CertificatePins.Handler([pin]));
        VerifiedSDK.Client = pinned;

        var (reply, _) = Check("张三", Card);

        Assert.Equal(pinThisServer, reply is not null);
        Assert.Equal(pinThisServer ? 1 : 0, service.Requests.Count);
    }

    [Fact]
    public void Two_checks_run_on_two_threads()
    {
        var threads = new HashSet<int>();
        using var both = new CountdownEvent(2);
        void Done(string _)
        {
            // The callbacks may run at the same time and HashSet is not thread-safe. Signalling
            // after the add means both ids are in the set once the wait returns, so it can then be
            // read without the lock.
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
            both.Signal();
        }

        VerifiedSDK.Request("张三", Card, Done);
        VerifiedSDK.Request("李四", "440301199001011234", Done);

        Assert.True(both.Wait(Waiting.Limit));
        Assert.Equal(2, threads.Count);
        Assert.Equal(2, service.Requests.Count);
    }
}
