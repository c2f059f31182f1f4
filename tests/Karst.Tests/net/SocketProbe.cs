using System.Collections.Concurrent;
using System.Text.Json;
using Karst.Tests.Support;

namespace Karst.Tests.Net;

/// <summary>
/// A client whose callbacks run on its socket thread, with everything it reports collected: its
/// status changes, the events it received (every event through OnAny) and the log lines written
/// meanwhile. Waits are bounded and end as soon as the condition holds.
/// </summary>
internal sealed class SocketProbe : IDisposable
{
    private readonly ConcurrentQueue<SocketIOStatus> statuses = new();
    private readonly ConcurrentQueue<SocketIOEvent> events = new();

    public SocketProbe(string url, SocketIOOptions? options = null)
    {
        options ??= new SocketIOOptions();
        options.CallbackThread = SocketCallbackThread.SocketThread;
        Client = new SocketIOClient(url, options);
        Client.StatusChanged += statuses.Enqueue;
        Client.OnAny(events.Enqueue);
    }

    public SocketIOClient Client { get; }

    public IReadOnlyList<SocketIOStatus> Statuses => [.. statuses];

    public IReadOnlyList<SocketIOEvent> Events => [.. events];

    /// <summary>Connects and waits until connected; fails with the statuses seen otherwise.</summary>
    public SocketProbe Connected()
    {
        Client.Connect();
        WaitFor(s => s.State == SocketIOState.Connected);
        return this;
    }

    /// <summary>The first status (at or after <paramref name="from"/>) that <paramref name="match"/> accepts, waiting for it.</summary>
    public SocketIOStatus WaitFor(Func<SocketIOStatus, bool> match, int from = 0, TimeSpan? limit = null)
    {
        SocketIOStatus? found = null;
        Assert.True(Waiting.Until(() => (found = Statuses.Skip(from).FirstOrDefault(match)) is not null, limit), "statuses: " + string.Join(", ", Statuses));
        return found!;
    }

    /// <summary>The first received event named <paramref name="name"/> (at or after <paramref name="from"/> among the events), waiting for it.</summary>
    public SocketIOEvent Event(string name, int from = 0)
    {
        SocketIOEvent? found = null;
        Assert.True(Waiting.Until(() => (found = Events.Skip(from).FirstOrDefault(e => e.Name == name)) is not null), $"no event \"{name}\"; events: {string.Join(", ", Events.Select(e => e.Name))}");
        return found!;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>Comparing JSON values.</summary>
internal static class Json
{
    public static JsonElement Of(object? value) => JsonSerializer.SerializeToElement(value);

    public static void Equal(JsonElement expected, JsonElement actual) =>
        Assert.True(JsonElement.DeepEquals(expected, actual), $"expected {expected.GetRawText()}, got {actual.GetRawText()}");
}
