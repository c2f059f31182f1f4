using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Karst.Tests.UI;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// The shell's recycling list of 10,000 rows in a hidden window under an X server of its own: a
/// finger drags it up through the event system, and the screenshot shows the rows the list laid
/// out for where the drag left it, the highlighted one in gold, all inside the view.
/// </summary>
public sealed class LoopListWindowTests(ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 540;

    // The view is 300 × 400 with its lower-left corner at (100, 70); entry 8 is the highlighted one.
    private const int Highlighted = 8;

    [SkippableFact]
    public void A_dragged_list_draws_the_rows_of_its_new_position_with_the_highlighted_row_inside_the_view()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-list-window").FullName;
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, AppPaths.Under(folder));
            host.Open();
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>().BackgroundColor = new Color(0.02f, 0.02f, 0.02f);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            canvas.SceneObject.AddComponent<UGraphicRaycaster>();
            var entries = ListEntry.Many(highlighted: Highlighted);
            var list = LoopListScene.Build(canvas.Transform, new Vector2(100, 70), entries: entries);
            list.ScrollView!.Inertia = false;
            host.Step();
            Assert.Null(list.GetShownItem(Highlighted));

            // Press, pass the drag threshold, then 205 more pixels up over four frames.
            Input.PointerDown(0, new Vector2(250, 200));
            host.Step();
            foreach (var y in new[] { 215f, 260f, 320f, 380f, 420f })
            {
                Input.PointerMove(0, new Vector2(250, y));
                host.Step();
            }
            Input.PointerUp(0, new Vector2(250, 420));
            host.Step();
            Assert.Equal(205f, list.ScrollView.ContentAnchoredPosition.Y, 2);

            var shot = WindowScreenshot.Take(host, Path.Combine(folder, "list.png"), Width, Height);
            output.WriteLine($"screenshot in {folder}");

            // Entry 8 starts 442 below the content's top (its rows above are 426 high, with 8 gaps of 2) and is 76 high.
            var row = list.GetShownItem(Highlighted)!;
            Assert.Equal(470 - (442 - 205), LoopListScene.ScreenTop(row), 2);
            var highlight = new Rect(110, 160, 280, 70);
            var gold = Pixels.Count(shot, highlight, IsGold);
            var bright = Pixels.Count(shot, highlight, IsInk);
            output.WriteLine($"highlighted row: {gold} gold pixels, {bright} of its label");
            Assert.True(gold > 280 * 70 * 0.7, $"the highlighted row is drawn in gold ({gold} pixels)");
            Assert.True(bright > 100, $"the highlighted row's label is drawn ({bright} pixels)");
            // The rows above and below it are plain, with labels; nothing of them shows outside the view.
            var above = new Rect(110, 240, 280, 220);
            var below = new Rect(110, 75, 280, 75);
            Assert.True(Pixels.Count(shot, above, IsPlain) > 280 * 220 * 0.6, "the rows above are drawn");
            Assert.True(Pixels.Count(shot, below, IsPlain) > 280 * 75 * 0.5, "the rows below are drawn");
            Assert.True(Pixels.Count(shot, above, IsInk) > 300, "the rows above have labels");
            Assert.Equal(0, Pixels.Count(shot, new Rect(100, 475, 300, 60), p => IsPlain(p) || IsGold(p)));
            Assert.Equal(0, Pixels.Count(shot, new Rect(100, 0, 300, 65), p => IsPlain(p) || IsGold(p)));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            EngineLog.RemoveSink(log);
            Input.ResetState();
        }
    }

    private static bool IsGold(Color32 p) => p.R > 200 && p.G is > 150 and < 220 && p.B < 60;

    private static bool IsPlain(Color32 p) => p.R is > 25 and < 70 && p.G is > 55 and < 100 && p.B is > 105 and < 150;

    private static bool IsInk(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;
}
