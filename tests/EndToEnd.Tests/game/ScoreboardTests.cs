using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Karst.DevServer;
using Karst.Engine;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// The game's live scoreboard over the main job's stand-ins (the store and the realtime scoreboard
/// sharing the session key, the player settings pointing at both): the game's player and a second
/// player see each other's scores, the tabs, the coalesced reports, a dropped connection and its
/// return, a reconnection once the store session has expired, and a session the scoreboard refuses.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class ScoreboardTests(BuiltGame built, ITestOutputHelper output)
{
    [Fact]
    public async Task The_game_and_a_second_player_see_each_others_scores_on_both_tabs_and_a_burst_of_scores_goes_out_as_one_report()
    {
        await using var game = await GameRun.StartAsync(built);
        var run = game.Run;
        StartRound(game, "newcomer");
        // The service's welcome names the player as the store's session does.
        var ownId = StoreLoginService.ObjectIdOf("newcomer");
        run.Until(() => GameProbe.BoardState == "Connected" && (string)GameProbe.Board!.Link.OwnId == ownId, "the scoreboard's welcome", maxFrames: 1200);

        // A second player, whose best round is behind it: all time keeps 5000, this round shows 10.
        using var rival = ArenaPlayer.Join(game, "rival");
        rival.Report(game, 1, 5000);
        rival.Report(game, 2, 10);

        // The game scores, and the rival's board shows the game's player with its score.
        Input.PressKey(KeyCode.Space);
        run.Until(() => GameProbe.Score > 0, "a kill", maxFrames: 1800);
        Input.ReleaseKey(KeyCode.Space);
        run.Until(() => rival.ScoreOf("newcomer") == GameProbe.Score && (int)GameProbe.Arena!.Volley.Flying.Count == 0, "the game's score on the rival's board", maxFrames: 1200);

        // The game's board, opened with the B key: the rival's round and the player's own row, highlighted.
        game.Tap(KeyCode.B);
        Assert.True((bool)GameProbe.Board!.Open);
        run.Until(() => GameProbe.BoardRows.Any(r => r.Name == "rival" && r.Score == "10"), "the rival on this round's board", maxFrames: 600);
        var own = Assert.Single(GameProbe.BoardRows, r => r.Own);
        Assert.Equal(("newcomer", Text(GameProbe.Score)), (own.Name, own.Score));
        Assert.All(GameProbe.BoardRows.Where(r => r.Name != "newcomer"), r => Assert.False(r.Own));

        // The other tab, by a click on it: the rival's best on top.
        game.Click(GameRun.Find("ScoreboardPanel/Window/Tabs/AllTime"));
        Assert.Equal(1, (int)GameProbe.Board.Tab);
        Assert.Equal(("1", "rival", "5000"), GameProbe.BoardRows.Select(r => (r.Rank, r.Name, r.Score)).First());
        Assert.Contains(GameProbe.BoardRows, r => r.Own && r.Name == "newcomer");
        game.Click(GameRun.Find("ScoreboardPanel/Window/Tabs/Round"));
        Assert.DoesNotContain(GameProbe.BoardRows, r => r.Name == "rival" && r.Score == "5000");

        // Thirty score changes in one frame (a burst of kills) go out as one report of the last.
        var reports = Reports(game, ownId);
        var link = GameProbe.Board.Link;
        var accepted = (int)link.Accepted;
        var final = GameProbe.Score + 30;
        for (var score = GameProbe.Score + 1; score <= final; score++)
        {
            MessageSend.Send(1001, [score, GameProbe.Gold]);
        }
        run.Until(() => (int)link.Accepted > accepted, "the burst's report", maxFrames: 600);
        run.Frames(60);
        var after = Reports(game, ownId);
        output.WriteLine($"reports of the game's player: {string.Join(", ", after.Select(r => $"{r.Round}:{r.Score}"))}");
        Assert.Equal([.. reports.Select(r => r.Score), final], after.Select(r => r.Score));
        // One round, whose id (its start in Unix milliseconds) stands above any round of an earlier run.
        Assert.Single(after.Select(r => r.Round).Distinct());
        Assert.InRange(after[0].Round, DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        run.Until(() => rival.ScoreOf("newcomer") == final, "the burst's last score on the rival's board", maxFrames: 1200);
    }

    [Fact]
    public async Task A_dropped_connection_is_said_once_and_its_return_once_while_the_round_plays_on_and_a_guest_reports_nothing()
    {
        CuttableRelay? relay = null;
        await using var game = await GameRun.StartAsync(built, settings: json =>
        {
            relay = new CuttableRelay((string)json["realtimeServerUrl"]!);
            json["realtimeServerUrl"] = relay.Url;
        });
        using var cable = relay!;
        var notices = new NoticeLog();
        var run = game.Run;
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        game.AcceptUpdate();
        run.Until(() => GameProbe.Playing && GameProbe.BoardState == "Connected", "the round and the guest's board", maxFrames: 1200);
        Assert.True((bool)GameProbe.Board!.Link.Guest);

        cable.Cut();
        run.Until(() => GameProbe.BoardState == "Lost", "the dropped connection", maxFrames: 600);
        // Attempts while the network is down fail, and say nothing more.
        run.Until(() => cable.Refused >= 2, "two attempts while cut", maxFrames: 1200);
        Assert.Equal("Lost", GameProbe.BoardState);
        cable.Mend();
        run.Until(() => GameProbe.BoardState == "Connected", "the connection's return", maxFrames: 1200);
        Input.PressKey(KeyCode.Space);
        run.Frames(120);
        Input.ReleaseKey(KeyCode.Space);

        output.WriteLine(string.Join("\n", notices.Seen));
        Assert.Equal(1, notices.Count(Localization.GetString("board.lost")));
        Assert.Equal(1, notices.Count(Localization.GetString("board.back")));
        Assert.Equal(0, notices.Count(Localization.GetString("board.down")));
        Assert.True(GameProbe.Playing, GameProbe.State);
        Assert.Empty(game.Services.Realtime.Reports.Items);
        game.Tap(KeyCode.B);
        var (_, footer) = ((string, string))GameProbe.Board.Lines;
        Assert.Equal(Localization.GetString("board.guest"), footer);
        Assert.DoesNotContain(GameProbe.BoardRows, r => r.Own);
    }

    [Fact]
    public async Task A_reconnection_after_the_store_session_expired_renews_the_session_once_and_joins_again_as_the_same_player()
    {
        var clock = new ManualTime();
        CuttableRelay? relay = null;
        await using var game = await GameRun.StartAsync(built, sessionClock: clock, settings: json =>
        {
            relay = new CuttableRelay((string)json["realtimeServerUrl"]!);
            json["realtimeServerUrl"] = relay.Url;
        });
        using var cable = relay!;
        var notices = new NoticeLog();
        var refusals = 0;
        game.Services.Realtime.Noted += line =>
        {
            if (line.Contains("refused a connection", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref refusals);
            }
        };
        StartRound(game, "newcomer");
        var run = game.Run;
        var ownId = StoreLoginService.ObjectIdOf("newcomer");
        run.Until(() => GameProbe.BoardState == "Connected" && (string)GameProbe.Board!.Link.OwnId == ownId, "the scoreboard's welcome", maxFrames: 1200);

        // The store session's hour runs out; then the network drops for a moment.
        clock.Advance(game.Services.Store.SessionLifetime + TimeSpan.FromMinutes(1));
        cable.Cut();
        run.Until(() => GameProbe.BoardState == "Lost", "the dropped connection", maxFrames: 600);
        cable.Mend();
        run.Until(() => GameProbe.BoardState == "Connected", "the connection's return", maxFrames: 1200);

        // The reconnection's expired token was refused once; the session renewed with its refresh token joined.
        Assert.Equal(1, Volatile.Read(ref refusals));
        Assert.Single(game.Services.Store.Requests.Items, r => r.Path == StoreLoginService.RefreshPath && r.Status == 200);
        Assert.Equal(1, notices.Count(Localization.GetString("board.lost")));
        Assert.Equal(1, notices.Count(Localization.GetString("board.back")));
        Assert.Equal(0, notices.Count(Localization.GetString("board.unavailable")));
        // Still the same row: a score reported now is the player's.
        var accepted = (int)GameProbe.Board!.Link.Accepted;
        MessageSend.Send(1001, [GameProbe.Score + 5, GameProbe.Gold]);
        run.Until(() => (int)GameProbe.Board.Link.Accepted > accepted, "a report after the return", maxFrames: 600);
        Assert.Equal(ownId, game.Services.Realtime.Reports.Items[^1].PlayerId);
    }

    [Fact]
    public async Task A_session_the_scoreboard_cannot_verify_is_refused_and_the_game_says_the_board_is_unavailable_and_plays_on()
    {
        // A scoreboard that holds another key than the store's: the game's token does not verify there.
        var foreign = new RealtimeService(new SessionTokens(RandomNumberGenerator.GetBytes(32), TimeProvider.System));
        var noted = new List<string>();
        foreign.Noted += line =>
        {
            lock (noted)
            {
                noted.Add(line);
            }
        };
        await using var host = await DevServerHost.StartAsync(foreign, "https://127.0.0.1:0");
        await using var game = await GameRun.StartAsync(built, settings: json =>
        {
            json["realtimeServerUrl"] = host.Url;
            ((JsonArray)json["trustedCertificates"]!).Add(DevCertificate.Fingerprint(host.Certificate!));
        });
        var notices = new NoticeLog();
        StartRound(game, "newcomer");
        var run = game.Run;

        run.Until(() => GameProbe.BoardState == "Refused", "the refusal", maxFrames: 1200);
        game.Tap(KeyCode.B);
        run.Frames(120);

        Assert.Equal(1, notices.Count(Localization.GetString("board.unavailable")));
        var (status, _) = ((string, string))GameProbe.Board!.Lines;
        Assert.Equal(Localization.GetString("board.unavailable"), status);
        Assert.False((bool)GameProbe.Board.Link.Guest);
        lock (noted)
        {
            Assert.Contains(noted, line => line.Contains("the store session token is not valid", StringComparison.Ordinal));
        }
        Assert.Empty(foreign.Reports.Items);
        Assert.True(GameProbe.Playing, GameProbe.State);
    }

    /// <summary>Accepts the update, logs <paramref name="account"/> in, skips the identity check and waits for the round.</summary>
    private static void StartRound(GameRun game, string account)
    {
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt(account);
        game.AcceptUpdate();
        game.SkipIdentityCheck();
        game.Run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
    }

    /// <summary>The scores of <paramref name="playerId"/>'s accepted reports, in order, with their rounds.</summary>
    private static List<(long Round, long Score)> Reports(GameRun game, string playerId) =>
        [.. game.Services.Realtime.Reports.Items.Where(r => r.PlayerId == playerId).Select(r => (r.Round, r.Score))];

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
