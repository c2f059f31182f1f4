using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Karst.Tests.Support;

/// <summary>How the fault server answers one request.</summary>
public abstract record Fault
{
    /// <summary>The reply starts right, then the connection is cut once the client reports that it holds the first <paramref name="After"/> bytes of the body.</summary>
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

    /// <summary>
    /// The reply, right, in pieces of <paramref name="Bytes"/> bytes: the next piece goes once the
    /// client holds the last one and <paramref name="EverySeconds"/> seconds of the test's clock have
    /// passed since (the rig releases it).
    /// </summary>
    public sealed record Trickle(int Bytes, double EverySeconds) : Fault;

    /// <summary>A 200 without a length whose body never ends: blocks of zeros for as long as the client reads.</summary>
    public sealed record Endless : Fault;

    /// <summary>An error status with a short text body.</summary>
    public sealed record Status(int Code) : Fault;

    /// <summary>
    /// A well-formed reply from a file of <paramref name="Length"/> other bytes: a stale or mixed copy.
    /// The range asked for, or with <paramref name="Whole"/> the whole copy with status 200.
    /// </summary>
    public sealed record OtherCopy(int Length, bool Whole = false) : Fault;
}

/// <summary>Where one request stands on the fault server: still being answered, held by its fault, or answered.</summary>
public enum ServedState
{
    Working,
    Holding,
    Done,
}

/// <summary>
/// One request the fault server took: the file, the fault it answers with, where its body starts in the
/// file and how far the server has sent it, and its state. The server moves it from
/// <see cref="ServedState.Working"/> to <see cref="ServedState.Holding"/> once everything it will
/// send before its next signal is flushed; whoever gives that signal moves it back to working at once,
/// so a test never sees a held request that is in fact moving.
/// </summary>
public sealed class ServedRequest(string name, Fault? fault, long start)
{
    private readonly SemaphoreSlim signal = new(0);
    private int state;
    private long sentEnd = start;

    public string Name => name;

    public Fault? Fault => fault;

    /// <summary>The end, in the file, of the body bytes flushed so far.</summary>
    public long SentEnd => Interlocked.Read(ref sentEnd);

    public ServedState State => (ServedState)Volatile.Read(ref state);

    internal void Sent(long bytes) => Interlocked.Add(ref sentEnd, bytes);

    internal void Become(ServedState next) => Volatile.Write(ref state, (int)next);

    /// <summary>Holds the request until the next signal; the signal's giver has set it working again.</summary>
    internal async Task HoldAsync(CancellationToken aborted)
    {
        Become(ServedState.Holding);
        await signal.WaitAsync(aborted);
    }

    /// <summary>The client holds the file up to <paramref name="position"/>: a cut waiting for that goes ahead.</summary>
    internal void ClientHolds(long position)
    {
        if (fault is Fault.Drop && State == ServedState.Holding && position >= SentEnd)
        {
            Release();
        }
    }

    /// <summary>Lets a held request go on (the next piece of a trickle, the cut of a drop).</summary>
    internal void Release()
    {
        Become(ServedState.Working);
        signal.Release();
    }

    /// <summary>Where the body starts in the file.</summary>
    public long Start { get; } = start;
}

/// <summary>
/// A server on loopback that serves the files of its folder at "/f/NAME" with Range support,
/// answering the next requests for a name with the faults a test plans for it, then rightly. It
/// keeps every request it took (<see cref="Served"/>) with its state, so that a test can tell when
/// nothing moves on the network and only the test's clock decides what happens next.
/// </summary>
public sealed class FaultServer() : LoopbackKestrel("karst-faults-")
{
    public const string HtmlPage = "<html><body>Please sign in to use this network.</body></html>";

    private readonly ConcurrentDictionary<string, ConcurrentQueue<Fault>> plans = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServedRequest>> served = new();
    private readonly CancellationTokenSource stopping = new();

    /// <summary>The URL of a file of <see cref="LoopbackKestrel.Root"/>.</summary>
    public string Url(string name) => $"{BaseUrl}/f/{Uri.EscapeDataString(name)}";

    /// <summary>The path the request log keeps for a file.</summary>
    public static string PathOf(string name) => "/f/" + name;

    /// <summary>Answers the next requests for <paramref name="name"/> with <paramref name="faults"/>, one each, in order.</summary>
    public void Plan(string name, params Fault[] faults) => plans[name] = new ConcurrentQueue<Fault>(faults);

