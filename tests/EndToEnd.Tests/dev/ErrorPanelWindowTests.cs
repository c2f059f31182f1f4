/*
 * Runs a game whose script throws on every Update in a real window, and checks that the failure
 * reaches both the error panel and the console. ProbeGame supplies the failing project, and
 * PlayerRun drives the player frame by frame over a WindowHost. The test first waits for the panel
 * and the console's repeat line, then compares the panel's text, a screenshot's pixels and the
 * captured console output. IsPanel decides which pixels count as panel.
 */
using Karst.Engine;
using Karst.Engine.Desktop;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Textures;
using Karst.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Karst.EndToEnd.Tests.dev;

/// <summary>The error panel of a development player in a real window under Xvfb, and the player's console beside it.</summary>
public sealed class ErrorPanelWindowTests(ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 540;
    private const string Failure = "failed: System.InvalidOperationException: the probe fell over";

    [SkippableFact]
    public void A_script_that_throws_in_Update_shows_the_panel_with_its_file_and_line_and_the_console_shows_the_error_once_with_a_count()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        using var game = new ProbeGame(failInUpdate: true);
        var console = new StringWriter();
        var standardError = Console.Error;
        // Redirected before PlayerRun is built, because its constructor creates the console log
        // sink.
        Console.SetError(TextWriter.Synchronized(console));
        try
        {
            using var run = new PlayerRun(game.Package, game.Data, "http://127.0.0.1:9", paths =>
            {
                var window = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, paths);
                // Opened here because PlayerRun loads the start scene as soon as it has the host.
                window.Open();
                return window;
            }, ProbeGame.Settings, options: game.Options, console: true);
            // Gets through although every Update throws: the probe's HotTimeBehaviour raises
            // Frames before it calls the failing Tick.
            run.UntilHandedOver();
            var panel = DevelopmentRun.Current!.Panel;
            run.Until(() => panel.Visible, "the error panel");
            // The console counts the repeats once five seconds have passed.
            run.Until(() => console.ToString().Contains("... repeated", StringComparison.Ordinal), "the count of repeats on the console", maxFrames: 2000);

            var shot = Path.Combine(game.Project, "panel.png");
            ((WindowHost)run.Host).RequestScreenshot(shot);
            // The screenshot is read straight after, so this one frame must write it.
            run.Frames(1);
            var picture = Texture2D.FromImage("panel", File.ReadAllBytes(shot))!;
            var text = console.ToString();
            output.WriteLine(panel.Shown);
            output.WriteLine(text);

            Assert.StartsWith($"Script error at Probe.cs:{ProbeGame.FailLine} (×", panel.Shown, StringComparison.Ordinal);
            Assert.Contains("): InvalidOperationException: the probe fell over", panel.Shown);
            Assert.Contains($"  at HotUpdateScripts.Probe.Fail in {Path.Combine(game.Project, ProbeGame.ProbeFile)}:{ProbeGame.FailLine}", panel.Shown);
            Assert.Contains("  in Update of 'TimeBehaviour' (Karst.TimeBehaviour)", panel.Shown);
            // The band over the top of the window is the panel's colour but for its text (the picture's rows start at the bottom).
            var band = new Rect(0, Height * 0.64f, Width, Height * 0.36f);
            var panelPixels = Pixels.Count(picture, band, IsPanel);
            // The band is 960 by 194.4, so more than about 111,974 pixels must match; the rest
            // allows for text.
            Assert.True(panelPixels > band.Width * band.Height * 0.6f, $"{panelPixels} pixels of the panel's colour in the top band");
            // Stops at row 324 while the band starts at 345.6, so the panel's lower edge may fall
            // between them.
            Assert.Equal(0, Pixels.Count(picture, new Rect(0, 0, Width, Height * 0.6f), IsPanel));

            var lines = text.Split('\n');
            // Repeat lines carry the same failure text, so they are left out before counting the
            // single full report.
            var full = lines.Where(l => l.Contains(Failure, StringComparison.Ordinal) && !l.Contains("... repeated", StringComparison.Ordinal)).ToList();
            Assert.Single(full);
            Assert.Contains($"{ProbeGame.ProbeFile.Split('/')[^1]}:line {ProbeGame.FailLine}", text);
            var repeats = lines.First(l => l.Contains("... repeated", StringComparison.Ordinal));
            Assert.Matches(@"\.\.\. repeated [1-9][0-9]* times in the last [0-9]+ s, [0-9]+ in all: Update of 'TimeBehaviour' \(Karst\.TimeBehaviour\) " + Failure.Replace(".", @"\.", StringComparison.Ordinal), repeats);
        }
        finally
        {
            // The run is disposed on leaving the try block, so its last output still goes to the
            // captured writer.
            Console.SetError(standardError);
        }
    }

    private static bool IsPanel(Color32 pixel)
    {
        // Background channels are scaled by 255; an expected 100 accepts 81 to 119.
        var expected = ErrorPanel.Background;
        // Drawn over the game's own picture at the panel's alpha: close to its colour.
        return Math.Abs(pixel.R - (expected.R * 255)) < 20 && Math.Abs(pixel.G - (expected.G * 255)) < 20 && Math.Abs(pixel.B - (expected.B * 255)) < 20;
    }
}
