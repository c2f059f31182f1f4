using System.Text.Json;

namespace Karst;

/// <summary>
/// How a <see cref="SocketIOClient"/> connects and behaves. The defaults are socket.io's own clients'
/// (reconnection without end, 1 s doubling to 5 s with half of it as jitter, 20 s to connect) plus a
/// 10 s acknowledgement time-out and a buffer of 256 events for while the client is not connected.
/// The client copies the options when it is made.
/// </summary>
public sealed class SocketIOOptions
{
    /// <summary>The namespace to join, such as "/arena"; "/" is the default namespace.</summary>
    public string Namespace { get; set; } = SocketIOPacket.DefaultNamespace;

    /// <summary>The auth payload sent with each CONNECT (any value that serialises to a JSON object), or none.</summary>
    public object? Auth { get; set; }

    /// <summary>The server's Engine.IO path.</summary>
    public string Path { get; set; } = "/socket.io/";

    /// <summary>More query parameters for the handshake request.</summary>
    public IReadOnlyDictionary<string, string>? Query { get; set; }

    /// <summary>Where handlers and callbacks run: by default on the main thread, through the dispatcher.</summary>
    public SocketCallbackThread CallbackThread { get; set; } = SocketCallbackThread.MainThread;

    /// <summary>Whether a lost connection (or a failed attempt) is tried again.</summary>
    public bool Reconnection { get; set; } = true;

    /// <summary>Attempts in a row before the client gives up (<see cref="SocketIOReason.ReconnectFailed"/>).</summary>
    public int ReconnectionAttempts { get; set; } = int.MaxValue;

    /// <summary>The wait before the first attempt after a loss; it doubles with each failed attempt in a row.</summary>
    public TimeSpan ReconnectionDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between attempts, jitter included.</summary>
    public TimeSpan ReconnectionDelayMax { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The share (0 to 1) by which each wait is moved up or down at random.</summary>
    public double RandomizationFactor { get; set; } = 0.5;

    /// <summary>How long an attempt may take from the request to the namespace's CONNECT reply.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long an emit waits for its acknowledgement when the emit names no time-out of its own.</summary>
    public TimeSpan AckTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Events kept while not connected, sent in order once connected; an emit beyond it is refused.</summary>
    public int BufferLimit { get; set; } = 256;

    /// <summary>
    /// SHA-256 fingerprints of server certificates accepted besides those the platform trusts (for wss);
    /// none takes the player settings' <c>trustedCertificates</c>, as the other online services do.
    /// </summary>
    public IReadOnlyCollection<string>? TrustedCertificates { get; set; }

    /// <summary>The JSON options of event values; none takes System.Text.Json's web defaults (camel-case names).</summary>
    public JsonSerializerOptions? Json { get; set; }

    /// <summary>The random source of the reconnection jitter; none takes a shared one (tests give a seeded one).</summary>
    internal Random? Random { get; set; }

    internal SocketIOOptions Copy() => (SocketIOOptions)MemberwiseClone();

    /// <summary>Refuses values the client cannot work with, naming the option.</summary>
    internal void Check()
    {
        if (string.IsNullOrEmpty(Namespace) || Namespace[0] != '/' || Namespace.Contains(',', StringComparison.Ordinal))
        {
            throw new ArgumentException($"The namespace must start with \"/\" and hold no comma, not \"{Namespace}\".", nameof(Namespace));
        }
        if (string.IsNullOrEmpty(Path) || Path[0] != '/')
        {
            throw new ArgumentException($"The path must start with \"/\", not \"{Path}\".", nameof(Path));
        }
        Positive(ReconnectionDelay, nameof(ReconnectionDelay));
        Positive(ConnectTimeout, nameof(ConnectTimeout));
        Positive(AckTimeout, nameof(AckTimeout));
        if (ReconnectionDelayMax < ReconnectionDelay)
        {
            throw new ArgumentException($"{nameof(ReconnectionDelayMax)} must not be below {nameof(ReconnectionDelay)}.", nameof(ReconnectionDelayMax));
        }
        if (RandomizationFactor is < 0 or > 1 || double.IsNaN(RandomizationFactor))
        {
            throw new ArgumentException($"{nameof(RandomizationFactor)} must be between 0 and 1.", nameof(RandomizationFactor));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(ReconnectionAttempts, nameof(ReconnectionAttempts));
        ArgumentOutOfRangeException.ThrowIfNegative(BufferLimit, nameof(BufferLimit));
    }

    private static void Positive(TimeSpan value, string name)
    {
        if (value <= TimeSpan.Zero)
        {
            throw new ArgumentException($"{name} must be more than 0.", name);
        }
    }
}
