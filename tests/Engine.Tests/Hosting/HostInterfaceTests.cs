/*
 * Shows that a host can be written on the public host interface alone. The nested host advances a
 * manual clock, runs one frame at a time and, in the Render event, turns the render list into
 * counts per canvas. The tests feed it input, window state and an audio device, then read the
 * results back through the engine's static classes, which is also why a new host has to start with
 * clean input.
 */
using System.Numerics;
using Karst.Engine.Audio;
using Karst.Engine.Hosting;
using Karst.Engine.Rendering;
using Karst.Engine.Tests.Support;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.Hosting;

/// <summary>A host of its own, written the way another window library would write one: on the public host interface only.</summary>
public sealed class HostInterfaceTests : IDisposable
{
    private readonly OwnHost host = new();

    public HostInterfaceTests() => CallLog.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>Its own clock, its own input, and a drawing step that walks the render list into counts.</summary>
    private sealed class OwnHost : EngineHost
    {
        public OwnHost()
            : base(new ManualClock(), null) => Loop.Render += Draw;

        public RenderList List { get; } = new();

        public List<(string Canvas, int Quads, int Texts)> Drawn { get; } = [];

        /// <summary>
        /// The clock moves before the frame runs, so the frame sees the given seconds as its delta.
        /// </summary>
        public void Frame(double seconds)
        {
            ((ManualClock)Clock).AdvanceSeconds(seconds);
            RunFrame();
        }

        private void Draw()
        {
            // The list is rebuilt and the old counts are cleared each frame, so Drawn describes
            // the latest frame and does not add up over several.
            List.Build();
            Drawn.Clear();
            foreach (var canvas in List.Canvases)
            {
                var (quads, texts) = (0, 0);
                foreach (ref readonly var draw in List.DrawsOf(canvas))
                {
                    (quads, texts) = draw.Kind == UIDrawKind.Quad ? (quads + 1, texts) : (quads, texts + 1);
                }
                Drawn.Add((canvas.Name, quads, texts));
            }
        }
    }

    [Fact]
    public void A_host_feeds_input_and_window_state_between_frames_and_behaviours_see_them_in_the_next_frame()
    {
        host.SetScreenSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("listener").AddComponent<Recorder>().Label = "l";
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var buttonObject = new SceneObject("Button", typeof(RectTransform));
        buttonObject.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)buttonObject.Transform).SizeDelta = new Vector2(200, 100);
        buttonObject.AddComponent<Image>();
        var clicks = 0;
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // A first frame before any input, so that the canvas and button have been through the loop
        // once when the pointer arrives.
        host.Frame(0.25);

        // The middle of the 800 by 600 screen. The expected click depends on the button lying
        // under this point.
        var centre = new Vector2(400, 300);
        host.Input.PointerMove(HostInput.MousePointerId, centre);
        host.Input.PointerDown(HostInput.MousePointerId, centre);
        host.Input.PressKey(KeyCode.Space);
        host.Input.TypeText("a");
        // Input is held back until a frame starts, so the key does not count as down yet although
        // it has been pressed.
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        host.Frame(0.25);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.Equal("a", Input.InputString);
        // Press and release fall in different frames, and the click is counted once the release
        // has been processed.
        host.Input.PointerUp(HostInput.MousePointerId, centre);
        host.Frame(0.25);
        Assert.Equal(1, clicks);

        host.SetFocus(false);
        host.SetPaused(true);
        // Focus and pause reach the behaviour without another frame. Filtering on the bracket
        // leaves out recorded calls that carry no argument.
        Assert.Equal(["l.Focus(False)", "l.Pause(True)"], CallLog.Calls.Where(c => c.Contains('(')));
        // Three frames of 0.25 s make 0.75 s of scaled time.
        Assert.Equal((800, 600, 0.75f), (Screen.Width, Screen.Height, Time.ScaledTime));
        // The button's image accounts for the one quad; there is no text on the canvas.
        Assert.Equal([("Canvas", 1, 0)], host.Drawn);
    }

    [Fact]
    public void A_host_installs_its_audio_device_asks_to_quit_and_a_new_host_starts_with_clean_input()
    {
        // A separate instance from the shared silent backend, so the two identity checks can tell
        // an installed device from the fallback that null brings back.
        var device = new SilentAudioBackend();
        host.UseAudio(device);
        Assert.Same(device, AudioSystem.Backend);
        host.UseAudio(null);
        Assert.Same(SilentAudioBackend.Instance, AudioSystem.Backend);

        host.Input.PressKey(KeyCode.A);
        host.Frame(0.1);
        Assert.True(Input.GetKey(KeyCode.A));
        host.RequestQuit();
        Assert.True(host.QuitRequested);
        // The key is still held when the host goes, so the next host would see it if input state
        // were carried over. The fixture disposes this host again after the test, so a second
        // Dispose has to be harmless.
        host.Dispose();

        using var next = new OwnHost();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.False(next.QuitRequested);
    }
}
