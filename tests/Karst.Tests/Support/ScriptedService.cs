/*
 * Answers any method and path with one handler, which reads the whole body, records the request,
 * then replies with the status and body set at that moment.
 */
using System.Text;
using Karst.DevServer;
using Microsoft.AspNetCore.Builder;

namespace Karst.Tests.Support;

/// <summary>A loopback service for HTTP client tests: records every request and answers with a status and body the test sets.</summary>
public sealed class ScriptedService : IDevService
{
    public int Status { get; set; } = 200;

    public string ReplyBody { get; set; } = """{"resultCode":1}""";

    public ServedLog<SeenRequest> Requests { get; } = new();

    public string Name => "scripted";

    public string Describe(string url) => url;

    public void Map(WebApplication app) => app.Run(async context =>
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        // Added before the reply is written, so a client holding its answer has already been
        // recorded; the length is the header's, null when none was sent.
        Requests.Add(new SeenRequest(context.Request.Method, context.Request.Path.Value!, context.Request.QueryString.Value ?? "", context.Request.ContentType,
            context.Request.ContentLength, buffer.ToArray()));
        context.Response.StatusCode = Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(ReplyBody));
    });
}

/// <summary>
/// Record equality compares the body array by reference, so equal bytes in two arrays don't match.
/// </summary>
public sealed record SeenRequest(string Method, string Path, string Query, string? ContentType, long? ContentLength, byte[] Body)
{
    /// <summary>
    /// Decodes as UTF-8 whatever charset the content type names.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Body);
}