    /// <summary>The requests taken for <paramref name="name"/>, in the order they arrived (each listed as soon as it arrives).</summary>
    public IReadOnlyList<ServedRequest> Served(string name) => served.TryGetValue(name, out var list) ? [.. list] : [];

    protected override void Map(WebApplication app) => app.MapGet("/f/{name}", ServeAsync);

    protected override void Stopping() => stopping.Cancel();

    private async Task ServeAsync(HttpContext context, string name)
    {
        var range = context.Request.Headers.Range.ToString();
        var fault = plans.TryGetValue(name, out var plan) && plan.TryDequeue(out var next) ? next : null;
        var start = range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            ? long.Parse(range[6..^1], CultureInfo.InvariantCulture) : 0;
        if (fault is Fault.WrongRange wrong)
        {
            start += wrong.Shift;
        }
        var request = new ServedRequest(name, fault, start);
        served.GetOrAdd(name, _ => new ConcurrentQueue<ServedRequest>()).Enqueue(request);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var aborted = cancel.Token;
        try
        {
            await AnswerAsync(context, request, range.Length > 0, aborted);
        }
        catch (OperationCanceledException)
        {
            // The client went away (the player aborted the request), or the server stops.
        }
        finally
        {
            request.Become(ServedState.Done);
        }
    }

    private async Task AnswerAsync(HttpContext context, ServedRequest request, bool ranged, CancellationToken aborted)
    {
        var response = context.Response;
        switch (request.Fault)
        {
            case Fault.Status status:
                response.StatusCode = status.Code;
                await response.WriteAsync($"error {status.Code}", aborted);
                return;
            case Fault.Html:
                response.ContentType = "text/html";
                response.ContentLength = HtmlPage.Length;
                await response.WriteAsync(HtmlPage, aborted);
                return;
            case Fault.NoReply:
                await request.HoldAsync(aborted);
                return;
            case Fault.Endless:
                var zeros = new byte[64 * 1024];
                while (true)
                {
                    await SendAsync(response, request, zeros, aborted);
                }
        }
        var path = Path.Combine(Root, request.Name);
        if (!File.Exists(path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = request.Fault is Fault.OtherCopy other
            ? TestContent.Make("other copy of " + request.Name, other.Length).Bytes
            : await File.ReadAllBytesAsync(path, aborted);
        var body = bytes.AsMemory(request.Fault is Fault.OtherCopy { Whole: true } ? 0 : (int)Math.Min(request.Start, bytes.Length));
        var sent = request.Fault is Fault.Short cut ? cut.Count : body.Length;
        if (ranged && request.Fault is not Fault.OtherCopy { Whole: true })
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {request.Start}-{request.Start + sent - 1}/{bytes.Length}";
        }
        response.ContentType = "application/octet-stream";
        response.ContentLength = sent;
        switch (request.Fault)
        {
            case Fault.Drop drop:
                await SendAsync(response, request, body[..(int)drop.After], aborted);
                // The cut resets the connection, and a reset discards what the client has not read
                // yet: it waits until the client says it holds every byte sent.
                await request.HoldAsync(aborted);
                context.Abort();
                return;
            case Fault.Silence silence:
                await SendAsync(response, request, body[..(int)silence.After], aborted);
                await request.HoldAsync(aborted);
                return;
            case Fault.Short shortened:
                await SendAsync(response, request, body[..(int)shortened.Count], aborted);
                return;
            case Fault.Trickle trickle:
                for (var at = 0; at < body.Length; at += trickle.Bytes)
                {
                    if (at > 0)
                    {
                        await request.HoldAsync(aborted);
                    }
                    await SendAsync(response, request, body[at..Math.Min(body.Length, at + trickle.Bytes)], aborted);
                }
                return;
            default:
                await SendAsync(response, request, body, aborted);
                return;
        }
    }

    private static async Task SendAsync(HttpResponse response, ServedRequest request, ReadOnlyMemory<byte> bytes, CancellationToken aborted)
    {
        await response.Body.WriteAsync(bytes, aborted);
        await response.Body.FlushAsync(aborted);
        request.Sent(bytes.Length);
    }
}

[CollectionDefinition(Name)]
public sealed class FaultServerCollection : ICollectionFixture<FaultServer>
{
    public const string Name = "Fault server";
}
