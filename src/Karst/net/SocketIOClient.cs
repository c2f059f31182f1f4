using System.Diagnostics;
using System.Text.Json;

namespace Karst;

/// <summary>
/// A socket.io client (Socket.IO protocol 5 over Engine.IO protocol 4, WebSocket transport) joined to
/// one namespace of one server. <see cref="Connect"/> opens the connection and keeps it: a lost
/// connection (a transport failure, the server's close, or the server's ping overdue by its interval
/// plus time-out) is tried again with a doubling, jittered, bounded wait; events emitted while not
/// connected are kept (up to <see cref="SocketIOOptions.BufferLimit"/>) and sent in order once
/// connected. Handlers (<see cref="On"/>, <see cref="OnAny"/>), acknowledgement callbacks and
/// <see cref="StatusChanged"/> run on the main thread through the dispatcher unless the options ask
/// for the socket's thread; one that throws is logged and the others still run. Nothing the server
/// sends raises an exception into the caller's code: a packet that breaks the protocol is refused
/// with a logged error, and the connection goes on (or, for a broken handshake, is closed and tried
/// again). Every member may be called from any thread.
/// </summary>
public sealed partial class SocketIOClient : IDisposable
{
    // Names socket.io keeps for its own events: a server cannot send them, so a client does not either.
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { "connect", "connect_error", "disconnect", "disconnecting", "newListener", "removeListener" };

    private readonly object gate = new();
    private readonly SocketIOOptions options;
    private readonly Uri endpoint;
    private readonly WebSocketClient webSocket;
    private readonly CallbackDispatch dispatch;
    private readonly ReconnectBackoff backoff;
    private readonly JsonSerializerOptions json;
    private readonly PingThread pingThread;
    private readonly string owner;
    private readonly Dictionary<string, Action<SocketIOEvent>[]> handlers = new(StringComparer.Ordinal);
    private readonly Queue<OutgoingPacket> buffer = new();
    private readonly Dictionary<long, PendingAck> acks = [];
    private Action<SocketIOEvent>[] anyHandlers = [];
    private long lastAckId = -1;
    private int generations;
    private int maxPayload = 1_000_000;
    private SocketIOState state;
    private Session? session;
    private CancellationTokenSource? running;
    private object? auth;
    private Func<object?>? authProvider;
    private bool disposed;

    /// <summary>A client of the server at <paramref name="serverUrl"/> (http, https, ws or wss; scheme, host and port), not connected yet.</summary>
    /// <exception cref="ArgumentException">The address or an option is unusable (the message names it).</exception>
    /// <exception cref="InvalidOperationException">Main-thread callbacks were asked for away from the main thread of a running engine.</exception>
    public SocketIOClient(string serverUrl, SocketIOOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        this.options = (options ?? new SocketIOOptions()).Copy();
        this.options.Check();
        ServerUrl = serverUrl.TrimEnd('/');
        endpoint = Endpoint(ServerUrl, this.options);
        owner = $"socket.io {ServerUrl}{(Namespace == SocketIOPacket.DefaultNamespace ? "" : Namespace)}";
        dispatch = new CallbackDispatch(this.options.CallbackThread, owner);
        json = new JsonSerializerOptions(this.options.Json ?? new JsonSerializerOptions(JsonSerializerDefaults.Web));
        json.Converters.Add(new AttachmentConverter());
        json.MakeReadOnly(populateMissingResolver: true);
        backoff = new ReconnectBackoff(this.options.ReconnectionDelay, this.options.ReconnectionDelayMax, this.options.RandomizationFactor, this.options.Random ?? Random.Shared);
        auth = this.options.Auth;
        // Each attempt is one connection of the plain client, its frames heard on the socket's thread.
        webSocket = new WebSocketClient(endpoint.AbsoluteUri, SocketCallbackThread.SocketThread, this.options.TrustedCertificates);
        pingThread = new PingThread("socket.io ping " + ServerUrl, Tick);
    }

    /// <summary>Raised on each change of <see cref="State"/>, where the options ask for callbacks, in order.</summary>
    public event Action<SocketIOStatus>? StatusChanged;

    /// <summary>The server's address as given, without a trailing "/".</summary>
    public string ServerUrl { get; }

    /// <summary>The namespace this client joins.</summary>
    public string Namespace => options.Namespace;

    public SocketIOState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    /// <summary>The socket's id on the server while connected, else none.</summary>
    public string? Id
    {
        get
        {
            lock (gate)
            {
                return session is { Joined: true } joined ? joined.Sid : null;
            }
        }
    }

    /// <summary>The largest message the server takes, from its last handshake (1,000,000 bytes before the first): a larger emit is refused, and so is a larger message from the server.</summary>
    public int MaxPayload => Volatile.Read(ref maxPayload);

    /// <summary>The auth payload of the next CONNECT (takes effect at the next attempt).</summary>
    public object? Auth
    {
        get
        {
            lock (gate)
            {
                return auth;
            }
        }
        set
        {
            lock (gate)
            {
                auth = value;
            }
        }
    }

