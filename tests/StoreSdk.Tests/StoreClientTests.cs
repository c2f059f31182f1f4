/*
 * Runs StoreClient logins, profile reads and session renewals against a StoreLoginService hosted
 * over https on loopback, and checks both the client's results and the requests the service
 * recorded. xUnit builds a new instance for each test, so the service, its clock, the server and
 * the session folder are never shared between tests. The constructor makes the service,
 * InitializeAsync hosts it, the test builds clients through Client, and DisposeAsync tears it all
 * down. Some tests pass a handler that answers in the service's place, or an address where nothing
 * should answer.
 */
using System.Net;
using Karst.DevServer;

namespace Karst.StoreSdk.Tests;

public sealed class StoreClientTests : IAsyncLifetime
{
    /// <summary>
    /// The damaged session rows further down spell this value out inside their JSON. Change both
    /// together, or those rows would also describe another client's session.
    /// </summary>
    private const string ClientId = "TestClientId000018";
    private const string ClientToken = "TestClientToken0000000000000000000000040";

    /// <summary>
    /// The service takes this as its clock, so a test ends a session by advancing it instead of
    /// waiting.
    /// </summary>
    private readonly ManualTime time = new();
    private readonly StoreLoginService service;
    /// <summary>
    /// Handlers and clients in the order they were made; DisposeAsync releases them before the
    /// server they talk to.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    /// <summary>
    /// Only the path is made here. The GUID keeps tests that run in parallel off each other's
    /// session files.
    /// </summary>
    private readonly string sessionFolder = Path.Combine(Path.GetTempPath(), "karst-tests", Guid.NewGuid().ToString("N"));

    public StoreClientTests()
    {
        // Ten minutes is the figure the expiry tests rely on: they advance the clock by eleven,
        // which is just past it.
        service = new(ClientId, ClientToken, clock: time) { SessionLifetime = TimeSpan.FromMinutes(10) };
    }

