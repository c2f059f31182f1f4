using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karst.DevServer;

/// <summary>
/// The realtime stand-in: a socket.io server (Socket.IO protocol 5 over Engine.IO protocol 4, the
/// WebSocket transport only) at /socket.io/ that keeps the arena's scores in the namespace
/// <see cref="Namespace"/>. A player joins with the auth {"token"}: its store session token, which
/// the stand-in verifies with the store stand-in's session key and takes the player's id and name
/// from; a guest joins with {"guest": true} and watches without a row. Each is greeted with
/// "welcome" and the board; a player reports "score" {"round","score"} (acknowledged with its rank
/// and best score), and every tick, when anything changed, everyone joined gets the "board"
/// ("thisRound" and "allTime", highest first) with the simulated players' scores moving on it.
/// </summary>
public sealed class RealtimeService : IDevService
{
    /// <summary>The namespace of the arena's scores.</summary>
    public const string Namespace = "/arena";

    internal static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The longest name a row shows; an account's longer name is cut there.</summary>
    public const int MaxNameLength = 32;

    /// <summary>
    /// The largest message taken by default: room for a board of 10,000 simulated players and a few
    /// real ones, both ways (about 1.3 MB), which every client must be able to receive.
    /// </summary>
    public const int DefaultMaxPayload = 4_000_000;

    private readonly ConcurrentDictionary<RealtimeConnection, bool> connections = new();
    private readonly SessionTokens sessions;
    private readonly TimeSpan tick;
    private readonly int bots;

    /// <param name="sessions">The store stand-in's sessions (its session key): the tokens players join with are verified with them.</param>
    /// <param name="bots">How many simulated players move on the board.</param>
    /// <param name="tick">How often the simulated players move and the board goes out when it changed (default 1 s).</param>
    /// <param name="pingInterval">Milliseconds between the server's pings.</param>
    /// <param name="pingTimeout">Milliseconds the server waits for a pong before it closes the connection.</param>
    /// <param name="maxPayload">The largest message the server takes, in bytes.</param>
    /// <param name="seed">The seed of the simulated players' moves.</param>
    public RealtimeService(SessionTokens sessions, int bots = 5, TimeSpan? tick = null, int pingInterval = 25_000, int pingTimeout = 20_000, int maxPayload = DefaultMaxPayload, int seed = 0)
    {
        ArgumentNullException.ThrowIfNull(sessions);
        ArgumentOutOfRangeException.ThrowIfNegative(bots);
        ArgumentOutOfRangeException.ThrowIfLessThan(pingInterval, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pingTimeout, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPayload, 1024);
        this.sessions = sessions;
        this.bots = bots;
        this.tick = tick ?? TimeSpan.FromSeconds(1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(this.tick, TimeSpan.Zero, nameof(tick));
        Board = new Scoreboard(bots, seed);
        PingInterval = pingInterval;
        PingTimeout = pingTimeout;
        MaxPayload = maxPayload;
    }

    /// <summary>Raised with one line for each thing a developer would want to see (a player joining or leaving, a refused connection), on a server thread.</summary>
    public event Action<string>? Noted;

    public string Name => "realtime";

    public bool UsesHttps => true;

    /// <summary>The scores.</summary>
    public Scoreboard Board { get; }

    public int PingInterval { get; }

    public int PingTimeout { get; }

    public int MaxPayload { get; }

    /// <summary>Every accepted score report: the player's id, the round and the score.</summary>
    public ServedLog<(string PlayerId, long Round, long Score)> Reports { get; } = new();

    public void Map(WebApplication app)
    {
        app.UseWebSockets();
        app.Map("/socket.io/", context => HandleAsync(context, app.Lifetime.ApplicationStopping));
        var stopping = app.Lifetime.ApplicationStopping;
        app.Lifetime.ApplicationStarted.Register(() => _ = BroadcastAsync(stopping));
    }

    public string Describe(string url) =>
        $"Realtime server: the arena's scoreboard at {url}/socket.io/ (socket.io over WebSocket, namespace {Namespace}, {bots} simulated players)";

    internal void Note(string line) => Noted?.Invoke(line);

    /// <summary>
    /// The player a store session token names: the object ID the store gives its account, and the
    /// account as the row's name (cut to <see cref="MaxNameLength"/> characters); none for anything but
    /// a session token of the store's key that has not expired or been ended.
    /// </summary>
    internal StorePlayer? PlayerOf(string token)
    {
        if (sessions.AccountOf(token, SessionTokens.Session) is not { } account)
        {
            return null;
        }
        var text = new StringInfo(account);
        return new StorePlayer(StoreLoginService.ObjectIdOf(account), text.LengthInTextElements > MaxNameLength ? text.SubstringByTextElements(0, MaxNameLength) : account);
    }

    /// <summary>Sends <paramref name="board"/>, the board at <paramref name="version"/>, to every connection that has joined the arena since an older one.</summary>
    internal void ToEveryone(byte[] board, long version)
    {
        foreach (var connection in connections.Keys)
        {
            connection.SendIfJoined(board, version);
        }
    }

    private async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        var query = context.Request.Query;
        var refusal = (query["EIO"].ToString(), query["transport"].ToString(), context.WebSockets.IsWebSocketRequest) switch
        {
            (not "4", _, _) => (Code: 5, Message: "Unsupported protocol version"),
            (_, not "websocket", _) => (Code: 0, Message: "Transport unknown"),
            (_, _, false) => (Code: 3, Message: "Bad request"),
            _ => (Code: -1, Message: ""),
        };
        if (refusal.Code >= 0)
        {
            // socket.io's own answer to a request it cannot serve; this stand-in serves the WebSocket transport only.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsJsonAsync(new { code = refusal.Code, message = refusal.Message }, stopping);
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new RealtimeConnection(socket, this);
        connections[connection] = true;
        try
        {
            await connection.RunAsync(stopping);
        }
        finally
        {
            connections.TryRemove(connection, out _);
        }
    }

    private async Task BroadcastAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(tick);
        var sent = -1L;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                if (bots > 0)
                {
                    Board.MoveBots();
                }
                if (Board.Version != sent)
                {
                    var board = Board.Snapshot(out sent);
                    ToEveryone(RealtimeConnection.EventFrame("board", board), sent);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }
}

/// <summary>A player whom a verified store session names: the store's object ID of the account and the name its row shows.</summary>
internal sealed record StorePlayer(string Id, string Name);
