using System.Numerics;
using Karst.Engine;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.Engine.Timing;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// The window's batched drawing against its plain path (every mesh alone at full detail, every quad
/// from its own texture) on the game's crowded arena (200 monsters and 50 effects, as the game
/// profile has it): the same picture, within a few pixels of round outlines, in a small fraction of
/// the draw calls.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class BatchedDrawingTests(BuiltGame built, ITestOutputHelper output)
{
    private const int Monsters = 200;
    private const int Effects = 50;

    [SkippableFact]
    public async Task The_crowded_arena_drawn_batched_looks_as_drawn_mesh_by_mesh_in_far_fewer_draw_calls()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        await using var game = await GameRun.StartAsync(built, window: true);
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        var run = game.Run;
        game.AcceptUpdate();
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 1800);
        var arena = GameProbe.Arena!;
        arena.Invulnerable = true;
        arena.Crowd(Monsters);
        // The crowd spreads from the gates while effects end and start again, 50 alive, until the
        // display's notices (timed on the real clock) are gone; then the game stands still.
        var alive = 0;
        var random = new Random(1);
        for (var frame = 0; frame < 90 || GameProbe.Notices.Count > 0; frame++)
        {
            Assert.True(frame < 1200, "the display's notice stayed for 1200 frames");
            for (; alive < Effects; alive++)
            {
                var at = new Vector3((random.NextSingle() * 24) - 12, 0.6f, (random.NextSingle() * 12) - 6);
                EffectManager.PlayEffect(alive % 2 == 0 ? "KillBurst" : "HitSpark", (Transform?)null, at, Quaternion.Identity, false, _ => alive--);
            }
            run.Frames(1);
        }
        var timeScale = Time.TimeScale;
        Time.TimeScale = 0;
        try
        {
            run.Frames(2);
            var window = game.Window!;
            var batched = Shot(game, "batched.png");
            var batchedCalls = window.LastFrameDrawCalls;
            window.DrawBatched = false;
            var unbatched = Shot(game, "unbatched.png");
            var unbatchedCalls = window.LastFrameDrawCalls;
            window.DrawBatched = true;
            var again = Shot(game, "batched-again.png");

            var (still, _) = Difference(batched, again);
            var (differing, mean) = Difference(batched, unbatched);
            output.WriteLine($"draw calls: {batchedCalls} batched, {unbatchedCalls} unbatched; {differing} of {batched.Width * batched.Height} pixels differ by more than {Tolerance}, mean difference {mean:0.000}; screenshots in {game.Folder}");
            Assert.Equal(0, still);
            // Round meshes batched have fewer segments where they are small: a few pixels of their outlines move.
            Assert.True(differing < batched.Width * batched.Height / 200, $"{differing} pixels differ between the batched and the unbatched picture");
            Assert.True(mean < 0.5, $"the pictures differ by {mean:0.000} a channel on average");
            Assert.True(unbatchedCalls > 2000, $"the crowd drew in only {unbatchedCalls} calls mesh by mesh");
            Assert.True(batchedCalls < 60, $"the crowd drew in {batchedCalls} calls batched");
        }
        finally
        {
            Time.TimeScale = timeScale;
        }
    }

    /// <summary>A channel may differ by this much before a pixel counts as different.</summary>
    private const int Tolerance = 16;

    private static Texture2D Shot(GameRun game, string name)
    {
        var shot = game.Screenshot(name);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>The pixels whose channels differ by more than <see cref="Tolerance"/>, and the mean difference of a channel.</summary>
    private static (int Differing, double Mean) Difference(Texture2D a, Texture2D b)
    {
        var differing = 0;
        long total = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                Color32 p = a.GetPixel32(x, y), q = b.GetPixel32(x, y);
                int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                total += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) > Tolerance)
                {
                    differing++;
                }
            }
        }
        return (differing, total / (3.0 * a.Width * a.Height));
    }
}
