using Karst.EndToEnd.Tests.Support;
using Karst.Engine.Rendering;
using Karst.Engine.UI;
using Karst.StoreSdk;

namespace Karst.EndToEnd.Tests.game;

/// <summary>The shell's debug drawing and dynamic atlas as the game uses them: the monsters' paths under F3, the display's icons on one atlas texture.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class DebugDrawingAndIconsTests(BuiltGame built)
{
    [Fact]
    public async Task Debug_drawing_shows_each_monsters_path_and_the_displays_icons_share_the_atlas_texture()
    {
        await using var game = await GameRun.StartAsync(built);
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        var run = game.Run;
        game.AcceptUpdate();
        run.Until(() => GameProbe.Playing && GameProbe.MonsterKinds.Length >= 3, "monsters in the round", maxFrames: 1800);
        run.Frames(30);

        Assert.Empty(Gizmos.Collect());
        Gizmos.Enabled = true;
        try
        {
            run.Frames(1);
            var lines = Gizmos.Collect().Where(g => g.Shape == GizmoShape.Line).ToList();
            Assert.NotEmpty(lines);
            // Every line ends just above the floor, inside the arena (28 by 16 cells about the origin).
            Assert.All(lines, line => Assert.InRange(line.B.Y, 0.1f, 0.2f));
            Assert.All(lines, line => Assert.True(MathF.Abs(line.B.X) < 14 && MathF.Abs(line.B.Z) < 8, $"a path leaves the arena at {line.B}"));
        }
        finally
        {
            Gizmos.Enabled = false;
        }

        var icons = new[] { "Hud/GoldBox/Icon", "Hud/Health/Heart", "Hud/PauseButton/Icon" }
            .Select(path => GameRun.Find(path).SceneObject.GetComponent<Image>()!.Sprite!.Texture).ToList();
        Assert.Same(DynamicAtlasMgr.Instance.DynamicAtlas["Hud"].Texture, icons[0]);
        Assert.All(icons, texture => Assert.Same(icons[0], texture));
    }
}
