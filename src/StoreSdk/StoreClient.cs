using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.StoreSdk;

/// <summary>
/// Logs players in with their store account over HTTPS and fetches the logged-in user's profile.
/// With a <see cref="StoreClientOptions.SessionStore"/> it keeps the session between runs: a client
/// made later starts with the remembered user, and its next login renews that session with the store
/// instead of asking the player; a session the store has ended is renewed with its refresh token when
/// the profile is fetched, and on request (<see cref="RenewSessionAsync"/>) when a server of the game
/// refused it; a refresh token the store refuses drops the remembered session, and the
/// next login asks the player again. A store that cannot be reached leaves the session as it is. The
/// session's tokens never appear in messages. Failures are <see cref="StoreSdkException"/>s with a code
/// of <see cref="StoreErrorCodes"/>. Safe to call from any thread; continuations do not return to the
/// caller's context.
/// </summary>
/// <remarks>
/// The protocol, JSON in UTF-8 under <see cref="StoreClientOptions.ServerUrl"/>:
/// <list type="bullet">
/// <item><c>POST /login</c> with the header <c>X-Client-Token</c> and the body
/// <c>{"clientId":…,"region":"CN","account":…}</c> answers <c>{"objectId":…,"sessionToken":…,"refreshToken":…}</c>
/// (the refresh token may be left out) and the user's text properties, such as <c>"nickname"</c> and <c>"avatar"</c>.</item>
/// <item><c>POST /refresh</c> with the header <c>X-Client-Token</c> and the body
/// <c>{"clientId":…,"refreshToken":…}</c> answers as a login does, with a new session.</item>
/// <item><c>GET /profile</c> with the headers <c>X-Client-Id</c> and <c>X-Session-Token</c> answers
/// <c>{"objectId":…,"name":…,"avatar":…,"openid":…,"unionid":…}</c>.</item>
/// <item>A refusal is an HTTP error status with <c>{"code":…,"message":…}</c>, the code one of
/// <see cref="StoreErrorCodes"/>.</item>
/// </list>
/// </remarks>
public sealed class StoreClient : IDisposable
{
    public const string ClientTokenHeader = "X-Client-Token";
    public const string ClientIdHeader = "X-Client-Id";
    public const string SessionTokenHeader = "X-Session-Token";
    public const string LoginPath = "/login";
    public const string ProfilePath = "/profile";
    public const string RefreshPath = "/refresh";

    private readonly HttpClient http;
    private readonly string baseUrl;
    private readonly Lock saving = new();
    private StoreUser? currentUser;

