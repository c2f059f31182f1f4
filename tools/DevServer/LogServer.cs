using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Karst.DevServer;

/// <summary>
/// The log server: accepts "put_vasklog" uploads whose token is the lower-case hexadecimal MD5 of
/// "date&amp;playerID&amp;key" (recomputed from the query and its copy of the signing key), stores
/// the record lines of the document and answers {"resultCode":1}. A missing parameter, a wrong token
/// or a body that is not a log document is refused with a JSON result of code 0.
/// </summary>
public sealed class LogServer : IDevService
{
    /// <summary>The upload path, with the empty segment the game's client sends.</summary>
    public const string UploadPath = "/Tarn_Game_Data_Server_war//put_vasklog";

    private readonly string signingKey;

    /// <param name="signingKey">The key the game signs with; it must not be empty.</param>
    public LogServer(string signingKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(signingKey);
        this.signingKey = signingKey;
    }

    public string Name => "log";

    /// <summary>Every upload received, accepted or refused.</summary>
    public ServedLog<LogUpload> Uploads { get; } = new();

    /// <summary>The record lines of the accepted uploads.</summary>
    public ServedLog<LogRecord> Records { get; } = new();

    // Matched on the raw path: route templates cannot hold the empty segment of the upload path.
    public void Map(WebApplication app) => app.MapWhen(c => c.Request.Path.Value == UploadPath, branch => branch.Run(HandleAsync));

    public string Describe(string url) => $"Log server: accepting signed uploads at {url}{UploadPath}";

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        string body;
        using (var reader = new StreamReader(request.Body, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        var (status, reply, lines) = Judge(request, body);
        Uploads.Add(new LogUpload(request.Method, request.Path.Value!, request.QueryString.Value ?? string.Empty, request.ContentType, body, status));
        foreach (var line in lines)
        {
            Records.Add(line);
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(reply, context.RequestAborted);
    }

    private (int Status, string Reply, List<LogRecord> Lines) Judge(HttpRequest request, string body)
    {
        if (!HttpMethods.IsPost(request.Method))
        {
            return Refuse(StatusCodes.Status405MethodNotAllowed, "uploads are posted");
        }
        var date = Single(request, "date");
        var playerId = Single(request, "playerID");
        var token = Single(request, "token");
        if (date is null || playerId is null || token is null)
        {
            return Refuse(StatusCodes.Status400BadRequest, "date, playerID and token are needed once each");
        }
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{date}&{playerId}&{signingKey}")));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(token)))
        {
            return Refuse(StatusCodes.Status403Forbidden, "the token does not match");
        }
        if (ReadDocument(body, playerId) is not { } lines)
        {
            return Refuse(StatusCodes.Status400BadRequest, "the body is not a log document");
        }
        return (StatusCodes.Status200OK, """{"resultCode":1}""", lines);
    }

    private static (int, string, List<LogRecord>) Refuse(int status, string why) =>
        (status, JsonSerializer.Serialize(new { resultCode = 0, resultMessage = why }), []);

    private static string? Single(HttpRequest request, string key) =>
        request.Query.TryGetValue(key, out var values) && values.Count == 1 && !string.IsNullOrEmpty(values[0]) ? values[0] : null;

    /// <summary>The lines of a document [{"model":…,"list":[…]}, …]; none when the body is not one.</summary>
    private static List<LogRecord>? ReadDocument(string body, string playerId)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            var lines = new List<LogRecord>();
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("model", out var model) || model.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    return null;
                }
                foreach (var line in list.EnumerateArray())
                {
                    if (line.ValueKind != JsonValueKind.String)
                    {
                        return null;
                    }
                    lines.Add(new LogRecord(playerId, model.GetString()!, line.GetString()!));
                }
            }
            return lines.Count > 0 ? lines : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One upload as the log server received it: method, path, raw query (with its leading "?"), content type, body and the status answered.</summary>
public sealed record LogUpload(string Method, string Path, string QueryString, string? ContentType, string Body, int Status);

/// <summary>One accepted record line with the player it came from and its module.</summary>
public sealed record LogRecord(string PlayerId, string Model, string Line);
