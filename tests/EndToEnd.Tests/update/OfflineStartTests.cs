using Karst.EndToEnd.Tests.Support;
using Karst.Engine.Networking;
using Microsoft.AspNetCore.Http;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.update;

/// <summary>
/// A player that cannot reach its update server, on a device that holds version 2 from an earlier
/// update: with allowOfflineStart it offers "Play offline" beside the dialog's buttons and starts the
/// device's release; without it, or with an incomplete release, it waits for the server as before.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class OfflineStartTests(BuiltGame game) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose()
    {
        Network.OverrideReachability(null);
        data.Dispose();
    }

    public static TheoryData<string, bool, bool> Starts => new()
    {
        // What keeps the server away, whether the settings allow an offline start, and whether the device's release is whole.
        { "no network (D1)", true, true },
        { "the server failing after its retries (D2)", true, true },
        { "no network (D1)", false, true },
        { "no network (D1)", true, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task Without_its_server_a_player_allowed_to_plays_the_complete_release_on_the_device_offline(string outage, bool allowed, bool whole)
    {
        await using var site = await UpdateSite.StartAsync(UpdateSite.Scripted);
        site.Publish(2, game.Version2Downloads);
        void Allow(System.Text.Json.Nodes.JsonObject settings) => settings["allowOfflineStart"] = allowed;
        using (var online = new PlayerRun(game.Content.Package, data.Path, site.Url, changeSettings: Allow))
        {
            online.ExpectDialogWhere(d => d.Texts.Ok == DownLoad).OnClickOk();
            online.UntilHandedOver();
        }
        if (!whole)
        {
            // A byte of the store changed since: the release no longer holds what its manifest vouches for.
            var store = data.File("DLC/res");
            var bytes = File.ReadAllBytes(store);
            bytes[^10] ^= 0x20;
            File.WriteAllBytes(store, bytes);
        }
        var noNetwork = outage.StartsWith("no network", StringComparison.Ordinal);
        site.Script = async context =>
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync("down for maintenance");
            return true;
        };

        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, network: noNetwork ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            changeSettings: Allow);
        var dialog = run.ExpectDialogWhere(d => d.Texts.Content == CheckNetwork || d.Texts.Content.StartsWith("Failed to get server version：", StringComparison.Ordinal));
        Assert.Equal(noNetwork ? (Info, CheckNetwork, Yes, QuitLabel) : (Info, "Failed to get server version：HTTP/1.1 503 Service Unavailable", Retry, QuitLabel), dialog.Texts);
        if (!allowed || !whole)
        {
            Assert.Equal("", dialog.ExtraLabel);
            Assert.False(Updater.Offline);
            return;
        }
        Assert.Equal(PlayOffline, dialog.ExtraLabel);
        var asked = site.Requests().Count;

        dialog.OnClickExtra();
        run.UntilHandedOver();

        Assert.True(Updater.Offline);
        Assert.True(MainScript.Success, string.Join("\n", run.Log.Errors));
        Assert.Equal(2, PlayerRun.LoadedCodeVersion());
        Assert.Equal("资源版本号: v1.0.0res2", run.VersionText);
        Assert.Contains(PlayingOffline, run.Messages);
        run.Until(() => GameProbe.View("NoticeStrip") is not null && GameProbe.Notices.Contains(Localization.GetString("offline.notice")), "the game saying it plays offline", maxFrames: 1200);
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);
        Assert.Equal(asked, site.Requests().Count);
        // The scoreboard is an online feature too: its board says it is unavailable rather than connecting for ever.
        Assert.Equal("Refused", GameProbe.BoardState);
    }
}