    /// <summary>Initialises the client with the game's client settings and region.</summary>
    /// <exception cref="ArgumentException">A setting is empty, or the server address is not an absolute https:// address.</exception>
    public StoreClient(StoreClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.ClientId, nameof(options));
        ArgumentException.ThrowIfNullOrWhiteSpace(options.ClientToken, nameof(options));
        if (!Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps)
        {
            throw new ArgumentException("The store's server address must be an absolute https:// address.", nameof(options));
        }
        if (!Enum.IsDefined(options.Region))
        {
            throw new ArgumentException($"Unknown store region {(int)options.Region}.", nameof(options));
        }
        Options = options;
        baseUrl = options.ServerUrl.TrimEnd('/');
        http = new HttpClient(options.BackchannelHandler ?? new SocketsHttpHandler(), disposeHandler: options.BackchannelHandler is null)
        {
            Timeout = options.Timeout,
        };
        currentUser = Remembered();
    }

    public StoreClientOptions Options { get; }

    /// <summary>The logged-in user, or none.</summary>
    public StoreUser? CurrentUser => Volatile.Read(ref currentUser);

    /// <summary>
    /// Logs the player in; the user becomes <see cref="CurrentUser"/>. A remembered session is renewed
    /// with the store without asking; without one (or when the store refuses it) <paramref name="prompt"/>
    /// is asked for the account.
    /// </summary>
    /// <exception cref="StoreSdkException">Cancelled (<see cref="StoreErrorCodes.LoginCancelled"/>), an empty account, a refusal, a network failure or a bad reply.</exception>
    public async Task<StoreUser> LoginAsync(ILoginPrompt prompt, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        if (CurrentUser is { RefreshToken.Length: > 0 } remembered)
        {
            try
            {
                return await RenewAsync(remembered, cancellationToken).ConfigureAwait(false);
            }
            catch (StoreSdkException e) when (e.Code == StoreErrorCodes.NotLoggedIn)
            {
                // The store ended the session for good (it was dropped): the player logs in again.
            }
        }
        var answer = await prompt.AskAccountAsync(cancellationToken).ConfigureAwait(false);
        if (answer.IsCancelled)
        {
            throw new StoreSdkException(StoreErrorCodes.LoginCancelled, "The player cancelled the login.");
        }
        var account = answer.Account.Trim();
        if (account.Length == 0)
        {
            throw new StoreSdkException(StoreErrorCodes.InvalidAccount, "The account name is empty.");
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + LoginPath);
        request.Headers.Add(ClientTokenHeader, Options.ClientToken);
        var body = new JsonObject
        {
            ["clientId"] = Options.ClientId,
            ["region"] = Options.Region.ToString().ToUpperInvariant(),
            ["account"] = account,
        };
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var reply = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        var user = ReadUser(reply.RootElement);
        Keep(user);
        return user;
    }

    /// <summary>The logged-in user, or none before a login.</summary>
    public Task<StoreUser?> GetCurrentUserAsync() => Task.FromResult(CurrentUser);

    /// <summary>Fetches the logged-in user's profile; a session the store has ended is renewed once with its refresh token.</summary>
    /// <exception cref="StoreSdkException">No user is logged in or the session ended for good (<see cref="StoreErrorCodes.NotLoggedIn"/>), a network failure or a bad reply.</exception>
    public async Task<StoreProfile> GetProfileAsync(CancellationToken cancellationToken = default)
    {
        var user = CurrentUser ?? throw new StoreSdkException(StoreErrorCodes.NotLoggedIn, "No user is logged in.");
        JsonDocument reply;
        try
        {
            reply = await SendProfileRequestAsync(user, cancellationToken).ConfigureAwait(false);
        }
        catch (StoreSdkException e) when (e.Code == StoreErrorCodes.NotLoggedIn)
        {
            if (user.RefreshToken.Length == 0)
            {
                // The store ended the session and there is nothing to renew it with: nobody is logged in any more.
                Forget(user);
                throw;
            }
            user = await RenewAsync(user, cancellationToken).ConfigureAwait(false);
            try
            {
                reply = await SendProfileRequestAsync(user, cancellationToken).ConfigureAwait(false);
            }
            catch (StoreSdkException again) when (again.Code == StoreErrorCodes.NotLoggedIn)
            {
                Forget(user);
                throw;
            }
        }
        using (reply)
        {
            var root = reply.RootElement;
            return new StoreProfile(
                RequiredText(root, "objectId"),
                OptionalText(root, "name"),
                OptionalText(root, "avatar"),
                OptionalText(root, "openid"),
                OptionalText(root, "unionid"));
        }
    }

    /// <summary>
    /// Renews the logged-in user's session with its refresh token, for a server of the game that
    /// refused <see cref="StoreUser.SessionToken"/> as expired (sessions last an hour): the renewed user,
    /// with a new session token, becomes <see cref="CurrentUser"/> and is the one kept for the next start.
    /// </summary>
    /// <exception cref="StoreSdkException">No user is logged in, the session has no refresh token, or the store refused it and the session was dropped (<see cref="StoreErrorCodes.NotLoggedIn"/>); a network failure or a bad reply.</exception>
    public async Task<StoreUser> RenewSessionAsync(CancellationToken cancellationToken = default)
    {
        var user = CurrentUser ?? throw new StoreSdkException(StoreErrorCodes.NotLoggedIn, "No user is logged in.");
        if (user.RefreshToken.Length == 0)
        {
            throw new StoreSdkException(StoreErrorCodes.NotLoggedIn, "The store gave this session no refresh token to renew it with: log in again.");
        }
        return await RenewAsync(user, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Forgets the logged-in user, here and in the session store.</summary>
    public void Logout()
    {
        lock (saving)
        {
            Volatile.Write(ref currentUser, null);
            ClearStore();
        }
    }

    public void Dispose() => http.Dispose();

    /// <summary>Asks the store for a new session of <paramref name="user"/> with its refresh token; a refusal drops the session.</summary>
    private async Task<StoreUser> RenewAsync(StoreUser user, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + RefreshPath);
        request.Headers.Add(ClientTokenHeader, Options.ClientToken);
        var body = new JsonObject { ["clientId"] = Options.ClientId, ["refreshToken"] = user.RefreshToken };
        request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        JsonDocument reply;
        try
        {
            reply = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (StoreSdkException e) when (e.Code == StoreErrorCodes.NotLoggedIn)
        {
            Forget(user);
            throw;
        }
        using (reply)
        {
            var renewed = ReadUser(reply.RootElement);
            Keep(renewed);
            return renewed;
        }
    }

    private async Task<JsonDocument> SendProfileRequestAsync(StoreUser user, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + ProfilePath);
        request.Headers.Add(ClientIdHeader, Options.ClientId);
        request.Headers.Add(SessionTokenHeader, user.SessionToken);
        return await SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Makes <paramref name="user"/> the current user and keeps its session in the session store (when
    /// the store gave a refresh token). A store that cannot be written leaves the login as it is: the
    /// player is logged in, and is asked again next time.
    /// </summary>
    private void Keep(StoreUser user)
    {
        lock (saving)
        {
            Volatile.Write(ref currentUser, user);
            if (Options.SessionStore is not { } store)
            {
                return;
            }
            try
            {
                if (user.RefreshToken.Length == 0)
                {
                    store.Clear();
                }
                else
                {
                    store.Save(Stored(user));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Remembering is a convenience: the login stands.
            }
        }
    }

    /// <summary>The session of <paramref name="user"/> as the session store keeps it.</summary>
    private string Stored(StoreUser user) => new JsonObject
    {
        ["clientId"] = Options.ClientId,
        ["objectId"] = user.ObjectId,
        ["sessionToken"] = user.SessionToken,
        ["refreshToken"] = user.RefreshToken,
        ["properties"] = new JsonObject(user.Properties.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
    }.ToJsonString();

    /// <summary>Drops <paramref name="user"/>'s session, here and in the session store, unless another has taken its place meanwhile.</summary>
    private void Forget(StoreUser user)
    {
        lock (saving)
        {
            if (Interlocked.CompareExchange(ref currentUser, null, user) == user)
            {
                ClearStore();
            }
        }
    }

    /// <summary>The user of the session store's session of this client; none without one, or when it cannot be read (it is then cleared).</summary>
    private StoreUser? Remembered()
    {
        if (Options.SessionStore?.Load() is not { } text)
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object && OptionalText(root, "clientId") == Options.ClientId)
            {
                var properties = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("properties", out var stored) && stored.ValueKind == JsonValueKind.Object)
                {
                    foreach (var property in stored.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String))
                    {
                        properties[property.Name] = property.Value.GetString()!;
                    }
                }
                return new StoreUser(RequiredText(root, "objectId"), properties, RequiredText(root, "sessionToken"), RequiredText(root, "refreshToken"));
            }
        }
        catch (Exception e) when (e is JsonException or StoreSdkException)
        {
            // A damaged file is worth nothing: the player logs in again.
        }
        ClearStore();
        return null;
    }

    /// <summary>Forgets the kept session; a file that cannot be deleted is left (the store refuses its tokens soon enough).</summary>
    private void ClearStore()
    {
        try
        {
            Options.SessionStore?.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Sends a request and returns its successful reply as a JSON object; every failure becomes a <see cref="StoreSdkException"/>.</summary>
    private async Task<JsonDocument> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        string text;
        try
        {
            response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new StoreSdkException(StoreErrorCodes.NetworkError, "The store service could not be reached: " + e.Message, e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new StoreSdkException(StoreErrorCodes.NetworkError, $"The store service did not answer within {Options.Timeout.TotalSeconds:0.#} s.", e);
        }
        using (response)
        {
            var document = TryParseObject(text);
            if (response.IsSuccessStatusCode)
            {
                return document ?? throw new StoreSdkException(StoreErrorCodes.BadReply, "The store service's reply is not a JSON object.");
            }
            using (document)
            {
                if (document is not null
                    && document.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var number)
                    && document.RootElement.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String)
                {
                    throw new StoreSdkException(number, message.GetString()!);
                }
            }
            throw new StoreSdkException(StoreErrorCodes.BadReply, $"The store service answered {(int)response.StatusCode} without an error record.");
        }
    }

    private static JsonDocument? TryParseObject(string text)
    {
        try
        {
            var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                return document;
            }
            document.Dispose();
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static StoreUser ReadUser(JsonElement root)
    {
        var objectId = RequiredText(root, "objectId");
        var session = RequiredText(root, "sessionToken");
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.String && property.Name is not ("objectId" or "sessionToken" or "refreshToken"))
            {
                properties[property.Name] = property.Value.GetString()!;
            }
        }
        return new StoreUser(objectId, properties, session, OptionalText(root, "refreshToken"));
    }

    private static string RequiredText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            ? text
            : throw new StoreSdkException(StoreErrorCodes.BadReply, $"The store service's reply has no \"{name}\".");

    private static string OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
