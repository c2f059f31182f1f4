/*
 * Drives the on-screen controls with simulated pointers and keys, frame by frame, and compares the
 * callbacks they make with expected lists of strings. The Make methods build a control whose
 * callbacks append to a list, run one frame so that it is ready, and hand both to the test. Input
 * is queued first and takes effect in the next Host.Step, so the number of steps decides how many
 * calls are expected. Platform and time scale are static and outlive a control, so whatever a test
 * changes has to be put back.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Tests.UI;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst.Tests.UI;

public sealed class TouchControlsTests : UiFixture
{
    private readonly LogCapture log = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the platform from before
    /// the fixture's own setup. Dispose writes it back because one test switches to Android.
    /// </summary>
    private readonly RuntimePlatform platform = Application.Platform;

    public override void Dispose()
    {
        Application.Platform = platform;
        log.Dispose();
        base.Dispose();
    }

    /// <summary>A 200 × 200 joystick with its lower-left corner at (100, 100), a 40 × 40 knob at its centre, the knob staying where it is put.</summary>
    private (UJoystickAxis Joystick, RectTransform Knob, List<string> Calls) MakeJoystick()
    {
        var joystick = MakeElement<UJoystickAxis>("Joystick", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 200));
        joystick.SceneObject.AddComponent<Image>();
        // Unrestricted movement without inertia leaves the pointer and the joystick's own radius
        // as the only things that place the knob.
        joystick.MovementType = MovementType.Unrestricted;
        joystick.Inertia = false;
        var knob = MakeRect("Knob", joystick.Transform, Vector2.Zero, new Vector2(40, 40));
        // With anchors and pivot at the middle, AnchoredPosition is the knob's offset from the
        // joystick's centre, which is what the tests compare.
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(0.5f, 0.5f);
        knob.AnchoredPosition = Vector2.Zero;
        joystick.Content = knob;
        var calls = new List<string>();
        // Start and end are logged unrounded and move to three decimals, so a diagonal reads
        // 70.71068 in one and 0.707 in the other.
        joystick.OnJoystickMoveStart = v => calls.Add($"start {v.X},{v.Y}");
        joystick.OnJoystickMove = v => calls.Add($"move {v.X:0.###},{v.Y:0.###}");
        joystick.OnJoystickMoveEnd = v => calls.Add($"end {v.X},{v.Y}");
        // This frame comes before any input and logs nothing, so the expected lists begin with the
        // start call.
        Host.Step();
        return (joystick, knob, calls);
    }

    /// <summary>
    /// The radius is half of the 200 width. For (350, 200) the pointer is 140 past the drag's
    /// beginning and the knob stops at 100; for (260, 200) it is 50 past and the knob stands at 50,
    /// yet the direction is 1,0 in both. (360, 350) is (150, 150) past, about 212 long, and is cut
    /// to 70.711 on each axis.
    /// </summary>
    [Theory]
    // The drag begins 10 pixels on, at (210, 200), with the knob still at the centre; it follows the pointer from there.
    [InlineData(350f, 200f, 100f, 0f, "1,0")]
    [InlineData(260f, 200f, 50f, 0f, "1,0")]
    [InlineData(360f, 350f, 70.711f, 70.711f, "0.707,0.707")]
    [InlineData(210f, 120f, 0f, -80f, "0,-1")]
    public void The_knob_is_clamped_to_half_the_width_and_the_direction_is_reported_every_frame(float x, float y, float knobX, float knobY, string direction)
    {
        var (joystick, knob, calls) = MakeJoystick();
        Assert.Equal(100f, joystick.mRadius);

        Input.PointerDown(0, new Vector2(200, 200));
        Host.Step();
        Input.PointerMove(0, new Vector2(210, 200));
        Host.Step();
        Input.PointerMove(0, new Vector2(x, y));
        Host.Step();
        // Two frames without new input: together with the frame of the last pointer move they give
        // the three equal move calls expected below.
        Host.Step(2);

        Assert.Equal(knobX, knob.AnchoredPosition.X, 2);
        Assert.Equal(knobY, knob.AnchoredPosition.Y, 2);
        Assert.Equal(knob.AnchoredPosition, joystick.mContentPostion);
        Assert.True(joystick.mIsDragging);
        Assert.Equal(["start 10,0", "move 0,0", .. Enumerable.Repeat($"move {direction}", 3)], calls);

        Input.PointerUp(0, new Vector2(x, y));
        Host.Step();
        Assert.False(joystick.mIsDragging);
        Assert.Equal("end 0,0", calls[^1]);
        var count = calls.Count;
        Host.Step(3);
        Assert.Equal(count, calls.Count);
    }

    /// <summary>
    /// Any longer vector comes back with length 1, however short it was; the limit of 0.00001
    /// itself still counts as the centre and gives zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0,0")]
    [InlineData(0.00001f, "0,0")]
    [InlineData(0.0001f, "1,0")]
    public void A_knob_within_a_hundred_thousandth_of_the_centre_has_no_direction(float length, string direction)
    {
        var v = UJoystickAxis.Direction(new Vector2(length, 0));
        Assert.Equal(direction, $"{v.X},{v.Y}");
    }

    /// <summary>
    /// D and the up arrow add up to (1, 1), which is put on the rim of radius 100 at 70.71068 on
    /// each axis. Unlike a pointer drag, the start call carries this rim position, and the first
    /// frame logs both start and move, so two frames give three calls.
    /// </summary>
    [Fact]
    public void Held_arrow_keys_drive_the_knob_to_the_rim_on_desktop_unless_switched_off_or_typed_into_a_field()
    {
        var (joystick, knob, calls) = MakeJoystick();
        Input.PressKey(KeyCode.D);
        Input.PressKey(KeyCode.UpArrow);
        Host.Step(2);
        Assert.Equal(70.711f, knob.AnchoredPosition.X, 2);
        Assert.Equal(["start 70.71068,70.71068", "move 0.707,0.707", "move 0.707,0.707"], calls);

        Input.ReleaseKey(KeyCode.D);
        Input.ReleaseKey(KeyCode.UpArrow);
        Host.Step();
        Assert.Equal("end 0,0", calls[^1]);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);

        calls.Clear();
        var field = MakeElement<InputField>("Name", Canvas.Transform, new Vector2(600, 400), new Vector2(200, 40));
        EventSystem.Current!.SetSelected(field.SceneObject);
        Input.PressKey(KeyCode.W);
        Host.Step(2);
        Input.ReleaseKey(KeyCode.W);
        // Each of the three cases leaves just one reason for silence: the field is deselected
        // before KeyboardControl goes off, and KeyboardControl is on again once the platform is
        // Android.
        EventSystem.Current.SetSelected(null);
        joystick.KeyboardControl = false;
        Input.PressKey(KeyCode.A);
        Host.Step(2);
        Input.ReleaseKey(KeyCode.A);
        Application.Platform = RuntimePlatform.Android;
        joystick.KeyboardControl = true;
        Input.PressKey(KeyCode.S);
        Host.Step(2);
        Assert.Empty(calls);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    /// <summary>
    /// The count of two matters as much as the texts: a whole press, drag and release on the
    /// knobless joystick must not log its error again in later frames.
    /// </summary>
    [Fact]
    public void A_joystick_without_a_rectangle_or_a_knob_logs_why_and_does_not_throw()
    {
        var plain = new SceneObject("Plain joystick").AddComponent<UJoystickAxis>();
        MakeElement<UJoystickAxis>("Knobless", Canvas.Transform, new Vector2(500, 100), new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        Host.Step();
        Input.PointerDown(0, new Vector2(550, 150));
        Host.Step();
        Input.PointerMove(0, new Vector2(580, 150));
        Host.Step();
        Input.PointerUp(0, new Vector2(580, 150));
        Host.Step();

        Assert.Equal(0f, plain.mRadius);
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains(log.Errors, e => e.Contains("'Plain joystick' has no rectangle transform", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("'Knobless' has no knob", StringComparison.Ordinal));
    }

    /// <summary>A 100 × 100 button at (400, 100) with a long-press repeater whose calls are logged; frames of 30 ms.</summary>
    private (UButtonPointer Repeater, List<string> Calls) MakeRepeater()
    {
        var button = MakeElement<Button>("Attack", Canvas.Transform, new Vector2(400, 100), new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        var repeater = button.SceneObject.AddComponent<UButtonPointer>();
        var calls = new List<string>();
        // The callback's argument is compared with the button, so a wrong or null one shows up as
        // a different string in the list.
        repeater.OnLongPressed = b => calls.Add(b == button ? "repeat" : "repeat without the button");
        repeater.OnLongPressedEnd = b => calls.Add(b == button ? "end" : "end without the button");
        Host.FrameDelta = 0.03;
        Host.Step();
        return (repeater, calls);
    }

    /// <summary>
    /// Runs frames for the given seconds of game time and returns when each repeat came, counted
    /// from the press. Call it after the frame that took the press, since lastIsDownTime is read
    /// once at the start, and with a time scale above 0, or the loop does not end. The recorder is
    /// added with +=, so the callback that fills calls keeps working.
    /// </summary>
    private List<float> RepeatTimes(UButtonPointer repeater, float seconds)
    {
        var times = new List<float>();
        var pressed = repeater.lastIsDownTime;
        repeater.OnLongPressed += _ => times.Add(Time.ScaledTime - pressed);
        var until = Time.ScaledTime + seconds;
        while (Time.ScaledTime < until)
        {
            Host.Step();
        }
        return times;
    }

    [Fact]
    public void Holding_repeats_just_over_every_delay_and_the_release_ends_it()
    {
        var (repeater, calls) = MakeRepeater();
        Input.PointerDown(0, new Vector2(450, 150));
        Host.Step();
        Assert.True(repeater.isDown);

        var times = RepeatTimes(repeater, 0.7f);
        // Frames are 0.03 s long, so a repeat falls in every seventh one: 7 × 0.03 = 0.21. A
        // fourth would come at 0.84, after the 0.7 s are over. Rounding removes the float error of
        // the summed times.
        Assert.Equal([0.21f, 0.42f, 0.63f], times.Select(t => MathF.Round(t, 2)));
        Input.PointerUp(0, new Vector2(450, 150));
        Host.Step();
        Assert.Equal(["repeat", "repeat", "repeat", "end"], calls);
        Assert.False(repeater.isDown);
    }

    [Fact]
    public void A_short_tap_ends_without_a_repeat_and_unset_callbacks_are_skipped()
    {
        var (repeater, calls) = MakeRepeater();
        repeater.OnLongPressed = null;
        Click(new Vector2(450, 150), 0);
        Host.Step(20);
        Assert.Equal(["end"], calls);
        repeater.OnLongPressedEnd = null;
        Click(new Vector2(450, 150), 0);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Sliding_off_stops_the_repeats_without_the_end_call_which_comes_with_the_release()
    {
        var (repeater, calls) = MakeRepeater();
        Input.PointerDown(0, new Vector2(450, 150));
        // The first frame takes the press and the other eight make 0.24 s: past the repeat at
        // 0.21, short of the one at 0.42.
        Host.Step(9);
        Assert.Single(calls);

        Input.PointerMove(0, new Vector2(600, 150));
        // The button ends at x = 500, so the pointer is off it but still held. 40 frames are 1.2
        // s, time for five more repeats.
        Host.Step(40);
        Assert.Single(calls);
        Assert.False(repeater.isDown);

        Input.PointerUp(0, new Vector2(600, 150));
        Host.Step();
        Assert.Equal("end", calls[^1]);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_paused_game_stops_the_repeats()
    {
        var (repeater, calls) = MakeRepeater();
        Input.PointerDown(0, new Vector2(450, 150));
        Time.TimeScale = 0;
        Host.Step(60);
        Assert.Empty(calls);
        Time.TimeScale = 1;
        // Nine frames are 0.27 s of game time, enough for one repeat. The 60 paused frames add
        // nothing to the wait, or more would have come.
        Host.Step(9);
        Assert.Single(calls);
        Assert.True(repeater.isDown);
    }

    /// <summary>
    /// The handlers read CurrentState to show that the button has already changed it when they run:
    /// Pressed on the way down, then Highlighted if the release is over the button and Normal if it
    /// is not. The up handler comes before the click.
    /// </summary>
    [Fact]
    public void M_Button_runs_its_press_and_release_handlers_in_order_after_the_buttons_own_handling()
    {
        var button = MakeElement<M_Button>("Fire", Canvas.Transform, new Vector2(600, 100), new Vector2(100, 100));
        button.SceneObject.AddComponent<Image>();
        var calls = new List<string>();
        button.AddPointerDown(() => calls.Add($"down 1 {button.CurrentState}"));
        button.AddPointerDown(() => calls.Add("down 2"));
        button.AddPointerUp(() => calls.Add($"up {button.CurrentState}"));
        button.OnClick.AddListener(() => calls.Add("click"));
        Host.Step();

        Click(new Vector2(650, 150));
        Assert.Equal(["down 1 Pressed", "down 2", "up Highlighted", "click"], calls);

        // Pressed and dragged off: the release still comes, the click does not.
        calls.Clear();
        Gesture(Input.MousePointerId, new Vector2(650, 150), new Vector2(800, 150));
        Assert.Equal(["down 1 Pressed", "down 2", "up Normal"], calls);
    }

    [Fact]
    public void DragEvent_relays_begin_drag_and_end_to_its_callbacks_and_skips_unset_ones()
    {
        var area = MakeElement<Image>("Area", Canvas.Transform, new Vector2(100, 300), new Vector2(200, 200));
        var relay = area.Transform.GetOrAddComponent<DragEvent>();
        var calls = new List<string>();
        relay.registOnBeginDrag = e => calls.Add($"begin {e.Position.X}");
        relay.registOnEndDrag = e => calls.Add($"end {e.Position.X}");
        Host.Step();

        // The press at 150 logs nothing; the first move begins the drag at 170. That same move
        // also counts as a drag step, which is why the second gesture logs drag 20 twice for two
        // moves.
        Gesture(0, new Vector2(150, 400), new Vector2(170, 400), new Vector2(190, 400));
        Assert.Equal(["begin 170", "end 190"], calls);

        relay.registOnDrag = e => calls.Add($"drag {e.Delta.X}");
        calls.Clear();
        Gesture(0, new Vector2(150, 400), new Vector2(170, 400), new Vector2(190, 400));
        Assert.Equal(["begin 170", "drag 20", "drag 20", "end 190"], calls);
        Assert.Same(relay, area.Transform.GetOrAddComponent<DragEvent>());
    }
}
