using System.Numerics;
using Karst.Bundles;
using Karst.Engine;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// Version 2's second arena, the content tag "arena2": left out of the start-up update, fetched while
/// the first round plays, opened to the ball, and packed into the store by the next start.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class SecondArenaTests(BuiltGame built)
{
    private const string Pillar = "Assets/HotUpdateResources/Prefab/Arena2/Pillar.template.json";

    private static readonly string[] TagBundles = ["prefab.arena2", "textasset.arena2", "texture.arena2"];

    [Fact]
    public async Task The_tag_comes_while_the_first_round_plays_the_gate_opens_the_ball_rolls_through_and_the_next_start_packs_it_in()
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        var run = game.Run;
        game.AcceptUpdate();
        var save = run.Save;

        // The start-up update fetched the start set only, and the bundle manager knows what is missing.
        Assert.DoesNotContain(run.DownloadsAtHandOver, d => TagBundles.Contains(d.name));
        Assert.All(TagBundles, b => Assert.False(File.Exists(save + b) || VersionStore.Store.GetFile(b) is not null, b));
        Assert.Equal($"'{Pillar}' is in the bundle 'prefab.arena2' of the tag 'arena2', not downloaded yet: call ContentTags.Download(\"arena2\", …) first",
            BundleManager.Instance.NotOnDevice(Pillar));

        run.Until(() => GameProbe.Playing, "the round", maxFrames: 1200);
        var chip = new HashSet<string>();
        run.Until(() =>
        {
            chip.Add((string)GameProbe.View("ContentView")!.ChipText);
            return GameProbe.Arena!.SecondArena.State.ToString() is "Open" or "Failed";
        }, "the second arena", maxFrames: 1200);
        Assert.Equal("Open", GameProbe.Arena!.SecondArena.State.ToString());
        Assert.Contains(chip, c => c.StartsWith("ARENA 2  ", StringComparison.Ordinal) || c.StartsWith("第二竞技场  ", StringComparison.Ordinal));
        Assert.Null(BundleManager.Instance.NotOnDevice(Pillar));
        // Stored loose beside the store: a repack now would pull the store from under the open bundles.
        Assert.All(TagBundles, b => Assert.True(File.Exists(save + b) && VersionStore.Store.GetFile(b) is null, b));

        // The ball rolls north from in front of the gate, through it, and the camera follows.
        var arena = GameProbe.Arena!;
        arena.Invulnerable = true;
        run.Frames(60);
        arena.Ball.Transform.Position = new Vector3(-4.5f, 0.5f, 6.5f);
        Input.PressKey(KeyCode.W);
        run.Until(() => GameProbe.BallPosition.Z > 10, "the ball in the second arena", maxFrames: 300);
        run.Frames(60);
        Input.ReleaseKey(KeyCode.W);
        Assert.True(GameProbe.BallPosition.Z < 15.5f, $"the second arena's north wall did not hold the ball: {GameProbe.BallPosition}");
        Assert.True(RootTools.MainCamera.Transform.Position.Z > -13.2f + 4, "the camera did not follow the ball north");

        Assert.Empty(ContentCache.Unused());

        // The next start (the player as a process of its own on the same data folder) packs the tag into the store.
        using (var second = new ChildPlayer("--headless", "--frames", "3000", "--package", built.Content.Package,
            "--settings", Path.Combine(game.Folder, "playersettings.json"), "--data", Path.Combine(game.Folder, "data")))
        {
            second.WaitUntil(() => second.Output.Contains("Handed over after", StringComparison.Ordinal), "the second start's hand-over", seconds: 90);
        }
        var store = new ResourceStore();
        Assert.True(store.Load(save + "res"));
        Assert.All(TagBundles, b => Assert.True(!File.Exists(save + b) && store.GetFile(b) is not null, b));
        Assert.Empty(ContentCache.FindUnused(save));
    }
}
