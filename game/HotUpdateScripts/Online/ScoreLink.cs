using System.Text.Json;
using HotUpdateScripts.Game;
using Karst;
using Karst.Engine.Logging;

namespace HotUpdateScripts.Online;

/// <summary>Where the link to the realtime scoreboard stands.</summary>
public enum ScoreLinkState
{
    /// <summary>Before the store login has settled.</summary>
    Idle,

    /// <summary>The first attempt is under way.</summary>
    Connecting,

    /// <summary>Joined to the arena: the board comes in and the score goes out.</summary>
    Connected,

    /// <summary>The connection dropped; the client tries again.</summary>
    Lost,

    /// <summary>No attempt has succeeded yet; the client goes on trying.</summary>
    Unreachable,

    /// <summary>The service refused the player (its session token) or ended the connection: no more attempts.</summary>
    Refused,
}

/// <summary>
/// The game's side of the realtime scoreboard. Once the store login has settled it joins the arena of
/// the realtime service with the player's store session token, which the service verifies and takes
/// the player's id and name from; a guest (the login cancelled or failed) joins to watch, and its
/// score is not reported. It keeps the latest board and reports the score of the running round as it
/// changes, coalesced so that a burst of kills does not flood the service: one report at a time, at
/// most one every <see cref="ReportInterval"/> seconds of real time, each with the latest score, and
/// again when its acknowledgement does not come. A connection that drops, comes back, cannot be made
/// at all or is refused is said once as a notice, and the game plays on; a session token the service
/// refuses (store sessions last an hour) is renewed once with the store and the link joins again.
/// A game started offline never joins, and its board says the scoreboard is unavailable. Main thread: the client's handlers and acknowledgements come on it.
/// </summary>
public sealed class ScoreLink
{
    /// <summary>The arena's namespace on the realtime service.</summary>
    public const string Namespace = "/arena";

    /// <summary>Seconds of real time between two score reports at the least.</summary>
    public const float ReportInterval = 0.5f;

    private readonly SocketIOClient? client;
    private long round;
    private int score;
    private (long Round, int Score) reported;
    private bool inFlight;
    private float lastSent = float.NegativeInfinity;
    private bool saidUnreachable;
    private bool renewed;

    /// <summary>A link over <paramref name="client"/> (none when the service's address is unusable: the board is then unavailable), listening to the game's messages.</summary>
    public ScoreLink(SocketIOClient? client)
    {
        this.client = client;
        if (client is not null)
        {
            client.On("welcome", OnWelcome);
            client.On("board", OnBoard);
            client.StatusChanged += OnStatus;
        }
        if (Updater.Offline)
        {
            // A game started offline has no online features, as its session has said: the board says so and never connects.
            EngineLog.Info("The scoreboard is unavailable: the game started offline.");
            State = ScoreLinkState.Refused;
        }
        Bus.Listen(GameMessages.LoginSettled, args => Join(args is [bool loggedIn, ..] && loggedIn));
        Bus.Listen(GameMessages.LevelStarted, _ => NewRound());
        Bus.Listen(GameMessages.ScoreChanged, args =>
        {
            if (args is [int points, ..])
            {
                score = points;
            }
        });
    }

    /// <summary>Raised when a new board has come in.</summary>
    public event Action? BoardChanged;

    /// <summary>Raised when <see cref="State"/> changes.</summary>
    public event Action? StateChanged;

    public ScoreLinkState State { get; private set; } = ScoreLinkState.Idle;

    /// <summary>Whether the link watches as a guest (nothing is reported).</summary>
    public bool Guest { get; private set; }

    /// <summary>The player's id on the board, as the service's welcome named it; empty for a guest or before the welcome.</summary>
    public string OwnId { get; private set; } = string.Empty;

    /// <summary>The latest board: {"thisRound": [rows], "allTime": [rows]}, each row {"id","name","score","bot"}, highest first; none before the first.</summary>
    public JsonElement? Board { get; private set; }

    /// <summary>Reports the service accepted so far.</summary>
    public int Accepted { get; private set; }

    /// <summary>Attempts to connect that failed in a row, up to now (0 once connected).</summary>
    public int FailedAttempts { get; private set; }

    /// <summary>Once a frame: sends the latest score of the round when it differs from the one acknowledged, no report is waiting and the interval has passed.</summary>
    public void Update(float now)
    {
        if (client is null || Guest || State != ScoreLinkState.Connected || inFlight || round == 0 || reported == (round, score) || now - lastSent < ReportInterval)
        {
            return;
        }
        var report = (round, score);
        inFlight = true;
        lastSent = now;
        // A dictionary rather than a type of the game's: the client's JSON options keep no type of this assembly.
        client.EmitWithAck("score", ack => Acknowledged(report, ack), new Dictionary<string, long> { ["round"] = report.round, ["score"] = report.score });
    }

