using Karst.DevServer;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// The game with one online stand-in down (its address a loopback port where nothing listens): it
/// says what went wrong in words the player can read, and the round still plays.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class OutageTests(BuiltGame built, ITestOutputHelper output)
{
    private static readonly string DeadHttps = $"https://127.0.0.1:{RefusedAddress.Port}";

    [Fact]
    public async Task With_the_store_down_the_login_fails_with_the_stores_error_and_a_guest_plays()
    {
        await using var game = await StartAsync(json => json["storeServerUrl"] = DeadHttps);

        game.Run.Until(() => GameProbe.Arena?.Session.LoginResult is not null, "the login's outcome", maxFrames: 1200);
        var result = (TapCallBackInfo)GameProbe.Arena!.Session.LoginResult;
        Assert.Equal(StoreErrorCodes.NetworkError, result.Code);
        Assert.Contains("could not be reached", result.Msg);
        game.Run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
        Assert.Contains(Localization.GetString("login.failed") + result.Msg, GameProbe.Notices);
        AssertPlays(game);
        Assert.Equal(string.Empty, LogMgr.Instance.playerId);
    }

    [Fact]
    public async Task With_the_log_server_down_the_logs_are_dropped_with_one_warning_and_the_round_plays()
    {
        await using var game = await StartAsync(json => json["logServerUrl"] = RefusedAddress.Url(string.Empty).TrimEnd('/'));
        var run = game.Run;

        game.SkipIdentityCheck();
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
        AssertPlays(game);

        var dropped = run.Log.Warnings.Where(w => w.Contains(BrinRBIMgr.DroppedMessage, StringComparison.Ordinal)).ToList();
        output.WriteLine(string.Join("\n", dropped));
        Assert.Single(dropped);
        Assert.Equal(0, game.Services.Logs.Records.Count);
    }

    [Fact]
    public async Task With_the_identity_service_down_the_check_says_it_cannot_be_reached_and_the_round_plays()
    {
        await using var game = await StartAsync(json => json["identityServiceUrl"] = DeadHttps);
        var run = game.Run;

        run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 1200);
        var (card, name) = IdentityService.SampleRegister.First();
        game.SubmitIdentity(name, card);
        // No reply comes: the check gives up after its time-out of real time, which the headless clock runs through at once.
        game.StepUntil(() => GameProbe.IdentityVerdict is not null, "the identity verdict", maxFrames: 1200);

        Assert.Equal("Unreachable", GameProbe.IdentityVerdict);
        Assert.Contains(Localization.GetString("identity.unreachable"), GameProbe.Notices);
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
        AssertPlays(game);
        Assert.Equal(0, game.Services.Identity.Requests.Count);
    }

    [Fact]
    public async Task With_the_scoreboard_down_the_game_says_so_once_and_plays_on_while_it_tries_again()
    {
        await using var game = await StartAsync(json => json["realtimeServerUrl"] = DeadHttps);
        var notices = new NoticeLog();
        var run = game.Run;

        game.SkipIdentityCheck();
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
        AssertPlays(game);
        // Three attempts in a row have failed (1 s, then 2 s apart, as the client backs off).
        run.Until(() => (int)GameProbe.Board!.Link.FailedAttempts >= 3, "three failed attempts", maxFrames: 3000);

        output.WriteLine(string.Join("\n", notices.Seen));
        Assert.Equal("Unreachable", GameProbe.BoardState);
        Assert.Equal(1, notices.Count(Localization.GetString("board.down")));
        Assert.True(GameProbe.Playing, GameProbe.State);
    }

    /// <summary>Starts a run with the changed settings; the store login is answered with an account name, as a player would type it.</summary>
    private async Task<GameRun> StartAsync(Action<System.Text.Json.Nodes.JsonObject> change)
    {
        var game = await GameRun.StartAsync(built, settings: change);
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("newcomer");
        game.AcceptUpdate();
        return game;
    }

    /// <summary>Five seconds of the round with fire held: monsters come in, shots fly, nothing fails.</summary>
    private static void AssertPlays(GameRun game)
    {
        Engine.Input.PressKey(Engine.KeyCode.Space);
        game.Run.Frames(300);
        Engine.Input.ReleaseKey(Engine.KeyCode.Space);
        Assert.True(GameProbe.Playing, GameProbe.State);
        Assert.NotEmpty(GameProbe.MonsterKinds);
        Assert.True((int)GameProbe.Arena!.Volley.Fired > 10, "no shots were fired");
        Assert.DoesNotContain(game.Run.Log.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