    /// <summary>
    /// When set, asked for the auth payload of each CONNECT instead of <see cref="Auth"/>, so that every
    /// attempt (a reconnection too) sends what holds then, such as a session token renewed meanwhile.
    /// It runs on the socket's thread, so it must be quick and safe to call from there; one that throws
    /// ends the connection as a refused auth would.
    /// </summary>
    public Func<object?>? AuthProvider
    {
        get
        {
            lock (gate)
            {
                return authProvider;
            }
        }
        set
        {
            lock (gate)
            {
                authProvider = value;
            }
        }
    }

    /// <summary>Starts connecting, and keeping the connection, unless the client is connecting or connected already.</summary>
    public void Connect()
    {
        CancellationTokenSource run;
        lock (gate)
        {
            if (disposed)
            {
                Log.PrintError($"{owner}: Connect was called on a disposed client; make a new one.");
                return;
            }
            if (running is not null)
            {
                return;
            }
            running = run = new CancellationTokenSource();
            state = SocketIOState.Connecting;
        }
        Report(new SocketIOStatus(SocketIOState.Connecting, SocketIOReason.Connect));
        _ = Task.Run(() => RunAsync(run));
    }

    /// <summary>
    /// Leaves the namespace (telling the server) and closes the connection; no reconnection follows.
    /// Acknowledgements still awaited for sent events are reported as not coming; events not sent yet
    /// stay buffered for the next <see cref="Connect"/>.
    /// </summary>
    public void Disconnect()
    {
        Session? ended;
        CancellationTokenSource? run;
        lock (gate)
        {
            run = running;
            if (run is null)
            {
                return;
            }
            running = null;
            ended = session;
            session = null;
            state = SocketIOState.Disconnected;
        }
        run.Cancel();
        if (ended is not null)
        {
            ended.Leave(ended.Joined ? DisconnectFrame() : null);
            FailAcks(ended, "the client disconnected before the acknowledgement came");
        }
        Report(new SocketIOStatus(SocketIOState.Disconnected, SocketIOReason.ClientDisconnect));
    }

