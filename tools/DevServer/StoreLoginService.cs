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
/// {"objectId","sessionToken"} and the user's "nickname" and "avatar" when it has them;
/// GET /profile (headers "X-Client-Id", "X-Session-Token") answers
/// {"objectId","name","avatar","openid","unionid"}. Refusals are {"code","message"} with an HTTP
/// error status: 80004 for a wrong client ID or token, 80005 for an unknown session, 80007 for an
/// empty account. Any account logs in; one added with <see cref="AddAccount"/> has the nickname and
/// avatar given there, any other the account name as nickname and no avatar.
/// </summary>
public sealed class StoreLoginService : IDevService
{
    public const string LoginPath = "/login";
    public const string ProfilePath = "/profile";

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string clientId;
    private readonly string clientToken;
    private readonly ConcurrentDictionary<string, (string? Nickname, string? Avatar)> accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> sessions = new(StringComparer.Ordinal);

    /// <param name="clientId">The game's client ID; it must not be empty.</param>
    /// <param name="clientToken">The game's client token; it must not be empty.</param>
    public StoreLoginService(string clientId, string clientToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(clientId);
        ArgumentException.ThrowIfNullOrEmpty(clientToken);
        this.clientId = clientId;
        this.clientToken = clientToken;
    }

    public string Name => "store";

    public bool UsesHttps => true;

    /// <summary>Every request received.</summary>
    public ServedLog<StoreRequest> Requests { get; } = new();

    /// <summary>Gives <paramref name="account"/> a nickname and an avatar; none leaves the property out of its replies.</summary>
    public void AddAccount(string account, string? nickname, string? avatar) => accounts[account] = (nickname, avatar);

    /// <summary>The object ID the service gives an account.</summary>
    public static string ObjectIdOf(string account) => Digest("account:" + account);

    public void Map(WebApplication app)
    {
        app.MapPost(LoginPath, context => Serve(context, LoginAsync));
        app.MapGet(ProfilePath, context => Serve(context, ProfileAsync));
    }

    public string Describe(string url) => $"Store login service: {url}{LoginPath} and {url}{ProfilePath}";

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
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            request = null;
        }
        var sentId = Text(request, "clientId");
        if (context.Request.Headers["X-Client-Token"].ToString() != clientToken || sentId != clientId)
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
        var (nickname, avatar) = accounts.TryGetValue(account, out var known) ? known : (account, null);
        var session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        sessions[session] = account;
        var reply = new JsonObject { ["objectId"] = ObjectIdOf(account), ["sessionToken"] = session };
        if (nickname is not null)
        {
            reply["nickname"] = nickname;
        }
        if (avatar is not null)
        {
            reply["avatar"] = avatar;
        }
        return Done(StatusCodes.Status200OK, reply);
    }

    private Task<(int, JsonObject)> ProfileAsync(HttpContext context, string body)
    {
        var headers = context.Request.Headers;
        if (headers["X-Client-Id"].ToString() != clientId)
        {
            return Done(StatusCodes.Status401Unauthorized, Error(80004, "unknown client ID"));
        }
        if (!sessions.TryGetValue(headers["X-Session-Token"].ToString(), out var account))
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

    private static Task<(int, JsonObject)> Done(int status, JsonObject reply) => Task.FromResult((status, reply));

    private static JsonObject Error(int code, string message) => new() { ["code"] = code, ["message"] = message };

    private static string? Text(JsonObject? request, string name) =>
        request is not null && request.TryGetPropertyValue(name, out var value) && value is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..24];
}

/// <summary>One request as the store service received it: method, path, the three headers (empty when absent), the body and the status answered.</summary>
public sealed record StoreRequest(string Method, string Path, string ClientToken, string ClientId, string SessionToken, string Body, int Status);
