/*
 * Drives the update screen in a hidden window on a virtual X server and checks what was really
 * drawn by reading pixels from screenshots. The test waits for the download prompt, samples its
 * buttons and texts, clicks with pointer events, then follows the progress reports to the
 * hand-over. Helpers turn a UI element into a pixel rectangle, count bright pixels in it and take
 * the screenshots, whose size must equal the window's for those rectangles to fit.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.EndToEnd.Tests.Support;
using Xunit.Abstractions;
using static Karst.UpdaterTexts;

namespace Karst.EndToEnd.Tests.player;

/// <summary>The player's update screen in a real window under Xvfb: drawn, clicked with the mouse, updating, handing over.</summary>
[Collection(BuiltGameCollection.Name)]
public sealed class WindowTests(BuiltGame game, ITestOutputHelper output) : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [SkippableFact]
    public async Task The_download_prompt_is_drawn_clicked_with_the_mouse_and_the_progress_runs_to_the_hand_over()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        // nginx sends each file at 256 KB/s, so the 1 MB file shows its progress over seconds.
        await using var site = await UpdateSite.StartAsync(UpdateSite.Nginx, "limit_rate 256k;");
        var folder = site.Publish(2, game.Version2Downloads);
        Publishing.PutFile(folder, "big", Publishing.RandomBytes(1 << 20));
        // Declared before the run, so it is disposed after it: the window is closed while its X
        // server is still there.
        using var xvfb = XvfbServer.Start();

        // The factory replaces the run's usual host with a window, opened before it is handed
        // back.
        using var run = new PlayerRun(game.Content.Package, data.Path, site.Url, paths =>
        {
            var window = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, paths);
            window.Open();
            return window;
        });
        var host = (WindowHost)run.Host;
        var dialog = run.ExpectDialogWhere(d => d.Texts.Ok == DownLoad);
        run.Frames(2);

        var shot = Screenshot(run, host, "prompt.png");
        var ok = Corners(dialog.gameObject.Transform.Find("Buttons/Ok")!);
        var no = Corners(dialog.gameObject.Transform.Find("Buttons/No")!);
        var content = Corners(dialog.gameObject.Transform.Find("Content/Text")!);
        // Sampled 8 pixels in from the lower left corner, to hit the button's fill rather than its
        // centred label.
        var okColour = shot.GetPixel32((int)(ok.X + 8), (int)(ok.Y + 8));
        var noColour = shot.GetPixel32((int)(no.X + 8), (int)(no.Y + 8));
        output.WriteLine($"DownLoad button {okColour}, Exit button {noColour}, screenshots in {data.Path}");
        // The bounds leave room for shading: (235, 150, 40) counts as orange, while a grey with
        // equal parts does not.
        Assert.True(okColour.R > 200 && okColour.G is > 110 and < 190 && okColour.B < 120, $"the DownLoad button is orange: {okColour}");
        Assert.True(noColour.B > noColour.R && noColour.R < 110, $"the Exit button is slate: {noColour}");
        Assert.True(Bright(shot, ok) > 40, "the DownLoad label is drawn");
        Assert.True(Bright(shot, content) > 150, "the message is drawn");

        // Press and release lie in separate frames, so the screen sees the button held for one
        // frame before it is let go.
        var centre = ok.Center;
        Input.PointerMove(Input.MousePointerId, centre);
        Input.PointerDown(Input.MousePointerId, centre);
        run.Frames(1);
        Input.PointerUp(Input.MousePointerId, centre);
        run.Frames(1);
        // A closed dialog together with the Download step shows that the click landed on the
        // DownLoad button and not merely somewhere on the screen.
        Assert.Null(PlayerRun.Dialog);
        Assert.Equal(Updater.Step.Download, run.Updater._step);

        // Two reports are needed to show progress running on; a single one could be just the
        // start.
        run.Until(() => run.Messages.Count(m => m.StartsWith("Downloading...", StringComparison.Ordinal)) >= 2, "two progress reports", maxFrames: 600);
        Screenshot(run, host, "downloading.png");
        run.Until(() => run.HandedOver, "the hand-over", maxFrames: 1200);
        Assert.True(MainScript.Success);
        Screenshot(run, host, "handed-over.png");
        output.WriteLine(string.Join(" | ", run.Messages));
    }

    /// <summary>Pixels clearly brighter than the dark panels and backgrounds behind the texts.</summary>
    private static int Bright(Texture2D shot, Rect box)
    {
        // The sum of the three channels goes up to 765. A light pixel such as (200, 190, 180)
        // gives 570 and counts, while an orange fill of (235, 150, 40) gives 425 and does not, so
        // on a button it is the label that is counted.
        var count = 0;
        for (var y = (int)box.Y; y < (int)box.YMax; y++)
        {
            for (var x = (int)box.X; x < (int)box.XMax; x++)
            {
                var p = shot.GetPixel32(x, y);
                if (p.R + p.G + p.B > 560)
                {
                    count++;
                }
            }
        }
        return count;
    }

    private Texture2D Screenshot(PlayerRun run, WindowHost host, string name)
    {
        var path = data.File(name);
        // The request is carried out by the frame that follows, so the file can be read only after
        // that frame has run.
        host.RequestScreenshot(path);
        run.Frames(1);
        var shot = Texture2D.FromImage(name, File.ReadAllBytes(path))!;
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The data folder is disposed with the test; naming a folder in this variable keeps a copy
        // of each screenshot.
        if (Environment.GetEnvironmentVariable("KARST_KEEP_SCREENSHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
        return shot;
    }

    /// <summary>A rectangle of an overlay canvas as a screen rectangle (y up, as the screenshot's pixels).</summary>
    private static Rect Corners(Transform t)
    {
        // Corners 0 and 2 lie diagonally opposite, the smallest and the largest x and y of an
        // unrotated rectangle: (100, 50) and (260, 90) give a box 160 wide and 40 high.
        var c = ((RectTransform)t).GetWorldCorners();
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
