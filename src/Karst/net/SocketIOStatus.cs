using System.Text.Json;

namespace Karst;

/// <summary>The connection state of a <see cref="SocketIOClient"/>.</summary>
public enum SocketIOState
{
    /// <summary>Not connected, and not trying: before <see cref="SocketIOClient.Connect"/>, after a disconnect by either side, a refused connection or the last failed attempt.</summary>
    Disconnected,

    /// <summary>The first attempt after <see cref="SocketIOClient.Connect"/> is under way.</summary>
    Connecting,

    /// <summary>Connected to the namespace: emits are sent at once.</summary>
    Connected,

    /// <summary>The connection was lost (or an attempt failed); the next attempt waits for <see cref="SocketIOStatus.Delay"/>.</summary>
    Reconnecting,
}

/// <summary>The reasons a <see cref="SocketIOStatus"/> names, as socket.io's own clients name them.</summary>
public static class SocketIOReason
{
    public const string ClientDisconnect = "io client disconnect";
    public const string ServerDisconnect = "io server disconnect";
    public const string PingTimeout = "ping timeout";
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
    public const string ParseError = "parse error";
    public const string ConnectTimeout = "connect timeout";
    public const string ConnectError = "connect error";
    public const string ReconnectFailed = "reconnect failed";
    public const string Connect = "connect";
}

/// <summary>One change of a client's connection state, as its <see cref="SocketIOClient.StatusChanged"/> event reports it.</summary>
public sealed class SocketIOStatus
{
    internal SocketIOStatus(SocketIOState state, string reason, int attempt = 0, TimeSpan delay = default, string? id = null, string? error = null, JsonElement? errorData = null)
    {
        State = state;
        Reason = reason;
        Attempt = attempt;
        Delay = delay;
        Id = id;
        Error = error;
        ErrorData = errorData;
    }

    public SocketIOState State { get; }

    /// <summary>Why: one of <see cref="SocketIOReason"/>'s texts.</summary>
    public string Reason { get; }

    /// <summary>Reconnecting: the number of the attempt that waits (1 after a loss). Connected: the attempts it took after a loss (0 when the first try succeeded).</summary>
    public int Attempt { get; }

    /// <summary>Reconnecting: the wait before the attempt.</summary>
    public TimeSpan Delay { get; }

    /// <summary>Connected: the socket's id on the server.</summary>
    public string? Id { get; }

    /// <summary>What went wrong, when something did: the server's CONNECT_ERROR text, or the transport's failure.</summary>
    public string? Error { get; }

    /// <summary>The "data" the server sent with a CONNECT_ERROR, when it sent some.</summary>
    public JsonElement? ErrorData { get; }

    public override string ToString() =>
        $"{State} ({Reason}{(Attempt > 0 ? $", attempt {Attempt}" : "")}{(Delay > TimeSpan.Zero ? $", in {Delay.TotalSeconds:0.##} s" : "")}{(Error is null ? "" : ": " + Error)})";
}
