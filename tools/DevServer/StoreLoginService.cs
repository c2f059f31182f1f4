using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.DevServer;

/// <summary>
/// The store's login service for the game's store client, over HTTPS:
/// POST /login (header "X-Client-Token", body {"clientId","region","account"}) answers
/// {"objectId","sessionToken","refreshToken"} and the user's "nickname" and "avatar" when it has them;
/// POST /refresh (header "X-Client-Token", body {"clientId","refreshToken"}) answers the same for the
/// refresh token's account, with a new pair of tokens; GET /profile (headers "X-Client-Id",
/// "X-Session-Token") answers {"objectId","name","avatar","openid","unionid"}. Refusals are
/// {"code","message"} with an HTTP error status: 80004 for a wrong client ID or token, 80005 for a
/// session or refresh token that is unknown, expired or ended, 80007 for an empty account. Any
/// account logs in; one added with <see cref="AddAccount"/> has the nickname and avatar given there,
/// any other the account name as nickname and no avatar. Sessions last <see cref="SessionLifetime"/>,
/// refresh tokens <see cref="RefreshLifetime"/>; they are signed with the session key (see
/// <see cref="SessionTokens"/>), so a stand-in started again with the same key still takes them.
/// </summary>
public sealed class StoreLoginService : IDevService
{
    public const string LoginPath = "/login";
    public const string ProfilePath = "/profile";
    public const string RefreshPath = "/refresh";

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string clientId;
    private readonly string clientToken;
    private readonly ConcurrentDictionary<string, (string? Nickname, string? Avatar)> accounts = new(StringComparer.Ordinal);
    private readonly SessionTokens tokens;

    /// <param name="clientId">The game's client ID; it must not be empty.</param>
    /// <param name="clientToken">The game's client token; it must not be empty.</param>
    /// <param name="sessionKey">The key sessions are signed with (32 bytes or more); none makes one for this instance only.</param>
    /// <param name="clock">The time sessions are issued and checked by; none is the system's.</param>
    public StoreLoginService(string clientId, string clientToken, byte[]? sessionKey = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentException.ThrowIfNullOrEmpty(clientToken);
        this.clientId = clientId;
        this.clientToken = clientToken;
        tokens = new SessionTokens(sessionKey ?? RandomNumberGenerator.GetBytes(32), clock ?? TimeProvider.System);
    }

    /// <summary>How long a session token is taken.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How long a refresh token is taken.</summary>
    public TimeSpan RefreshLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>The sessions this service gives out, signed with its session key: the realtime stand-in verifies players' tokens with them.</summary>
    public SessionTokens Sessions => tokens;

    public string Name => "store";

    public bool UsesHttps => true;

    /// <summary>Every request received.</summary>
    public ServedLog<StoreRequest> Requests { get; } = new();

    /// <summary>Gives <paramref name="account"/> a nickname and an avatar; none leaves the property out of its replies.</summary>
    public void AddAccount(string account, string? nickname, string? avatar) => accounts[account] = (nickname, avatar);

    /// <summary>Ends every session and refresh token given out so far, as a store does when it signs its users out.</summary>
    public void EndSessions() => tokens.EndAll();

    /// <summary>The object ID the service gives an account.</summary>
    public static string ObjectIdOf(string account) => Digest("account:" + account);

    public void Map(WebApplication app)
    {
        app.MapPost(LoginPath, context => Serve(context, LoginAsync));
        app.MapPost(RefreshPath, context => Serve(context, RefreshAsync));
        app.MapGet(ProfilePath, context => Serve(context, ProfileAsync));
    }

    public string Describe(string url) => $"Store login service: {url}{LoginPath}, {url}{RefreshPath} and {url}{ProfilePath}";

