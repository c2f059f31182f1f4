using System.Numerics;
using Karst.Engine;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.EndToEnd.Tests.Support;
using Karst.StoreSdk;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.game;

/// <summary>
/// Version 2's second arena coming while the first round plays, in a real window under Xvfb: the
/// chip under the health bar drawn part-way through the download (the tag queue held to a few
/// kilobytes a second, so that the download spans many frames), then the gate's bars gone from the
/// north wall. The frame time of a round with the download against one without is measured by the
/// game profile (bench/Karst.GameProfile --tag-download), not here.
/// </summary>
[Collection(BuiltGameCollection.Name)]
public sealed class SecondArenaWindowTests(BuiltGame built, ITestOutputHelper output)
{
    /// <summary>Bytes a second the tag may take: its 32 KB take several seconds.</summary>
    private const int Rate = 8 * 1024;

    /// <summary>The middle of the gate's bars in the north wall (cells 8 to 10 of row 15), at half their height.</summary>
    private static readonly Vector3 Gate = new(-4.5f, 0.6f, 7.5f);

    [SkippableFact]
    public async Task The_chip_shows_the_download_going_on_and_the_gate_opens_when_it_is_stored()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        await using var game = await GameRun.StartAsync(built, window: true, settings: json => json["tagDownloadBytesPerSecond"] = Rate);
        TapSdkMgr.LoginPrompt = FixedLoginPrompt.Cancelling;
        var run = game.Run;
        game.AcceptUpdate();
        run.Until(() => GameProbe.Playing && HandOverCover.Current is null, "the round, with the start screen gone", maxFrames: 1200);
        run.Frames(2);
        var closed = game.Screenshot("1-gate-closed.png");
        var gate = GateOnScreen();
        Assert.True(Pixels.Count(closed, gate, IsBars) > gate.Width * gate.Height / 2, "the gate's bars are drawn in the north wall");

        // Part-way: the chip shows the tag's name and a share, and its bar is partly filled.
        var view = GameProbe.View("ContentView")!;
        run.Until(() => view.ChipFill > 0.2f && view.ChipFill < 0.8f, "the download half-way", maxFrames: 1200);
        var text = (string)view.ChipText;
        var midway = game.Screenshot("2-downloading.png");
        var chip = GameRun.ScreenRect(GameRun.Find("ContentTools/Chip"));
        var fill = GameRun.ScreenRect(GameRun.Find("ContentTools/Chip/Bar/Fill"));
        output.WriteLine($"chip \"{text}\", fill {(float)view.ChipFill:0.00}, screenshots in {game.Folder}");
        Assert.Matches(@"^(ARENA 2|第二竞技场)  \d+%$", text);
        Assert.True(Pixels.Count(midway, chip, p => p.R + p.G + p.B < 150) > chip.Width * chip.Height / 3, "the chip's panel is drawn");
        Assert.True(Pixels.Count(midway, fill, IsGreen) > fill.Width * fill.Height / 2, "the chip's bar is drawn as far as the download has come");
        Assert.True(fill.Width < chip.Width * 0.9f, "the bar is full before the download is");

        run.Until(() => GameProbe.Arena!.SecondArena.State.ToString() == "Open", "the gate opening", maxFrames: 1800);
        run.Frames(90);
        var open = game.Screenshot("3-gate-open.png");
        Assert.True(Pixels.Count(open, gate, IsBars) < gate.Width * gate.Height / 20, "the gate's bars are still drawn after it opened");
        Assert.Contains(Localization.GetString("arena2.open"), GameProbe.Notices);
    }

    /// <summary>The screen rectangle around the gate's bars, from the main camera's view.</summary>
    private static Rect GateOnScreen()
    {
        var camera = RootTools.MainCamera;
        var left = camera.WorldToScreenPoint(Gate - new Vector3(1.2f, 0, 0));
        var right = camera.WorldToScreenPoint(Gate + new Vector3(1.2f, 0, 0));
        var top = camera.WorldToScreenPoint(Gate + new Vector3(0, 0.4f, 0));
        var bottom = camera.WorldToScreenPoint(Gate - new Vector3(0, 0.4f, 0));
        return Rect.FromMinMax(new Vector2(left.X, bottom.Y), new Vector2(right.X, top.Y));
    }

    /// <summary>The gate's colours, its amber bars and the dark wood between them, which neither the blue-grey stone of the walls nor the pale and green floors have.</summary>
    private static bool IsBars(Color32 p) => (p.R > 120 && p.R - p.B > 60) || (p.R + p.G + p.B < 160 && p.R > p.B + 15);

    private static bool IsGreen(Color32 p) => p.G > 150 && p.R < 140 && p.B < 170;
}