    /// <summary>Disconnects and ends the ping thread; the client cannot connect again.</summary>
    public void Dispose()
    {
        Disconnect();
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
        }
        pingThread.Dispose();
        webSocket.Dispose();
    }

    /// <summary>Adds <paramref name="handler"/> for the server's events named <paramref name="eventName"/>; handlers run in the order added.</summary>
    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (gate)
        {
            handlers[eventName] = [.. handlers.GetValueOrDefault(eventName, []), handler];
        }
    }

    /// <summary>Removes <paramref name="handler"/> (the last one added, when added twice) from <paramref name="eventName"/>, or every handler of that event when none is given.</summary>
    public void Off(string eventName, Action<SocketIOEvent>? handler = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        lock (gate)
        {
            if (handlers.TryGetValue(eventName, out var list))
            {
                var left = Without(list, handler);
                if (left.Length == 0)
                {
                    handlers.Remove(eventName);
                }
                else
                {
                    handlers[eventName] = left;
                }
            }
        }
    }

    /// <summary>Adds <paramref name="handler"/> for every event from the server; these run before the event's own handlers.</summary>
    public void OnAny(Action<SocketIOEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (gate)
        {
            anyHandlers = [.. anyHandlers, handler];
        }
    }

    /// <summary>Removes <paramref name="handler"/> from those of every event, or all of them when none is given.</summary>
    public void OffAny(Action<SocketIOEvent>? handler = null)
    {
        lock (gate)
        {
            anyHandlers = Without(anyHandlers, handler);
        }
    }

    /// <summary>
    /// Sends the event <paramref name="eventName"/> with <paramref name="args"/> (JSON through the
    /// client's options; byte arrays, also inside objects, travel as binary attachments): at once when
    /// connected, else when the connection is back. False, with a logged error, when it is refused: a
    /// reserved name, values that do not serialise, more than the server's maxPayload, a full buffer.
    /// </summary>
    public bool Emit(string eventName, params object?[] args) => Send(eventName, args, null, default);

    /// <summary>
    /// Like <see cref="Emit"/>, and <paramref name="onAck"/> gets the server's acknowledgement, or
    /// why none came within <see cref="SocketIOOptions.AckTimeout"/> (counted from this call), exactly once.
    /// </summary>
    public bool EmitWithAck(string eventName, Action<SocketIOAck> onAck, params object?[] args) => EmitWithAck(eventName, options.AckTimeout, onAck, args);

    /// <summary>Like <see cref="EmitWithAck(string, Action{SocketIOAck}, object[])"/> with a time-out of its own.</summary>
    public bool EmitWithAck(string eventName, TimeSpan timeout, Action<SocketIOAck> onAck, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(onAck);
        if (timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "An acknowledgement's time-out must be more than 0.");
        }
        return Send(eventName, args, onAck, timeout);
    }

    /// <summary>
    /// Like <see cref="EmitWithAck(string, Action{SocketIOAck}, object[])"/>; the task ends with the
    /// outcome (it never faults). With socket-thread callbacks, what awaits it goes on at once on that
    /// thread, as a handler would; with main-thread callbacks, it goes on where the awaiting code runs.
    /// </summary>
    public Task<SocketIOAck> EmitWithAckAsync(string eventName, params object?[] args)
    {
        var outcome = new TaskCompletionSource<SocketIOAck>(options.CallbackThread == SocketCallbackThread.SocketThread ? TaskCreationOptions.None : TaskCreationOptions.RunContinuationsAsynchronously);
        EmitWithAck(eventName, options.AckTimeout, ack => outcome.TrySetResult(ack), args);
        return outcome.Task;
    }

    private static Action<SocketIOEvent>[] Without(Action<SocketIOEvent>[] list, Action<SocketIOEvent>? handler)
    {
        if (handler is null)
        {
            return [];
        }
        var at = Array.LastIndexOf(list, handler);
        return at < 0 ? list : [.. list[..at], .. list[(at + 1)..]];
    }

    private static Uri Endpoint(string serverUrl, SocketIOOptions options)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss"))
        {
            throw new ArgumentException($"The socket.io server's address must be an http://, https://, ws:// or wss:// address, not \"{serverUrl}\".", nameof(serverUrl));
        }
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"The socket.io server's address must be scheme, host and port only, not \"{serverUrl}\" (the namespace and path are options).", nameof(serverUrl));
        }
        var query = $"EIO={EngineIOPacket.Protocol}&transport=websocket";
        foreach (var (key, value) in options.Query ?? new Dictionary<string, string>())
        {
            query += $"&{Uri.EscapeDataString(key)}={Uri.EscapeDataString(value)}";
        }
        var secure = uri.Scheme is "https" or "wss";
        return new UriBuilder(secure ? "wss" : "ws", uri.Host, uri.Port, options.Path) { Query = query }.Uri;
    }

    /// <summary>Runs <see cref="StatusChanged"/>'s handlers where the options ask, each guarded.</summary>
    private void Report(SocketIOStatus status) =>
        dispatch.PostEach(StatusChanged, status, "a status handler", static (handler, reported) => ((Action<SocketIOStatus>)handler)(reported));

    /// <summary>
    /// The ping thread's work: ends a session whose server ping is overdue by its interval plus
    /// time-out, reports acknowledgements whose time-out passed, and names the next of these deadlines.
    /// </summary>
    private long Tick(long now)
    {
        Session? silent = null;
        List<PendingAck>? expired = null;
        var next = long.MaxValue;
        lock (gate)
        {
            if (session is { } current)
            {
                var deadline = current.Deadline;
                if (now >= deadline)
                {
                    silent = current;
                }
                else
                {
                    next = deadline;
                }
            }
            foreach (var (id, pending) in acks)
            {
                if (now >= pending.Deadline)
                {
                    (expired ??= []).Add(pending);
                }
                else
                {
                    next = Math.Min(next, pending.Deadline);
                }
            }
            foreach (var pending in expired ?? [])
            {
                acks.Remove(pending.Id);
            }
        }
        if (silent is not null)
        {
            Log.PrintWarning($"{owner}: no ping from the server for {silent.SilenceLimit.TotalSeconds:0.###} s (its ping interval plus time-out): the connection is closed and tried again.");
            silent.Abort(SocketIOReason.PingTimeout);
        }
        foreach (var pending in expired ?? [])
        {
            Answer(pending, new SocketIOAck(pending.EventName, [], [], json, $"no acknowledgement within {pending.Timeout.TotalSeconds:0.###} s", timedOut: true));
        }
        return next;
    }

    private void Answer(PendingAck pending, SocketIOAck ack) => dispatch.Post(pending.Callback, ack, $"the acknowledgement callback of \"{pending.EventName}\"");

    /// <summary>Reports every acknowledgement awaited for events sent on <paramref name="ended"/> as not coming.</summary>
    private void FailAcks(Session ended, string why)
    {
        List<PendingAck> lost;
        lock (gate)
        {
            lost = [.. acks.Values.Where(pending => pending.Generation == ended.Generation)];
            foreach (var pending in lost)
            {
                acks.Remove(pending.Id);
            }
        }
        foreach (var pending in lost)
        {
            Answer(pending, new SocketIOAck(pending.EventName, [], [], json, why));
        }
    }

    /// <summary>An event waiting for its acknowledgement; <see cref="Generation"/> is the session it was sent on (-1 while buffered).</summary>
    private sealed class PendingAck(long id, string eventName, Action<SocketIOAck> callback, TimeSpan timeout)
    {
        public long Id { get; } = id;

        public string EventName { get; } = eventName;

        public Action<SocketIOAck> Callback { get; } = callback;

        public TimeSpan Timeout { get; } = timeout;

        public long Deadline { get; } = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);

        public int Generation { get; set; } = -1;
    }

    /// <summary>An encoded packet: its text frame, its binary attachments, and the acknowledgement id it carries (-1 for none).</summary>
    private readonly record struct OutgoingPacket(byte[] Frame, IReadOnlyList<byte[]>? Attachments, long AckId);
}
