using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;

namespace Karst.DevServer;

/// <summary>
/// The identity-verification service: POST /idcheck/Post with the header "Authorization: APPCODE
/// code" and the form cardNo=…&amp;realName=…. It answers a JSON verdict {"code":0,"message":…,
/// "match":…} where a match is a pair of its register; 401 with a JSON body for a wrong access code,
/// 400 with a JSON body for a malformed form or card number (18 characters: 17 digits and a
/// check character, a digit or X).
/// </summary>
public sealed class IdentityService : IDevService
{
    public const string CheckPath = "/idcheck/Post";

    /// <summary>The register a service starts with when given none: one sample identity.</summary>
    public static readonly IReadOnlyDictionary<string, string> SampleRegister = new Dictionary<string, string>
    {
        ["11010519491231002X"] = "张三",
    };

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10X98765432";

    private readonly string appCode;
    private readonly IReadOnlyDictionary<string, string> register;

    /// <param name="appCode">The access code the game sends; it must not be empty.</param>
    /// <param name="register">Card numbers with the names they belong to.</param>
    public IdentityService(string appCode, IReadOnlyDictionary<string, string>? register = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appCode);
        this.appCode = appCode;
        this.register = register ?? SampleRegister;
    }

    public string Name => "identity";

    public bool UsesHttps => true;

    /// <summary>Every check received.</summary>
    public ServedLog<IdentityRequest> Requests { get; } = new();

    public void Map(WebApplication app) => app.MapPost(CheckPath, HandleAsync);

    public string Describe(string url) => $"Identity service: checking names and card numbers at {url}{CheckPath}";

    /// <summary>True for 17 digits followed by the check character of their weighted sum.</summary>
    public static bool IsWellFormedCardNumber(string cardNo)
    {
        if (cardNo.Length != 18)
        {
            return false;
        }
        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            if (!char.IsAsciiDigit(cardNo[i]))
            {
                return false;
            }
            sum += (cardNo[i] - '0') * Weights[i];
        }
        return char.ToUpperInvariant(cardNo[17]) == CheckCharacters[sum % 11];
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        var authorization = request.Headers.Authorization.Count > 0 ? request.Headers.Authorization.ToString() : null;
        var (status, verdict) = Judge(authorization, body);
        var form = QueryHelpers.ParseQuery(body);
        Requests.Add(new IdentityRequest(authorization, request.ContentType, body,
            form.TryGetValue("cardNo", out var card) ? card.ToString() : null,
            form.TryGetValue("realName", out var name) ? name.ToString() : null,
            form.Count, status));
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(verdict.ToJsonString(Relaxed), context.RequestAborted);
    }

    private (int Status, JsonObject Verdict) Judge(string? authorization, string body)
    {
        if (authorization != "APPCODE " + appCode)
        {
            return (StatusCodes.Status401Unauthorized, Error(401, "invalid access code"));
        }
        var form = QueryHelpers.ParseQuery(body);
        if (form.Count != 2 || !form.TryGetValue("cardNo", out var cards) || cards.Count != 1 || !form.TryGetValue("realName", out var names) || names.Count != 1)
        {
            return (StatusCodes.Status400BadRequest, Error(400, "the form needs cardNo and realName once each, and nothing else"));
        }
        var cardNo = cards.ToString();
        var realName = names.ToString();
        if (!IsWellFormedCardNumber(cardNo))
        {
            return (StatusCodes.Status400BadRequest, Error(400, "malformed card number"));
        }
        if (realName.Trim().Length == 0)
        {
            return (StatusCodes.Status400BadRequest, Error(400, "the name is empty"));
        }
        var match = register.TryGetValue(cardNo.ToUpperInvariant(), out var registered) && registered == realName;
        return (StatusCodes.Status200OK, new JsonObject { ["code"] = 0, ["message"] = match ? "一致" : "不一致", ["match"] = match });
    }

    private static JsonObject Error(int code, string message) => new() { ["code"] = code, ["message"] = message };
}

/// <summary>
/// One check as the identity service received it: the "Authorization" header, the content type, the
/// raw body, the decoded form values, the number of form fields and the status answered.
/// </summary>
public sealed record IdentityRequest(string? Authorization, string? ContentType, string Body, string? CardNo, string? RealName, int FieldCount, int Status);