    private async Task Serve(HttpContext context, Func<HttpContext, string, Task<(int, JsonObject)>> handle)
    {
        string body;
        using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        var (status, reply) = await handle(context, body);
        var headers = context.Request.Headers;
        Requests.Add(new StoreRequest(context.Request.Method, context.Request.Path.Value!,
            headers["X-Client-Token"].ToString(), headers["X-Client-Id"].ToString(), headers["X-Session-Token"].ToString(), body, status));
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply.ToJsonString(Relaxed), context.RequestAborted);
    }

    private Task<(int, JsonObject)> LoginAsync(HttpContext context, string body)
    {
        var request = Parse(body);
        if (!FromClient(context, request))
        {
            return Done(StatusCodes.Status401Unauthorized, Error(80004, "unknown client ID or client token"));
        }
        if (Text(request, "region") is not ("CN" or "GLOBAL"))
        {
            return Done(StatusCodes.Status400BadRequest, Error(80007, "the region must be CN or GLOBAL"));
        }
        var account = Text(request, "account")?.Trim();
        if (string.IsNullOrEmpty(account))
        {
            return Done(StatusCodes.Status400BadRequest, Error(80007, "the account name is empty"));
        }
        return Done(StatusCodes.Status200OK, SignedIn(account));
    }

    private Task<(int, JsonObject)> RefreshAsync(HttpContext context, string body)
    {
        var request = Parse(body);
        if (!FromClient(context, request))
        {
            return Done(StatusCodes.Status401Unauthorized, Error(80004, "unknown client ID or client token"));
        }
        return tokens.AccountOf(Text(request, "refreshToken") ?? string.Empty, SessionTokens.Refresh) is { } account
            ? Done(StatusCodes.Status200OK, SignedIn(account))
            : Done(StatusCodes.Status401Unauthorized, Error(80005, "the session has ended: log in again"));
    }

    /// <summary>A new session of <paramref name="account"/>: its object ID, a session and a refresh token, and the properties the store has.</summary>
    private JsonObject SignedIn(string account)
    {
        var (nickname, avatar) = accounts.TryGetValue(account, out var known) ? known : (account, null);
        var reply = new JsonObject
        {
            ["objectId"] = ObjectIdOf(account),
            ["sessionToken"] = tokens.Issue(SessionTokens.Session, account, SessionLifetime),
            ["refreshToken"] = tokens.Issue(SessionTokens.Refresh, account, RefreshLifetime),
        };
        if (nickname is not null)
        {
            reply["nickname"] = nickname;
        }
        if (avatar is not null)
        {
            reply["avatar"] = avatar;
        }
        return reply;
    }

    private Task<(int, JsonObject)> ProfileAsync(HttpContext context, string body)
    {
        var headers = context.Request.Headers;
        if (headers["X-Client-Id"].ToString() != clientId)
        {
            return Done(StatusCodes.Status401Unauthorized, Error(80004, "unknown client ID"));
        }
        if (tokens.AccountOf(headers["X-Session-Token"].ToString(), SessionTokens.Session) is not { } account)
        {
            return Done(StatusCodes.Status401Unauthorized, Error(80005, "not logged in"));
        }
        var (nickname, avatar) = accounts.TryGetValue(account, out var known) ? known : (account, null);
        var objectId = ObjectIdOf(account);
        return Done(StatusCodes.Status200OK, new JsonObject
        {
            ["objectId"] = objectId,
            ["name"] = nickname ?? string.Empty,
            ["avatar"] = avatar ?? string.Empty,
            ["openid"] = Digest(clientId + ":" + objectId),
            ["unionid"] = Digest("union:" + objectId),
        });
    }

    private bool FromClient(HttpContext context, JsonObject? request) =>
        context.Request.Headers["X-Client-Token"].ToString() == clientToken && Text(request, "clientId") == clientId;

    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Task<(int, JsonObject)> Done(int status, JsonObject reply) => Task.FromResult((status, reply));

    private static JsonObject Error(int code, string message) => new() { ["code"] = code, ["message"] = message };

    private static string? Text(JsonObject? request, string name) =>
        request is not null && request.TryGetPropertyValue(name, out var value) && value is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..24];
}

/// <summary>One request as the store service received it: method, path, the three headers (empty when absent), the body and the status answered.</summary>
public sealed record StoreRequest(string Method, string Path, string ClientToken, string ClientId, string SessionToken, string Body, int Status);
