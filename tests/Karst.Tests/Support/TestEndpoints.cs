using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Karst.Tests.Support;

/// <summary>
/// Kestrel endpoints on loopback for the cases a plain file server does not show: "/whole/NAME"
/// ignores "Range" and always sends the whole file with 200; "/held/NAME" honours "Range" but stops
/// after the first <see cref="HoldAt"/> bytes of the file until the test calls <see cref="Release"/>,
/// so a download can be caught in the middle, deterministically.
/// </summary>
public sealed class TestEndpoints() : LoopbackKestrel("karst-endpoints-")
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    private readonly ConcurrentDictionary<string, long> holds = new();

    /// <summary>Makes "/held/NAME" stop after <paramref name="offset"/> bytes of the file until released (half the file by default).</summary>
    public void HoldAt(string name, long offset) => holds[name] = offset;

    /// <summary>Lets every current and later request for "/held/NAME" run to the end.</summary>
    public void Release(string name) => Gate(name).TrySetResult();

    protected override void Map(WebApplication app)
    {
        app.MapGet("/whole/{name}", (string name) =>
            Results.File(Path.Combine(Root, name), "application/octet-stream", enableRangeProcessing: false));
        app.MapGet("/held/{name}", ServeHeldAsync);
    }

    protected override void Stopping()
    {
        foreach (var gate in gates.Values)
        {
            gate.TrySetResult();
        }
    }

    private TaskCompletionSource Gate(string name) =>
        gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task ServeHeldAsync(HttpContext context, string name)
    {
        var bytes = await File.ReadAllBytesAsync(Path.Combine(Root, name));
        var start = 0L;
        var range = context.Request.Headers.Range.ToString();
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            start = long.Parse(range[6..^1], CultureInfo.InvariantCulture);
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length - start;
        var hold = Math.Clamp(holds.GetValueOrDefault(name, bytes.Length / 2), start, bytes.Length);
        await context.Response.Body.WriteAsync(bytes.AsMemory((int)start, (int)(hold - start)), context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        await Gate(name).Task.WaitAsync(context.RequestAborted);
        await context.Response.Body.WriteAsync(bytes.AsMemory((int)hold), context.RequestAborted);
    }
}

[CollectionDefinition(Name)]
public sealed class TestEndpointsCollection : ICollectionFixture<TestEndpoints>
{
    public const string Name = "Download test endpoints";
}
