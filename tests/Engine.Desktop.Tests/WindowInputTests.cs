using System.Diagnostics;
using Karst.Engine.Desktop.Tests.Support;
using Raylib_cs;

namespace Karst.Engine.Desktop.Tests;

/// <summary>Input that reaches a real window under an X server of its own, sent as devices send it.</summary>
public sealed class WindowInputTests
{
    [SkippableFact]
    public void A_click_and_a_key_tap_within_one_frame_are_each_seen_down_then_up_in_the_frames_after()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        using var fake = FakeInput.Open();
        Skip.If(fake is null, "The X test libraries are not installed (Debian package libxtst6).");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Audio = false, Resizable = false });
        host.Open();
        var probe = new SceneObject("Probe").AddComponent<InputProbe>();
        var clock = Stopwatch.StartNew();
        // The window may be mapped a little after it opened: move the pointer over it until the window
        // has seen it there, so that the clicks and keys go to it.
        for (var x = 150; ; x = 310 - x)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The window never saw the pointer over it.");
            var window = Raylib.GetWindowPosition();
            fake.MoveTo((int)window.X + x, (int)window.Y + 120);
            host.Step();
            if (Raylib.GetMousePosition() == new System.Numerics.Vector2(x, 120))
            {
                break;
            }
        }

        // Both presses and releases reach the X server between two frames.
        fake.Click();
        fake.TapSpace();
        clock.Restart();
        while ((probe.Mouse.Count < 2 || probe.Key.Count < 2) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
        }

        // Each seen in two frames in a row: pressed (and held) in the first, released in the next.
        Assert.Equal(["down held", "up"], probe.Mouse.Select(m => m.What));
        Assert.Equal(["down held", "up"], probe.Key.Select(k => k.What));
        Assert.Equal(probe.Mouse[0].Frame + 1, probe.Mouse[1].Frame);
        Assert.Equal(probe.Key[0].Frame + 1, probe.Key[1].Frame);
    }

    /// <summary>Notes the frames in which the left button and Space did something, and what.</summary>
    private sealed class InputProbe : Behaviour
    {
        public List<(int Frame, string What)> Mouse { get; } = [];

        public List<(int Frame, string What)> Key { get; } = [];

        private void Update()
        {
            Note(Mouse, Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));
            Note(Key, Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space));
        }

        private static void Note(List<(int Frame, string What)> into, bool down, bool held, bool up)
        {
            // Held alone is no news: a held button or key is noted when it goes down or up.
            if (down || up)
            {
                into.Add((Timing.Time.FrameCount, string.Join(" ", new[] { down ? "down" : null, held ? "held" : null, up ? "up" : null }.Where(w => w is not null))));
            }
        }
    }
}