    /// <summary>Joins the arena: with the store session token of a logged-in player, else as a guest who watches.</summary>
    private void Join(bool loggedIn)
    {
        if (State != ScoreLinkState.Idle)
        {
            return;
        }
        if (client is null)
        {
            Refuse("the realtime service's address is unusable (see the error above)");
            return;
        }
        Guest = !loggedIn || TapSdkMgr.SessionToken.Length == 0;
        // Asked at each attempt, so that a reconnection sends the session's token as it is then.
        client.AuthProvider = () => Guest ? new Dictionary<string, object> { ["guest"] = true } : new Dictionary<string, object> { ["token"] = TapSdkMgr.SessionToken };
        SetState(ScoreLinkState.Connecting);
        client.Connect();
    }

    /// <summary>
    /// A round began: it gets an id above every earlier one, also those of earlier runs of the game
    /// (its start in milliseconds of Unix time), since the service refuses reports of a round older
    /// than the player's last; its score starts at 0.
    /// </summary>
    private void NewRound()
    {
        round = Math.Max(round + 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        score = 0;
    }

    private void OnWelcome(SocketIOEvent e)
    {
        var welcome = e.Count > 0 ? e[0] : default;
        OwnId = welcome.ValueKind == JsonValueKind.Object && welcome.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : string.Empty;
        BoardChanged?.Invoke();
    }

    private void OnBoard(SocketIOEvent e)
    {
        if (e.Count > 0 && e[0].ValueKind == JsonValueKind.Object)
        {
            Board = e[0];
            BoardChanged?.Invoke();
        }
    }

    private void Acknowledged((long Round, int Score) report, SocketIOAck ack)
    {
        inFlight = false;
        if (!ack.Succeeded)
        {
            // Timed out, or lost with the connection: the latest score goes again once connected.
            return;
        }
        var reply = ack.Count > 0 ? ack[0] : default;
        reported = report;
        if (reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("accepted", out var accepted) && accepted.ValueKind == JsonValueKind.True)
        {
            Accepted++;
            return;
        }
        // Sending the same report again would be refused again: it waits for the next score.
        var why = reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String ? error.GetString() : reply.GetRawText();
        EngineLog.Warning($"The scoreboard refused the score {report.Score} of round {report.Round}: {why}");
    }

    private void OnStatus(SocketIOStatus status)
    {
        FailedAttempts = status.State == SocketIOState.Reconnecting ? status.Attempt : 0;
        switch (status.State)
        {
            case SocketIOState.Connected:
                renewed = false;
                if (State is ScoreLinkState.Lost or ScoreLinkState.Unreachable)
                {
                    Notice(Localization.GetString("board.back"));
                }
                SetState(ScoreLinkState.Connected);
                break;
            case SocketIOState.Reconnecting when State == ScoreLinkState.Connected:
                EngineLog.Warning($"The scoreboard's connection dropped ({status.Reason}{(status.Error is null ? "" : ": " + status.Error)}); trying again.");
                Notice(Localization.GetString("board.lost"));
                SetState(ScoreLinkState.Lost);
                break;
            case SocketIOState.Reconnecting when State == ScoreLinkState.Connecting:
                SetState(ScoreLinkState.Unreachable);
                if (!saidUnreachable)
                {
                    // Said once: the client goes on trying in the background, and says when it is back.
                    saidUnreachable = true;
                    EngineLog.Warning($"The scoreboard cannot be reached ({status.Error ?? status.Reason}); the game plays on and tries again in the background.");
                    Notice(Localization.GetString("board.down"));
                }
                break;
            case SocketIOState.Disconnected when status.Reason == SocketIOReason.ConnectError && !Guest && !renewed:
                // Store sessions last an hour, so a refused join is most likely an expired token: the session is renewed once, and the link joins again with the new one.
                renewed = true;
                _ = TapSdkMgr.RenewSessionAsync(info =>
                {
                    if (info.Code == 0)
                    {
                        client!.Connect();
                    }
                    else
                    {
                        Refuse($"{status.Error} (the store session could not be renewed: {info.Msg})");
                    }
                });
                break;
            case SocketIOState.Disconnected when status.Reason != SocketIOReason.ClientDisconnect:
                Refuse(status.Error ?? status.Reason);
                break;
        }
    }

    private void Refuse(string why)
    {
        EngineLog.Warning("The scoreboard is unavailable: " + why);
        Notice(Localization.GetString("board.unavailable"));
        SetState(ScoreLinkState.Refused);
    }

    private void SetState(ScoreLinkState state)
    {
        if (State != state)
        {
            State = state;
            StateChanged?.Invoke();
        }
    }

    private static void Notice(string text) => Bus.Send(GameMessages.Toast, text);
}
