using Karst.DevServer;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.game;

/// <summary>The store login a player gave once is used again at the next start of the player, without the dialog.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class RememberedLoginTests(BuiltGame built)
{
    [Fact]
    public async Task A_second_start_logs_the_player_in_with_the_remembered_session_without_asking()
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("newcomer");
        game.AcceptUpdate();
        var logins = () => game.Services.Logs.Records.Items.Count(r => r.Model == "login");
        game.Run.Until(() => logins() == 1, "the first start's login", maxFrames: 1200);
        var stored = File.ReadAllText(TapSdkMgr.SessionFile);

        // The player again, as a process of its own on the same data folder: headless, so a dialog would wait for ever.
        using var second = new ChildPlayer("--headless", "--log", "--frames", "3000", "--package", built.Content.Package,
            "--settings", Path.Combine(game.Folder, "playersettings.json"), "--data", Path.Combine(game.Folder, "data"));
        second.WaitUntil(() => logins() == 2, "the second start's login", seconds: 90);

        var requests = game.Services.Store.Requests.Items;
        Assert.Equal([StoreLoginService.LoginPath, StoreLoginService.RefreshPath], requests.Select(r => r.Path));
        Assert.Equal(200, requests[1].Status);
        // Both logins are the same player's.
        Assert.All(game.Services.Logs.Records.Items.Where(r => r.Model == "login"), r => Assert.Equal(StoreLoginService.ObjectIdOf("newcomer"), r.PlayerId));
        // The session's secrets appear in no line the player wrote.
        using var json = System.Text.Json.JsonDocument.Parse(stored);
        foreach (var secret in new[] { "sessionToken", "refreshToken" }.Select(key => json.RootElement.GetProperty(key).GetString()!))
        {
            Assert.DoesNotContain(secret, second.Output, StringComparison.Ordinal);
        }
    }
}