    /// <summary>The session file of the clients that remember their session.</summary>
    private string SessionFile => Path.Combine(sessionFolder, "Store", "session.json");
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits after the constructor and before the
    /// test; Client can't be called earlier.
    /// </summary>
    private DevServerHost server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, so clients must take the address from server.Url.
    /// </summary>
    public async Task InitializeAsync() => server = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        owned.ForEach(o => o.Dispose());
        await server.DisposeAsync();
        // A test whose clients remember nothing never creates the folder, and Directory.Delete
        // throws on a folder that doesn't exist.
        if (Directory.Exists(sessionFolder))
        {
            Directory.Delete(sessionFolder, recursive: true);
        }
    }

    /// <summary>A client of the stand-in that trusts its certificate (or goes through <paramref name="handler"/>); <paramref name="remembers"/> keeps its session in <see cref="SessionFile"/>.</summary>
    private StoreClient Client(string clientId = ClientId, string clientToken = ClientToken, string? serverUrl = null, HttpMessageHandler? handler = null, bool remembers = false)
    {
        // The default handler needs the running server's certificate. A test that passes its own
        // handler bypasses that trust.
        handler ??= DevCertificate.TrustingHandler(server.Certificate!);
        var client = new StoreClient(new StoreClientOptions
        {
            ClientId = clientId,
            ClientToken = clientToken,
            ServerUrl = serverUrl ?? server.Url,
            BackchannelHandler = handler,
            SessionStore = remembers ? new FileSessionStore(SessionFile) : null,
        });
        // A handler passed in by a test becomes this class's to dispose as well.
        owned.Add(handler);
        owned.Add(client);
        return client;
    }

    /// <summary>
    /// ThrowsAsync accepts exactly StoreSdkException, so a derived or unrelated exception fails the
    /// test instead of yielding a code.
    /// </summary>
    private static async Task<int> CodeOf(Func<Task> action) => (await Assert.ThrowsAsync<StoreSdkException>(action)).Code;

    [Fact]
    public async Task A_login_sends_the_client_settings_and_the_account_and_keeps_the_user()
    {
        service.AddAccount("alice", "爱丽丝", "https://avatars.test/a.png");
        var client = Client();
        Assert.Null(await client.GetCurrentUserAsync());

        // The answer has spaces around it, while the body checked below carries "alice": the
        // client trims before it sends.
        var user = await client.LoginAsync(new FixedLoginPrompt(" alice "));

        Assert.Equal(StoreLoginService.ObjectIdOf("alice"), user.ObjectId);
        Assert.Equal(("爱丽丝", "https://avatars.test/a.png"), (user.GetProperty("nickname"), user.GetProperty("avatar")));
        Assert.Same(user, await client.GetCurrentUserAsync());
        // Single also proves that neither call to GetCurrentUserAsync reached the service.
        var sent = Assert.Single(service.Requests.Items);
        Assert.Equal(("POST", "/login", ClientToken), (sent.Method, sent.Path, sent.ClientToken));
        // In a raw string opened with two dollar signs, single braces are literal and double
        // braces interpolate. The comparison is on exact text, so the order of the properties
        // counts too.
        Assert.Equal($$"""{"clientId":"{{ClientId}}","region":"CN","account":"alice"}""", sent.Body);
    }

    [Fact]
    public async Task A_user_the_store_sends_no_nickname_for_has_none()
    {
        service.AddAccount("bob", null, null);

        var user = await Client().LoginAsync(new FixedLoginPrompt("bob"));

        Assert.Null(user.GetProperty("nickname"));
        Assert.Null(user.GetProperty("avatar"));
    }

    /// <summary>
    /// Null stands for a cancelled prompt and blanks for an empty account. The two get different
    /// codes, and both stop after one question with nothing sent.
    /// </summary>
    [Theory]
    [InlineData(null, StoreErrorCodes.LoginCancelled)]
    [InlineData("   ", StoreErrorCodes.InvalidAccount)]
    public async Task A_cancelled_or_empty_answer_fails_with_its_code_before_any_request(string? account, int code)
    {
        var client = Client();
        var prompt = new FixedLoginPrompt(account);

        Assert.Equal(code, await CodeOf(() => client.LoginAsync(prompt)));
        Assert.Equal(1, prompt.Asked);
        Assert.Equal(0, service.Requests.Count);
        Assert.Null(client.CurrentUser);
    }

    /// <summary>
    /// Each row gets one of the two settings wrong and keeps the other right, so either mistake
    /// alone must be enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("OtherClientId00018", ClientToken)]
    [InlineData(ClientId, "OtherClientToken000000000000000000000040")]
    public async Task A_wrong_client_id_or_token_is_refused_with_the_store_code(string clientId, string clientToken)
    {
        var refused = await Assert.ThrowsAsync<StoreSdkException>(() => Client(clientId, clientToken).LoginAsync(new FixedLoginPrompt("alice")));

        Assert.Equal((StoreErrorCodes.ClientRefused, "unknown client ID or client token"), (refused.Code, refused.Message));
    }

    [Fact]
    public async Task The_profile_of_the_logged_in_user_comes_with_the_session_and_writes_as_json()
    {
        service.AddAccount("alice", "爱丽丝", "https://avatars.test/a.png");
        var client = Client();
        var user = await client.LoginAsync(new FixedLoginPrompt("alice"));

        var profile = await client.GetProfileAsync();

        Assert.Equal((user.ObjectId, "爱丽丝", "https://avatars.test/a.png"), (profile.ObjectId, profile.Name, profile.Avatar));
        Assert.Equal(24, profile.OpenId.Length);
        Assert.NotEqual(profile.OpenId, profile.UnionId);
        Assert.Equal($$"""{"objectId":"{{user.ObjectId}}","name":"爱丽丝","avatar":"https://avatars.test/a.png","openid":"{{profile.OpenId}}","unionid":"{{profile.UnionId}}"}""",
            profile.ToJson());
        // Index 0 is the login, so index 1 is the profile request.
        var asked = service.Requests.Items[1];
        Assert.Equal(("GET", "/profile", ClientId, 200), (asked.Method, asked.Path, asked.ClientId, asked.Status));
        Assert.NotEmpty(asked.SessionToken);
    }

    [Fact]
    public async Task A_remembered_session_logs_the_player_in_at_the_next_start_without_asking_kept_where_only_the_player_reads_it()
    {
        service.AddAccount("alice", "爱丽丝", null);
        var first = await Client(remembers: true).LoginAsync(new FixedLoginPrompt("alice"));

        // The next start: a new client over the same file knows the player before any request.
        var later = Client(remembers: true);
        // CurrentUser is already filled from the file here, although this client has sent nothing
        // yet.
        Assert.Equal(first.ObjectId, later.CurrentUser?.ObjectId);
        // A different account from the remembered one: if the prompt were used after all, the
        // object ID would not match.
        var prompt = new FixedLoginPrompt("mallory");
        var user = await later.LoginAsync(prompt);

        Assert.Equal((first.ObjectId, "爱丽丝"), (user.ObjectId, user.GetProperty("nickname")));
        Assert.Equal(0, prompt.Asked);
        // The second login went to the refresh path, not the login path. This check has to come
        // before GetProfileAsync below, which adds a request of its own.
        Assert.Equal([StoreClient.LoginPath, StoreClient.RefreshPath], service.Requests.Items.Select(r => r.Path));
        var renewal = service.Requests.Items[1];
        Assert.Equal((ClientToken, 200), (renewal.ClientToken, renewal.Status));
        Assert.Equal(user.ObjectId, (await later.GetProfileAsync()).ObjectId);
        // File.GetUnixFileMode isn't supported on Windows. Elsewhere the file must be 0600 and its
        // folder 0700, the execute bit being what lets the owner enter the folder.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(SessionFile)!));
        }
    }

    [Fact]
    public async Task A_session_the_store_ended_is_renewed_with_its_refresh_token_when_the_profile_is_fetched()
    {
        var client = Client(remembers: true);
        var user = await client.LoginAsync(new FixedLoginPrompt("alice"));
        time.Advance(TimeSpan.FromMinutes(11));

        var profile = await client.GetProfileAsync();

        Assert.Equal(user.ObjectId, profile.ObjectId);
        // The whole recovery in order: login, a profile request refused with 401, the refresh,
        // then the profile asked for again, all within one GetProfileAsync call.
        Assert.Equal([(StoreClient.LoginPath, 200), (StoreClient.ProfilePath, 401), (StoreClient.RefreshPath, 200), (StoreClient.ProfilePath, 200)], service.Requests.Items.Select(r => (r.Path, r.Status)));
        // The renewed session is the one kept for the next start.
        Assert.Contains(service.Requests.Items[3].SessionToken, File.ReadAllText(SessionFile));
    }

    [Fact]
    public async Task An_expired_session_is_renewed_on_request_into_one_the_store_takes_and_a_refused_renewal_drops_it()
    {
        var client = Client(remembers: true);
        var user = await client.LoginAsync(new FixedLoginPrompt("alice"));
        time.Advance(TimeSpan.FromMinutes(11));
        // Confirms that the old session token no longer names an account, so the renewal can't be
        // succeeding on a session that is still valid.
        Assert.Null(service.Sessions.AccountOf(user.SessionToken, SessionTokens.Session));

        var renewed = await client.RenewSessionAsync();

        Assert.Same(renewed, client.CurrentUser);
        Assert.Equal(user.ObjectId, renewed.ObjectId);
        Assert.Equal("alice", service.Sessions.AccountOf(renewed.SessionToken, SessionTokens.Session));
        Assert.Contains(renewed.SessionToken, File.ReadAllText(SessionFile));

        // Unlike the passing of time above, this makes the service refuse the renewal too, and the
        // client then drops both the user and the file.
        service.EndSessions();
        Assert.Equal(StoreErrorCodes.NotLoggedIn, await CodeOf(() => client.RenewSessionAsync()));
        Assert.Null(client.CurrentUser);
        Assert.False(File.Exists(SessionFile), "the refused session is still kept");
        // With the session already dropped, a second attempt gives the same code.
        Assert.Equal(StoreErrorCodes.NotLoggedIn, await CodeOf(() => client.RenewSessionAsync()));
    }

    [Fact]
    public async Task A_session_the_store_refuses_is_dropped_and_the_player_is_asked_again()
    {
        await Client(remembers: true).LoginAsync(new FixedLoginPrompt("alice"));
        service.EndSessions();

        var later = Client(remembers: true);
        var prompt = new FixedLoginPrompt(null);

        // The cancelled code comes from the null answer, which shows that the refused refresh led
        // on to the prompt instead of ending the login.
        Assert.Equal(StoreErrorCodes.LoginCancelled, await CodeOf(() => later.LoginAsync(prompt)));
        Assert.Equal(1, prompt.Asked);
        Assert.Null(later.CurrentUser);
        Assert.False(File.Exists(SessionFile), "the refused session is still kept");
        // The last request is still the refresh, so no login was sent after the cancelled prompt.
        Assert.Equal((StoreClient.RefreshPath, 401), (service.Requests.Items[^1].Path, service.Requests.Items[^1].Status));
    }

    [Fact]
    public async Task A_store_that_cannot_be_reached_leaves_the_remembered_session_for_the_next_start()
    {
        await Client(remembers: true).LoginAsync(new FixedLoginPrompt("alice"));
        var kept = File.ReadAllText(SessionFile);
        var prompt = new FixedLoginPrompt("alice");

        // Nothing is expected to listen on this port, so the connection fails before any
        // certificate matters and a plain handler will do.
        var offline = Client(serverUrl: "https://127.0.0.1:9", handler: new SocketsHttpHandler(), remembers: true);
        var failed = await Assert.ThrowsAsync<StoreSdkException>(() => offline.LoginAsync(prompt));

        Assert.Equal(StoreErrorCodes.NetworkError, failed.Code);
        Assert.Equal(0, prompt.Asked);
        // A failed connection says nothing about the session, so the file stays unchanged, whereas
        // a refusal by the store deletes it.
        Assert.Equal(kept, File.ReadAllText(SessionFile));
        // Nothing the client says carries the session's secrets.
        using var json = System.Text.Json.JsonDocument.Parse(kept);
        // ToString covers the message, any inner exceptions and the stack trace, so the token must
        // appear in none of them.
        Assert.DoesNotContain(json.RootElement.GetProperty("refreshToken").GetString()!, failed.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: JSON cut off before its closing brace, a valid object without a refreshToken, and
    /// an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"clientId\":\"TestClientId000018\",\"objectId\":\"u1\"")]
    [InlineData("{\"clientId\":\"TestClientId000018\",\"objectId\":\"u1\",\"sessionToken\":\"s1\"}")]
    [InlineData("[]")]
    public async Task A_damaged_session_file_is_forgotten_and_the_player_asked(string stored)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SessionFile)!);
        File.WriteAllText(SessionFile, stored);
        var client = Client(remembers: true);
        Assert.Null(client.CurrentUser);
        // The file is gone before any login, so its later existence can only come from the new
        // session.
        Assert.False(File.Exists(SessionFile));

        var prompt = new FixedLoginPrompt("alice");
        await client.LoginAsync(prompt);

        Assert.Equal(1, prompt.Asked);
        Assert.True(File.Exists(SessionFile));
    }

    [Fact]
    public async Task No_profile_without_a_login()
    {
        Assert.Equal(StoreErrorCodes.NotLoggedIn, await CodeOf(() => Client().GetProfileAsync()));
        Assert.Equal(0, service.Requests.Count);
    }

    [Fact]
    public async Task A_session_the_store_ended_logs_the_user_out()
    {
        // This login reply carries no refresh token, so the 401 on the profile can't be recovered
        // by a renewal and ends the session.
        var client = Client(handler: new StubHandler(request => request.RequestUri!.AbsolutePath == StoreClient.LoginPath
            ? (HttpStatusCode.OK, """{"objectId":"u1","sessionToken":"s1"}""")
            : (HttpStatusCode.Unauthorized, """{"code":80005,"message":"session ended"}""")));
        await client.LoginAsync(new FixedLoginPrompt("alice"));
        Assert.NotNull(client.CurrentUser);

        var ended = await Assert.ThrowsAsync<StoreSdkException>(() => client.GetProfileAsync());

        Assert.Equal((StoreErrorCodes.NotLoggedIn, "session ended"), (ended.Code, ended.Message));
        Assert.Null(client.CurrentUser);
    }

    /// <summary>
    /// In turn: no JSON at all, an object without a sessionToken, an array that merely contains the
    /// expected names, an error status with plain text, and an error whose code is a string instead
    /// of a number.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "<html>welcome</html>")]
    [InlineData(HttpStatusCode.OK, """{"objectId":"u1"}""")]
    [InlineData(HttpStatusCode.OK, """["objectId","sessionToken"]""")]
    [InlineData(HttpStatusCode.BadGateway, "Bad gateway")]
    [InlineData(HttpStatusCode.BadRequest, """{"code":"80007","message":"x"}""")]
    public async Task A_reply_outside_the_protocol_is_a_bad_reply(HttpStatusCode status, string body)
    {
        var client = Client(handler: new StubHandler(status, body));

        Assert.Equal(StoreErrorCodes.BadReply, await CodeOf(() => client.LoginAsync(new FixedLoginPrompt("alice"))));
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task An_unreachable_store_is_a_network_error()
    {
        var client = Client(serverUrl: "https://127.0.0.1:9", handler: new SocketsHttpHandler());

        Assert.Equal(StoreErrorCodes.NetworkError, await CodeOf(() => client.LoginAsync(new FixedLoginPrompt("alice"))));
    }

    [Fact]
    public async Task The_platform_handler_refuses_the_untrusted_development_certificate()
    {
        // Built directly because Client would fill in the handler that trusts the certificate;
        // without one, the platform's own validation applies.
        var client = new StoreClient(new StoreClientOptions { ClientId = ClientId, ClientToken = ClientToken, ServerUrl = server.Url });
        owned.Add(client);

        Assert.Equal(StoreErrorCodes.NetworkError, await CodeOf(() => client.LoginAsync(new FixedLoginPrompt("alice"))));
        // The TLS handshake failed before any HTTP was sent, so neither the client token nor the
        // account left the client.
        Assert.Equal(0, service.Requests.Count);
    }

    /// <summary>
    /// An empty ID, a blank token, an address with plain http and one with no scheme. Throws wants
    /// ArgumentException itself, so a subclass such as ArgumentNullException would fail the test.
    /// </summary>
    [Theory]
    [InlineData("", ClientToken, "https://store.test")]
    [InlineData(ClientId, " ", "https://store.test")]
    [InlineData(ClientId, ClientToken, "http://store.test")]
    [InlineData(ClientId, ClientToken, "store.test")]
    public void Initialising_needs_the_client_settings_and_an_https_address(string clientId, string clientToken, string serverUrl)
    {
        Assert.Throws<ArgumentException>(() => new StoreClient(new StoreClientOptions { ClientId = clientId, ClientToken = clientToken, ServerUrl = serverUrl }));
    }
}
