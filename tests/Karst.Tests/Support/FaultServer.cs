using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Karst.Tests.Support;

/// <summary>How the fault server answers one request.</summary>
public abstract record Fault
{
    /// <summary>The reply starts right, then the connection is cut after <paramref name="After"/> bytes of the body.</summary>
    public sealed record Drop(long After) : Fault;

    /// <summary>A complete reply that announces (in Content-Length and Content-Range) and sends only <paramref name="Count"/> bytes of the rest.</summary>
    public sealed record Short(long Count) : Fault;

    /// <summary>An HTML page with status 200, as a captive portal sends.</summary>
    public sealed record Html : Fault;

    /// <summary>A 206 whose Content-Range (and body) starts <paramref name="Shift"/> bytes after the range asked for.</summary>
    public sealed record WrongRange(long Shift) : Fault;

    /// <summary>The reply's headers and <paramref name="After"/> bytes, then silence with the connection held open.</summary>
    public sealed record Silence(long After) : Fault;

    /// <summary>The connection is accepted and nothing is ever answered.</summary>
    public sealed record NoReply : Fault;

    /// <summary>The reply, right, trickled as <paramref name="Bytes"/> bytes every <paramref name="EveryMilliseconds"/> ms.</summary>
    public sealed record Trickle(int Bytes, int EveryMilliseconds) : Fault;

    /// <summary>An error status with a short text body.</summary>
    public sealed record Status(int Code) : Fault;
}

/// <summary>
/// A server on loopback that serves the files of its folder at "/f/NAME" with Range support,
/// answering the next requests for a name with the faults a test plans for it, then rightly.
/// </summary>
public sealed class FaultServer() : LoopbackKestrel("karst-faults-")
{
    public const string HtmlPage = "<html><body>Please sign in to use this network.</body></html>";

    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> plans = new();

    /// <summary>The URL of a file of <see cref="LoopbackKestrel.Root"/>.</summary>
    public string Url(string name) => $"{BaseUrl}/f/{Uri.EscapeDataString(name)}";

    /// <summary>The path the request log keeps for a file.</summary>
    public static string PathOf(string name) => "/f/" + name;

    /// <summary>Answers the next requests for <paramref name="name"/> with <paramref name="faults"/>, one each, in order.</summary>
    public void Plan(string name, params Fault[] faults) => plans[name] = new ConcurrentQueue<Fault>(faults);

    protected override void Map(WebApplication app) => app.MapGet("/f/{name}", ServeAsync);

    private async Task ServeAsync(HttpContext context, string name)
    {
        var range = context.Request.Headers.Range.ToString();
        var fault = plans.TryGetValue(name, out var plan) && plan.TryDequeue(out var next) ? next : null;
        var aborted = context.RequestAborted;
        try
        {
            switch (fault)
            {
                case Fault.Status status:
                    context.Response.StatusCode = status.Code;
                    await context.Response.WriteAsync($"error {status.Code}", aborted);
                    return;
                case Fault.Html:
                    context.Response.ContentType = "text/html";
                    context.Response.ContentLength = HtmlPage.Length;
                    await context.Response.WriteAsync(HtmlPage, aborted);
                    return;
                case Fault.NoReply:
                    await Task.Delay(Timeout.Infinite, aborted);
                    return;
            }
            if (!File.Exists(Path.Combine(Root, name)))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(Path.Combine(Root, name), aborted);
            var start = range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                ? long.Parse(range[6..^1], CultureInfo.InvariantCulture) : 0;
            if (fault is Fault.WrongRange wrong)
            {
                start += wrong.Shift;
            }
            var body = bytes.AsMemory((int)start);
            var sent = fault is Fault.Short cut ? cut.Count : body.Length;
            if (range.Length > 0)
            {
                context.Response.StatusCode = StatusCodes.Status206PartialContent;
                context.Response.Headers.ContentRange = $"bytes {start}-{start + sent - 1}/{bytes.Length}";
            }
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = sent;
            switch (fault)
            {
                case Fault.Drop drop:
                    await context.Response.Body.WriteAsync(body[..(int)drop.After], aborted);
                    await context.Response.Body.FlushAsync(aborted);
                    // The cut resets the connection, and a reset discards what the client has not read yet.
                    await Task.Delay(300, aborted);
                    context.Abort();
                    return;
                case Fault.Silence silence:
                    await context.Response.Body.WriteAsync(body[..(int)silence.After], aborted);
                    await context.Response.Body.FlushAsync(aborted);
                    await Task.Delay(Timeout.Infinite, aborted);
                    return;
                case Fault.Short shortened:
                    await context.Response.Body.WriteAsync(body[..(int)shortened.Count], aborted);
                    return;
                case Fault.Trickle trickle:
                    for (var at = 0; at < body.Length; at += trickle.Bytes)
                    {
                        await context.Response.Body.WriteAsync(body[at..Math.Min(body.Length, at + trickle.Bytes)], aborted);
                        await context.Response.Body.FlushAsync(aborted);
                        await Task.Delay(trickle.EveryMilliseconds, aborted);
                    }
                    return;
                default:
                    await context.Response.Body.WriteAsync(body, aborted);
                    return;
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away: the player aborted the request.
        }
    }
}

[CollectionDefinition(Name)]
public sealed class FaultServerCollection : ICollectionFixture<FaultServer>
{
    public const string Name = "Fault server";
}
