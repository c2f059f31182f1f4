/*
 * Loads the showcase project into a hidden window and drives it with injected pointer and text
 * input, checking both component state and pixels of saved screenshots. The test is one continuous
 * scenario: button, slider and input field are used in turn on the same scene, so later steps
 * start from what earlier ones left. Injected input is followed by host.Step before its effect is
 * read, and Screenshot runs a further frame itself. Corners supplies the screen positions for the
 * pointer and the pixel boxes.
 */
using System.Numerics;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Karst.Showcase;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

public sealed class ShowcaseWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used both to open the window and as the picture size that WindowScreenshot.Take asserts, so
    /// the two cannot drift apart.
    /// </summary>
    private const int Width = 960;
    private const int Height = 540;

    [SkippableFact]
    public void Showcase_opens_in_a_window_reacts_to_a_click_a_slider_drag_and_typing_and_draws_chinese_text()
    {
        // Comes before Start, which throws when the executable is missing and would turn the skip
        // into a failure.
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-window-test").FullName;
        // A null sound device lets the audio device open cleanly on machines without a sound card.
        var alsa = Path.Combine(folder, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Has to be set before the host is created, because this test leaves audio on, and through
        // NativeEnvironment, because the sound library reads the C runtime's environment.
        NativeEnvironment.Set("ALSA_CONFIG_PATH", alsa);
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height }, AppPaths.Under(folder));
            host.Open();
            var scene = ShowcaseProject.Load(ShowcaseProject.FindRoot());
            Assert.Equal("Showcase", scene.Name);
            host.Step();
            host.Step();

            var button = SceneObject.Find("Button")!.GetComponent<Button>()!;
            var controller = SceneObject.Find("Showcase")!.GetComponent<ShowcaseController>()!;
            var buttonCentre = Centre(button.Transform);
            // Left of the label, so the pixel shows the button's own colour.
            var buttonProbe = buttonCentre - new Vector2(120, 0);

            var idle = Screenshot(host, folder, "idle.png");
            Input.PointerMove(Input.MousePointerId, buttonCentre);
            Input.PointerDown(Input.MousePointerId, buttonCentre);
            host.Step();
            // Taken while the pointer is still down. Take steps another frame, so releasing first
            // would photograph the button after the press.
            var pressed = Screenshot(host, folder, "pressed.png");
            Input.PointerUp(Input.MousePointerId, buttonCentre);
            host.Step();

            var idleColour = idle.GetPixel32((int)buttonProbe.X, (int)buttonProbe.Y);
            var pressedColour = pressed.GetPixel32((int)buttonProbe.X, (int)buttonProbe.Y);
            output.WriteLine($"button pixel idle {idleColour}, pressed {pressedColour}");
            Assert.True(idleColour.B > 200 && idleColour.R < 110, $"the idle button is blue: {idleColour}");
            // The bytes widen to int, so adding 40 cannot wrap: with an idle blue of 210 the
            // pressed blue must be below 170.
            Assert.True(pressedColour.B + 40 < idleColour.B, $"the pressed button is darker: {idleColour} then {pressedColour}");
            Assert.Equal(1, controller.Clicks);
            Assert.StartsWith("Clicks: 1", SceneObject.Find("Clicks")!.GetComponent<Text>()!.Content);

            // Drag the slider's handle from the middle to 90% of its track.
            var slider = SceneObject.Find("Slider")!.GetComponent<Slider>()!;
            var track = Corners(slider.Transform);
            // Maps a fraction of the track to a screen point at half its height: on a track from x
            // = 100 to x = 300, At(0.9f) gives x = 280.
            Vector2 At(float f) => new(track.Min.X + (f * (track.Max.X - track.Min.X)), (track.Min.Y + track.Max.Y) / 2);
            Input.PointerMove(Input.MousePointerId, At(0.5f));
            Input.PointerDown(Input.MousePointerId, At(0.5f));
            host.Step();
            Input.PointerMove(Input.MousePointerId, At(0.7f));
            host.Step();
            Input.PointerMove(Input.MousePointerId, At(0.9f));
            host.Step();
            Input.PointerUp(Input.MousePointerId, At(0.9f));
            host.Step();
            // Compared after rounding to two decimals, which absorbs the small error of a pointer
            // position turned into a value.
            Assert.Equal(0.9f, slider.Value, 2);
            Assert.Equal(162f, controller.Spinner!.DegreesPerSecond, 0);

            // Type into the input field: the echo line follows the text.
            var field = SceneObject.Find("Input Field")!.GetComponent<InputField>()!;
            var fieldCentre = Centre(field.Transform);
            Input.PointerMove(Input.MousePointerId, fieldCentre);
            Input.PointerDown(Input.MousePointerId, fieldCentre);
            host.Step();
            Input.PointerUp(Input.MousePointerId, fieldCentre);
            host.Step();
            // Focus has to be there before TypeText, so a click that missed the field fails here
            // and not at the echo line.
            Assert.True(field.IsFocused);
            Input.TypeText("hi 你好");
            host.Step();
            Assert.Equal("You typed · 你输入了：hi 你好", SceneObject.Find("Echo")!.GetComponent<Text>()!.Content);

            var final = Screenshot(host, folder, "final.png");
            output.WriteLine($"screenshots in {folder}");
            AssertChineseTextDrawn(final);
            Assert.Contains(log.Entries, e => e.Message.StartsWith("Screenshot saved", StringComparison.Ordinal));
        }
        finally
        {
            // The host is already disposed here, since its using scope ends with the try block,
            // while the X server lives until the method returns.
            EngineLog.RemoveSink(log);
            // Null removes the variable from both the .NET copy and the C runtime's.
            NativeEnvironment.Set("ALSA_CONFIG_PATH", null);
        }
    }

    /// <summary>The first Chinese line of the feature list is drawn in its orange: the start of its box holds many such pixels, the end (past the text) none.</summary>
    private void AssertChineseTextDrawn(Texture2D shot)
    {
        // Checked first so that a missing font is reported as such and not as a low pixel count.
        Assert.True(Font.Default.HasCharacter('摄'), "No Chinese font is installed (Debian package fonts-wqy-microhei): Chinese text draws as '?'.");
        var line = SceneObject.Find("Line 2")!;
        Assert.Contains('摄', line.GetComponent<Text>()!.Content);
        var box = Corners(line.Transform);
        // Samples the first 180 pixels of the box, where the text starts. The last 50 are the
        // control: orange there too would mean the count comes from something other than the text.
        var inText = CountOrange(shot, new Rect(box.X, box.Y, 180, box.Height));
        var pastText = CountOrange(shot, new Rect(box.XMax - 50, box.Y, 50, box.Height));
        output.WriteLine($"orange pixels: {inText} over the Chinese text, {pastText} past its end");
        Assert.True(inText > 150, $"the Chinese line has only {inText} text pixels");
        Assert.True(pastText < 5, $"the box past the text has {pastText} text pixels");
    }

    /// <summary>
    /// A colour such as (255, 200, 90) passes, while white fails on its blue.
    /// </summary>
    private static int CountOrange(Texture2D shot, Rect box) => Pixels.Count(shot, box, p => p.R > 170 && p.G > 120 && p.B < 150);

    private static Texture2D Screenshot(WindowHost host, string folder, string name) =>
        WindowScreenshot.Take(host, Path.Combine(folder, name), Width, Height);

    private static Vector2 Centre(Transform t) => Corners(t).Center;

    /// <summary>A rectangle transform of the overlay canvas as a screen rectangle.</summary>
    private static Rect Corners(Transform t)
    {
        // Corners 0 and 2 lie diagonally opposite and serve as minimum and maximum, which
        // describes the whole rectangle as long as it is not rotated.
        var c = ((RectTransform)t).GetWorldCorners();
        return Rect.FromMinMax(new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
