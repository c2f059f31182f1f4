using System.Collections.Concurrent;

namespace Karst.Tests.Support;

/// <summary>The "Range" headers that a server received, per path; fed from the server's threads.</summary>
public sealed class RequestLog
{
    private readonly Func<IEnumerable<(string Path, string? Range)>> read;

    public RequestLog(Func<IEnumerable<(string Path, string? Range)>> read) => this.read = read;

    /// <summary>A log kept in memory by <see cref="Add"/>.</summary>
    public RequestLog()
    {
        var queue = new ConcurrentQueue<(string, string?)>();
        Queue = queue;
        read = () => queue;
    }

    private ConcurrentQueue<(string, string?)>? Queue { get; }

    public void Add(string path, string? range) => Queue!.Enqueue((path, range));

    /// <summary>
    /// The "Range" header of every request for <paramref name="path"/>, in order ("none" for a request
    /// without one), once at least <paramref name="atLeast"/> have been logged: a server logs a request
    /// after answering it, so the last line can come a moment after the client has finished.
    /// </summary>
    public IReadOnlyList<string> RangesFor(string path, int atLeast)
    {
        IReadOnlyList<string> Ranges() => [.. read().Where(r => r.Path == path).Select(r => r.Range ?? "none")];
        SpinWait.SpinUntil(() => Ranges().Count >= atLeast, TimeSpan.FromSeconds(5));
        return Ranges();
    }
}
