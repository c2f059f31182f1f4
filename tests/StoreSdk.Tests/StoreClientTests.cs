/*
 * Runs StoreClient against a StoreLoginService hosted over HTTPS on loopback, or against a
 * StubHandler where a reply must be made up, and checks users, error codes and the requests that
 * arrived. xUnit makes a new instance of the class for each test case, so InitializeAsync starts a
 * separate server with an empty request list and DisposeAsync ends it. Most tests get their client
 * from the Client helper, which also records it for disposal.
 */
using System.Net;
using Karst.DevServer;

namespace Karst.StoreSdk.Tests;

public sealed class StoreClientTests : IAsyncLifetime
{
    private const string ClientId = "TestClientId000018";
    private const string ClientToken = "TestClientToken0000000000000000000000040";

    /// <summary>
    /// The same instance the server answers from, so tests add accounts to it and read the received
    /// requests from it directly.
    /// </summary>
    private readonly StoreLoginService service = new(ClientId, ClientToken);
    private readonly List<IDisposable> owned = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test method.
    /// </summary>
    private DevServerHost server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port; clients must take the real address from server.Url.
    /// </summary>
    public async Task InitializeAsync() => server = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        // Clients and their handlers go before the server, in the order they were added, so none
        // outlives the host it talks to.
        owned.ForEach(o => o.Dispose());
        await server.DisposeAsync();
    }

    /// <summary>A client of the stand-in that trusts its certificate (or goes through <paramref name="handler"/>).</summary>
    private StoreClient Client(string clientId = ClientId, string clientToken = ClientToken, string? serverUrl = null, HttpMessageHandler? handler = null)
    {
        // The certificate exists only once the server has started, so the default handler is made
        // here and not in a field.
        handler ??= DevCertificate.TrustingHandler(server.Certificate!);
        var client = new StoreClient(new StoreClientOptions
        {
            ClientId = clientId,
            ClientToken = clientToken,
            ServerUrl = serverUrl ?? server.Url,
            BackchannelHandler = handler,
        });
        owned.Add(handler);
        owned.Add(client);
        return client;
    }

    /// <summary>
    /// ThrowsAsync accepts exactly StoreSdkException, so another exception type, even a derived
    /// one, fails the test.
    /// </summary>
    private static async Task<int> CodeOf(Func<Task> action) => (await Assert.ThrowsAsync<StoreSdkException>(action)).Code;

    [Fact]
    public async Task A_login_sends_the_client_settings_and_the_account_and_keeps_the_user()
    {
        service.AddAccount("alice", "爱丽丝", "https://avatars.test/a.png");
        var client = Client();
        Assert.Null(await client.GetCurrentUserAsync());

        // The account is given with spaces around it, and the body checked below holds "alice"
        // without them.
        var user = await client.LoginAsync(new FixedLoginPrompt(" alice "));

        Assert.Equal(StoreLoginService.ObjectIdOf("alice"), user.ObjectId);
        Assert.Equal(("爱丽丝", "https://avatars.test/a.png"), (user.GetProperty("nickname"), user.GetProperty("avatar")));
        Assert.Same(user, await client.GetCurrentUserAsync());
        // A single request also shows that GetCurrentUserAsync, called before and after the login,
        // asked the server nothing.
        var sent = Assert.Single(service.Requests.Items);
        Assert.Equal(("POST", "/login", ClientToken), (sent.Method, sent.Path, sent.ClientToken));
        // Compared as text, so property order and spacing count as well as the values.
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
    /// A null answer stands for a cancelled prompt and three spaces for an empty account; each has
    /// its own code.
    /// </summary>
    [Theory]
    [InlineData(null, StoreErrorCodes.LoginCancelled)]
    [InlineData("   ", StoreErrorCodes.InvalidAccount)]
    public async Task A_cancelled_or_empty_answer_fails_with_its_code_before_any_request(string? account, int code)
    {
        var client = Client();
        var prompt = new FixedLoginPrompt(account);

        Assert.Equal(code, await CodeOf(() => client.LoginAsync(prompt)));
        // Asked once: a blank account fails at once and does not bring the prompt up again.
        Assert.Equal(1, prompt.Asked);
        Assert.Equal(0, service.Requests.Count);
        Assert.Null(client.CurrentUser);
    }

    /// <summary>
    /// Each case spoils one setting and keeps the other right, so neither is enough alone.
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
        // Item 0 is the login, so the profile request is item 1.
        var asked = service.Requests.Items[1];
        Assert.Equal(("GET", "/profile", ClientId, 200), (asked.Method, asked.Path, asked.ClientId, asked.Status));
        Assert.Equal(32, asked.SessionToken.Length);
    }

    [Fact]
    public async Task No_profile_without_a_login()
    {
        Assert.Equal(StoreErrorCodes.NotLoggedIn, await CodeOf(() => Client().GetProfileAsync()));
        // The client refuses by itself, without asking the server.
        Assert.Equal(0, service.Requests.Count);
    }

    [Fact]
    public async Task A_session_the_store_ended_logs_the_user_out()
    {
        // The login path gets a session and every other path a 401, so the login succeeds and the
        // profile request then finds the session ended.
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
    /// In order: a success that is not JSON, one without a session token, one that is an array and
    /// not an object, an error that is not JSON, and an error whose code is a string and not a
    /// number.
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
        // Counts on nothing listening on loopback port 9, so the connection itself fails before
        // any HTTP reply. The plain handler keeps the test server's certificate out of it.
        var client = Client(serverUrl: "https://127.0.0.1:9", handler: new SocketsHttpHandler());

        Assert.Equal(StoreErrorCodes.NetworkError, await CodeOf(() => client.LoginAsync(new FixedLoginPrompt("alice"))));
    }

    [Fact]
    public async Task The_platform_handler_refuses_the_untrusted_development_certificate()
    {
        // Built directly, because the Client helper would put in the trusting handler when none is
        // given.
        var client = new StoreClient(new StoreClientOptions { ClientId = ClientId, ClientToken = ClientToken, ServerUrl = server.Url });
        owned.Add(client);

        Assert.Equal(StoreErrorCodes.NetworkError, await CodeOf(() => client.LoginAsync(new FixedLoginPrompt("alice"))));
        // The TLS handshake fails first, so the login, with its client token, never reaches the
        // service.
        Assert.Equal(0, service.Requests.Count);
    }

    /// <summary>
    /// One bad setting per case: an empty ID, a blank token, an http address, and an address
    /// without a scheme.
    /// </summary>
    [Theory]
    [InlineData("", ClientToken, "https://store.test")]
    [InlineData(ClientId, " ", "https://store.test")]
    [InlineData(ClientId, ClientToken, "http://store.test")]
    [InlineData(ClientId, ClientToken, "store.test")]
    public void Initialising_needs_the_client_settings_and_an_https_address(string clientId, string clientToken, string serverUrl)
    {
        // The constructor itself must throw, before any login, and with exactly ArgumentException,
        // not a type derived from it.
        Assert.Throws<ArgumentException>(() => new StoreClient(new StoreClientOptions { ClientId = clientId, ClientToken = clientToken, ServerUrl = serverUrl }));
    }
}
