using Karst.Engine;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// The places where a newcomer sees one part of the game give way to the next, in a real window
/// under Xvfb, frame by frame: the update prompt, the hand-over from the start screen to the arena,
/// the login dialog's field, the notices, and the floating numbers of a hail of hits.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class SeamTests(BuiltGame built, ITestOutputHelper output)
{
    /// <summary>The update dialog's panel colour (#1B2540).</summary>
    private static readonly Color32 PanelColour = new(0x1B, 0x25, 0x40, 0xFF);

    [SkippableFact]
    public async Task The_start_screen_stays_over_the_hand_over_until_the_arenas_first_complete_frame_and_then_fades()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        await using var game = await GameRun.StartAsync(built, window: true);
        // The login waits, so nothing but the hand-over moves on the screen.
        TapSdkMgr.LoginPrompt = new WaitingPrompt();
        var run = game.Run;

        // The update prompt is opaque: where the start screen's title lies behind its panel, only the panel shows.
        var dialog = run.ExpectDialogWhere(d => d.Texts.Ok == UpdaterTexts.DownLoad);
        run.Frames(2);
        var prompt = game.Screenshot("1-update-prompt.png");
        var centre = GameRun.ScreenRect(dialog.gameObject.Transform.Find("Panel")!).Center;
        var behindTitle = new Rect(centre.X - 90, centre.Y + 30, 180, 44);
        Assert.Equal(0, Pixels.Count(prompt, behindTitle, p => !Near(p, PanelColour, 3)));

        var emblem = GameRun.ScreenRect(GameRun.Find($"Updater/{Updater.ScreenObjectName}/Emblem"));
        game.Click(dialog.gameObject.Transform.Find("Buttons/Ok")!);
        var frames = new List<(Texture2D Shot, float? Cover)>();
        for (var i = 0; i < 600 && (frames.Count < 3 || frames[^3].Cover is not null); i++)
        {
            var shot = game.Screenshot($"2-frame-{i:000}.png");
            if (run.HandedOver)
            {
                frames.Add((shot, HandOverCover.Current?.Alpha));
            }
        }
        output.WriteLine($"{frames.Count} frames after the hand-over, cover {string.Join(" ", frames.Select(f => f.Cover?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "-"))}; in {game.Folder}");

        var covered = frames.TakeWhile(f => f.Cover == 1).ToList();
        var fading = frames.Skip(covered.Count).TakeWhile(f => f.Cover is not null).ToList();
        var shown = frames.Skip(covered.Count + fading.Count).ToList();
        Assert.NotEmpty(covered);
        Assert.NotEmpty(fading);
        Assert.NotEmpty(shown);
        // Until the fade, the start screen shows whole: its emblem is drawn.
        Assert.All(covered, f => Assert.True(Pixels.Count(f.Shot, emblem, IsEmblemOrange) > emblem.Width * emblem.Height / 10, "the start screen is not drawn under its cover"));
        // Once it has gone, the arena is whole: every wall and crate, and the display's labels.
        Assert.All(shown, f => AssertArenaComplete(f.Shot));
        // Each frame of the fade is the last covered frame over the first shown one at the cover's
        // opacity, pixel by pixel, wherever the cover shows only its background picture; elsewhere a
        // blend of the two and that picture (each part of the cover fades over it). So nothing else
        // (an empty background, a bare floor) shows through.
        var (from, to) = (covered[^1].Shot, shown[0].Shot);
        var background = Texture2D.FromImage("background", File.ReadAllBytes(Path.Combine(Player.StartScene.DataFolder, "Assets", "Start", "background.png")))!;
        foreach (var (shot, cover) in fading)
        {
            var alpha = cover!.Value;
            var (wrong, blends) = (0, 0);
            for (var y = 0; y < shot.Height; y++)
            {
                for (var x = 0; x < shot.Width; x++)
                {
                    var (p, c, f, b) = (shot.GetPixel32(x, y), from.GetPixel32(x, y), to.GetPixel32(x, y), background.GetPixel32(x, y));
                    if (Near(c, b, 3))
                    {
                        blends++;
                        wrong += Near(p, Mix(c, f, alpha), 6) ? 0 : 1;
                    }
                    else
                    {
                        wrong += Blend(p, c, f, b) ? 0 : 1;
                    }
                }
            }
            Assert.True(blends > shot.Width * shot.Height / 2, $"the cover shows its background alone in only {blends} pixels");
            Assert.True(wrong < shot.Width * shot.Height / 500, $"{wrong} pixels of the fade at {alpha} are neither start screen nor arena");
        }
    }

    /// <summary>The walls and crates, at their centres, are drawn (none shows the light floor), and the display's score label and clock are written.</summary>
    private static void AssertArenaComplete(Texture2D shot)
    {
        var obstacles = GameRun.Find("Arena/Obstacles");
        var blocks = Enumerable.Range(0, obstacles.ChildCount).Select(obstacles.GetChild).ToList();
        Assert.True(blocks.Count > 20, $"only {blocks.Count} walls and crates are laid");
        var drawn = blocks.Count(block =>
        {
            var at = RootTools.MainCamera.WorldToScreenPoint(block.Position + new System.Numerics.Vector3(0, 0.5f, 0));
            return Pixels.Count(shot, new Rect(at.X - 1, at.Y - 1, 3, 3), p => p.R + p.G + p.B < 420) == 9;
        });
        // Some lie under the display and the controls.
        Assert.True(drawn > blocks.Count * 2 / 3, $"{drawn} of {blocks.Count} walls and crates are drawn");
        var label = GameRun.ScreenRect(GameRun.Find("Hud/ScoreBox/Label"));
        Assert.True(Pixels.Count(shot, label, p => p.R > 180 && p.G is > 100 and < 200 && p.B < 130) > 10, "the score's label is not written");
        var clock = GameRun.ScreenRect(GameRun.Find("Hud/Clock/Value"));
        Assert.True(Pixels.Count(shot, clock, p => p.R + p.G + p.B > 600) > 20, "the clock is not written");
    }

    [SkippableFact]
    public async Task The_login_field_is_drawn_right_notices_are_all_shown_clear_of_the_display_and_a_hail_of_hits_stays_readable()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        await using var game = await GameRun.StartAsync(built, window: true);
        var run = game.Run;
        game.AcceptUpdate();

        // The login dialog's field, empty and focused: the caret (kept on for the picture) stands clear of the placeholder, on the field's white.
        run.Until(() => SceneObject.Find(StoreLoginDialog.ObjectName)?.GetComponent<StoreLoginDialog>() is { IsOpen: true }, "the store login dialog", maxFrames: 1200);
        var field = GameRun.Find($"{StoreLoginDialog.ObjectName}/{StoreLoginDialog.ObjectName} Canvas/Panel/Account");
        field.SceneObject.GetComponent<Engine.UI.InputField>()!.CaretBlinkRate = 0;
        run.Frames(2);
        var empty = game.Screenshot("3-login-empty.png");
        var box = GameRun.ScreenRect(field);
        var caret = Columns(empty, box, p => p.R < 90 && p.G < 90 && p.B < 90);
        var placeholder = Columns(empty, box, p => p.R is > 110 and < 200 && Math.Abs(p.R - p.B) < 20);
        Assert.NotEmpty(caret);
        Assert.True(placeholder.Min() > caret.Max() + 2, $"the placeholder starts at x {placeholder.Min()}, the caret ends at {caret.Max()}");
        Assert.True(Pixels.Count(empty, box, IsWhite) > box.Width * box.Height / 2, "the empty field has lost its fill");
        // Typed into, with the pointer still over it: it keeps its white fill.
        game.Type(field, "newcomer");
        var typed = game.Screenshot("4-login-typed.png");
        Assert.True(Pixels.Count(typed, box, IsWhite) > box.Width * box.Height / 2, "the typed field has lost its fill");
        game.Click(GameRun.Find($"{StoreLoginDialog.ObjectName}/{StoreLoginDialog.ObjectName} Canvas/Panel/OK"));

        // The welcome notice shows above the identity panel, on the strip, which covers neither the display's panels nor the identity window.
        run.Until(() => GameProbe.IdentityOpen, "the identity panel", maxFrames: 600);
        run.Frames(3);
        var welcome = game.Screenshot("5-welcome.png");
        Assert.Contains(GameProbe.Notices, n => n.Contains("newcomer", StringComparison.Ordinal));
        var line1 = GameRun.ScreenRect(GameRun.Find("Notices/Line1"));
        Assert.True(Pixels.Count(welcome, line1, IsNoticeInk) > 40, "the welcome notice is not drawn");
        var lines = new[] { line1, GameRun.ScreenRect(GameRun.Find("Notices/Line2")) };
        var panels = HudPanels();
        Assert.All(lines, line => Assert.DoesNotContain(panels.Append(GameRun.ScreenRect(GameRun.Find("IdentityPanel/Content/Window"))), panel => panel.Overlaps(line)));
        game.Click(GameRun.Find("IdentityPanel/Content/Window/Later"));
        run.Until(() => GameProbe.Playing, "the round", maxFrames: 600);

        // Two notices in a row: both show, one on each line.
        run.Until(() => GameProbe.Notices.Count == 0, "the earlier notices to go", maxFrames: 900);
        MessageSend.Send(1003, ["A first notice"]);
        MessageSend.Send(1003, ["A second notice"]);
        run.Frames(2);
        var two = game.Screenshot("6-two-notices.png");
        Assert.Equal(["A first notice", "A second notice"], GameProbe.Notices);
        Assert.All(lines, line => Assert.True(Pixels.Count(two, line, IsNoticeInk) > 40, "a notice is not drawn"));
        run.Until(() => GameProbe.Notices.Count == 0, "the two notices to go", maxFrames: 900);

        // A hail of 30 hits on one monster that stands at the top gate, right under the display, with the game's time stopped.
        Engine.Timing.Time.TimeScale = 0;
        var arena = GameProbe.Arena!;
        var monster = (object)arena.Herd.Spawn(arena.Kinds[1001], (13, 14));
        // The numbers of the round's own hits before the stop fade on the real clock: the hail starts
        // once they are gone, so that every number counted and drawn below is one of the hail's.
        static List<UIHudLabel> Visible() => EngineObject.FindAll<UIHudLabel>().Where(l => l.mEnable && l.Label is { } text && text.Color.A > 0.1f).ToList();
        run.Until(() => Visible().Count == 0, "the numbers of earlier hits to go", maxFrames: 600);
        run.Frames(20);
        var before = game.Screenshot("7-before-the-hits.png");
        var arenaBox = new Rect(0, 0, before.Width, panels.Min(p => p.Y));
        var (most, inArena) = (0, 0);
        for (var hit = 0; hit < 30 + 60; hit++)
        {
            if (hit < 30)
            {
                MessageSend.Send(1011, [monster, 7 + (hit % 3), hit % 10 == 9]);
            }
            run.Frames(1);
            var visible = Visible();
            most = Math.Max(most, visible.Count);
            // No number rises into the display's panels, where it would be hidden or drawn over them.
            foreach (var label in visible)
            {
                var glyphs = GameRun.ScreenRect(label.Label!.Transform);
                Assert.DoesNotContain(panels, panel => panel.Overlaps(glyphs));
            }
            if (hit % 6 == 0)
            {
                var shot = game.Screenshot($"8-hits-{hit:00}.png");
                inArena = Math.Max(inArena, NumberInk(shot, before, arenaBox));
                foreach (var panel in panels)
                {
                    Assert.True(NumberInk(shot, before, panel) == 0, $"a number is drawn over the display's panel at {panel} ({hit} hits)");
                }
            }
        }
        output.WriteLine($"numbers at once at most {most}, number ink in the arena at most {inArena} pixels; in {game.Folder}");
        Assert.True(inArena > 50, "the hits' numbers are not drawn");
        Assert.InRange(most, 1, 3);
    }

    /// <summary>The display's top panels on the screen.</summary>
    private static Rect[] HudPanels() => [.. new[] { "ScoreBox", "GoldBox", "Clock", "Health", "LanguageButton", "PauseButton", "Player" }.Select(p => GameRun.ScreenRect(GameRun.Find("Hud/" + p)))];

    /// <summary>The pixels in <paramref name="box"/> that a floating number drew: changed since <paramref name="before"/>, in a number's colours.</summary>
    private static int NumberInk(Texture2D shot, Texture2D before, Rect box)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)box.Y); y < Math.Min(shot.Height, (int)box.YMax); y++)
        {
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(shot.Width, (int)box.XMax); x++)
            {
                var (p, q) = (shot.GetPixel32(x, y), before.GetPixel32(x, y));
                var changed = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60;
                var ink = (p.R > 230 && p.G > 200 && p.B is > 140 and < 230) || (p.R > 220 && p.G is > 70 and < 150 && p.B < 100);
                count += changed && ink ? 1 : 0;
            }
        }
        return count;
    }

    /// <summary>The columns of <paramref name="box"/> holding a pixel that <paramref name="match"/> accepts.</summary>
    private static List<int> Columns(Texture2D shot, Rect box, Func<Color32, bool> match) =>
        [.. Enumerable.Range((int)box.X, (int)box.Width).Where(x => Pixels.Count(shot, new Rect(x, box.Y, 1, box.Height), match) > 0)];

    private static bool IsWhite(Color32 p) => p.R >= 252 && p.G >= 252 && p.B >= 252;

    private static bool IsNoticeInk(Color32 p) => p.R > 220 && p.G > 200 && p.B is > 160 and < 225;

    private static bool IsEmblemOrange(Color32 p) => p.R > 220 && p.G is > 140 and < 210 && p.B < 150;

    private static bool Near(Color32 p, Color32 q, int tolerance) =>
        Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

    /// <summary><paramref name="over"/> at <paramref name="alpha"/> over <paramref name="under"/>.</summary>
    private static Color32 Mix(Color32 over, Color32 under, float alpha) =>
        new((byte)MathF.Round((over.R * alpha) + (under.R * (1 - alpha))), (byte)MathF.Round((over.G * alpha) + (under.G * (1 - alpha))), (byte)MathF.Round((over.B * alpha) + (under.B * (1 - alpha))), 255);

    /// <summary>Whether each channel of <paramref name="p"/> lies within those of <paramref name="a"/>, <paramref name="b"/> and <paramref name="c"/>, give or take a little.</summary>
    private static bool Blend(Color32 p, Color32 a, Color32 b, Color32 c) =>
        Within(p.R, a.R, b.R, c.R) && Within(p.G, a.G, b.G, c.G) && Within(p.B, a.B, b.B, c.B);

    private static bool Within(byte v, byte a, byte b, byte c) => v >= Math.Min(a, Math.Min(b, c)) - 8 && v <= Math.Max(a, Math.Max(b, c)) + 8;

    /// <summary>A login prompt that never answers: the store's dialog stays away and the round does not begin.</summary>
    private sealed class WaitingPrompt : ILoginPrompt
    {
        public Task<LoginPromptResult> AskAccountAsync(CancellationToken cancellationToken) => new TaskCompletionSource<LoginPromptResult>().Task;
    }
}
