using System.Numerics;
using Karst.Engine;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// The scoreboard in a real window under Xvfb, over the main job's stand-ins with 9,999 simulated
/// players: opened by a click on the display's BOARD button, a board of 10,000 rows drawn on its
/// stripes with the player's own row in gold, dragged by an injected pointer and turned by the wheel,
/// brought back to the player's row by a click on the rank line, and moved aside by its title bar.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class ScoreboardWindowTests(BuiltGame built, ITestOutputHelper output)
{
    [SkippableFact]
    public async Task A_board_of_10000_rows_opens_on_the_players_gold_row_follows_a_pointer_drag_and_the_wheel_and_moves_by_its_title_bar()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        // The simulated players move before the game joins and then no more, so the board it was sent stays put.
        await using var game = await GameRun.StartAsync(built, window: true, realtimeBots: 9_999, realtimeTick: TimeSpan.FromHours(1));
        for (var i = 0; i < 40; i++)
        {
            game.Services.Realtime.Board.MoveBots();
        }
        TapSdkMgr.LoginPrompt = new FixedLoginPrompt("newcomer");
        game.AcceptUpdate();
        var run = game.Run;
        game.SkipIdentityCheck();
        run.Until(() => GameProbe.Playing && GameProbe.Board!.Link.Board is not null && ((string)GameProbe.Board.Link.OwnId).Length > 0, "the round and the board", maxFrames: 1200);

        game.Click(GameRun.Find("ScoreboardPanel/Button"));
        var board = GameProbe.Board!;
        Assert.True((bool)board.Open);
        ULoopListView list = board.List;
        Assert.Equal(10_000, list.Count);
        run.Frames(10);
        var opened = game.Screenshot("1-board-opened.png");
        var view = GameRun.ScreenRect(GameRun.Find("ScoreboardPanel/Window/List"));
        var own = OwnRow(list);
        output.WriteLine($"own row {(int)board.OwnIndex + 1} of {list.Count} at {GameRun.ScreenRect(own.Transform)}, {list.CreatedItemCount} row objects; in {game.Folder}");
        AssertDrawn(opened, list, view);
        Assert.InRange(list.CreatedItemCount, 1, 16);

        // A finger drags the list down by 90 pixels in steps of 10 and lets go: the drag begins at the
        // first step (the event system's threshold is 10 pixels), and the rows follow the other 80.
        var before = GameRun.ScreenRect(own.Transform);
        var from = view.Center;
        Input.PointerMove(Input.MousePointerId, from);
        Input.PointerDown(Input.MousePointerId, from);
        run.Frames(1);
        for (var step = 1; step <= 9; step++)
        {
            Input.PointerMove(Input.MousePointerId, from - new Vector2(0, 10 * step));
            run.Frames(1);
        }
        // Held still until the list's measured speed has died away, so that letting go leaves it there.
        run.Frames(60);
        Input.PointerUp(Input.MousePointerId, from - new Vector2(0, 90));
        run.Frames(10);
        var dragged = game.Screenshot("2-board-dragged.png");
        var moved = GameRun.ScreenRect(OwnRow(list).Transform);
        Assert.Equal(80, before.Y - moved.Y, 1f);
        AssertDrawn(dragged, list, view);

        // Two notches of the wheel towards the player (30 pixels each) show what lies below: the rows go up.
        Input.PointerMove(Input.MousePointerId, from);
        Input.Scroll(new Vector2(0, -60));
        run.Frames(3);
        var wheeled = game.Screenshot("3-board-wheeled.png");
        Assert.Equal(moved.Y + 60, GameRun.ScreenRect(OwnRow(list).Transform).Y, 1f);
        AssertDrawn(wheeled, list, view);
        Assert.InRange(list.CreatedItemCount, 1, 16);

        // A click on the rank line under the list brings the player's row back to the middle.
        game.Click(GameRun.Find("ScoreboardPanel/Window/Footer"));
        Assert.Equal(before.Y, GameRun.ScreenRect(OwnRow(list).Transform).Y, 1f);

        // The title bar drags the window aside, rows and all.
        var window = GameRun.ScreenRect(GameRun.Find("ScoreboardPanel/Window"));
        var title = GameRun.ScreenRect(GameRun.Find("ScoreboardPanel/Window/TitleBar/Title")).Center;
        Input.PointerMove(Input.MousePointerId, title);
        Input.PointerDown(Input.MousePointerId, title);
        run.Frames(1);
        for (var step = 1; step <= 15; step++)
        {
            Input.PointerMove(Input.MousePointerId, title - new Vector2(10 * step, 0));
            run.Frames(1);
        }
        Input.PointerUp(Input.MousePointerId, title - new Vector2(150, 0));
        run.Frames(2);
        Assert.Equal(window.X - 150, GameRun.ScreenRect(GameRun.Find("ScoreboardPanel/Window")).X, 1f);
        Assert.Equal(before.X - 150, GameRun.ScreenRect(OwnRow(list).Transform).X, 1f);
        AssertDrawn(game.Screenshot("4-board-moved.png"), list, GameRun.ScreenRect(GameRun.Find("ScoreboardPanel/Window/List")));
    }

    /// <summary>The row object that shows the player's own row.</summary>
    private static SceneObject OwnRow(ULoopListView list) =>
        Assert.Single(list.ShownItems, IsOwn).gameObject;

    /// <summary>Whether a row of the game's (a script class) shows the player's own entry.</summary>
    private static bool IsOwn(ULoopListItem row) => (bool)((dynamic)row).IsOwn;

    /// <summary>Every row wholly in the view is drawn: its stripe or the gold of the player's row over most of it, and its text; the player's row is in gold.</summary>
    private static void AssertDrawn(Texture2D shot, ULoopListView list, Rect view)
    {
        var whole = list.ShownItems.Select(r => (Row: r, Box: GameRun.ScreenRect(r.rectTransform))).Where(r => r.Box.Y >= view.Y && r.Box.YMax <= view.YMax).ToList();
        Assert.True(whole.Count >= 6, $"only {whole.Count} rows lie wholly in the view");
        foreach (var (row, box) in whole)
        {
            var gold = IsOwn(row);
            var fill = Pixels.Count(shot, box, p => gold ? IsGold(p) : IsStripe(p));
            Assert.True(fill > box.Width * box.Height / 2, $"the row of entry {row.Index} at {box} is not drawn ({fill} pixels of its {(gold ? "gold" : "stripe")})");
            var ink = Pixels.Count(shot, box, p => gold ? p.R + p.G + p.B < 200 : p.R + p.G + p.B > 600);
            Assert.True(ink > 30, $"the row at {box} has no text ({ink} pixels)");
        }
        Assert.Single(whole, r => IsOwn(r.Row));
    }

    private static bool IsGold(Color32 p) => p.R > 220 && p.G is > 160 and < 215 && p.B < 90;

    private static bool IsStripe(Color32 p) => p.R is > 25 and < 45 && p.G is > 35 and < 58 && p.B is > 60 and < 90;
}
