/*
 * Drives the UI with fed pointer, key and text input and checks which element reacts, in what
 * order and with what data. UiFixture supplies the host, a canvas and helpers to build elements
 * and play clicks and gestures; PointerRecorder turns the events that it receives into strings for
 * comparison. Positions are in pixels, with y growing upwards, and an element is placed by its
 * lower left corner and size. Input fed by hand takes effect only at the next Host.Step().
 */
using System.Numerics;
using Karst.Engine.Rendering;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// Element a covers x 100 to 300 and y 100 to 200, and b covers x 150 to 350 and y 120 to 220,
    /// so they share x 150 to 300 and y 120 to 200.
    /// </summary>
    private (PointerRecorder Under, PointerRecorder Over) TwoOverlapping(Canvas under, Canvas over)
    {
        var a = MakeElement<Image>("a", under.Transform, new Vector2(100, 100), new Vector2(200, 100)).SceneObject.AddComponent<PointerRecorder>();
        var b = MakeElement<Image>("b", over.Transform, new Vector2(150, 120), new Vector2(200, 100)).SceneObject.AddComponent<PointerRecorder>();
        return (a, b);
    }

    [Theory]
    [InlineData(0, 0, true)]   // same canvas: the later sibling is on top
    [InlineData(5, 0, false)]  // the first element's canvas sorts higher
    [InlineData(0, 5, true)]
    public void Down_up_and_click_reach_only_the_top_most_element(int firstOrder, int secondOrder, bool secondOnTop)
    {
        Canvas.SortingOrder = firstOrder;
        // With equal orders both elements go on one canvas, where b, made later, is the later
        // sibling.
        var other = firstOrder == secondOrder ? Canvas : MakeCanvas("second", secondOrder);
        var (a, b) = TwoOverlapping(Canvas, other);

        Click(new Vector2(200, 150));

        var (top, bottom) = secondOnTop ? (b, a) : (a, b);
        Assert.Equal(["enter", "down 200,150 id -1", "up", "click"], top.Events);
        Assert.Empty(bottom.Events);

        // Outside the overlap only the element under the pointer answers.
        top.Events.Clear();
        // The point lies on the lower element only: (120, 110) is left of b, and (320, 210) is
        // right of a.
        Click(secondOnTop ? new Vector2(120, 110) : new Vector2(320, 210));
        Assert.Equal(["enter", "down " + (secondOnTop ? "120,110" : "320,210") + " id -1", "up", "click"], bottom.Events);
        Assert.Equal(["exit"], top.Events);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_and_every_event_carries_the_movement_since_the_previous_one()
    {
        var r = MakeElement<Image>("r", Canvas.Transform, new Vector2(0, 0), new Vector2(400, 400)).SceneObject.AddComponent<PointerRecorder>();

        Gesture(3, new Vector2(100, 100), new Vector2(105, 100), new Vector2(120, 100), new Vector2(130, 90), new Vector2(130, 90));

        // Begin carries 15, the step from x 105 to 120, and not the 20 moved since the press. The
        // final point repeats the one before, hence "end 0,0". This element takes both the press
        // and the drag, so it still gets its click.
        Assert.Equal(
        [
            "enter", "down 100,100 id 3",
            // 5 pixels is under the threshold of 10: nothing yet; the next move starts the drag.
            "begin 15,0 from 100,100", "drag 15,0",
            "drag 10,-10",
            "up", "click", "end 0,0",
            // The finger is lifted: it leaves the element.
            "exit",
        ], r.Events);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_and_the_button_gets_up_but_no_click()
    {
        var scroll = MakeElement<ScrollRect>("scroll", Canvas.Transform, new Vector2(100, 100), new Vector2(300, 300));
        scroll.SceneObject.AddComponent<Image>();
        // Without inertia or limits the content moves exactly as far as the pointer, which makes
        // the expected offset exact.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        var content = MakeRect("content", scroll.Transform, Vector2.Zero, new Vector2(300, 600));
        scroll.Content = content;
        // On screen the button covers x 150 to 350 and y 150 to 210, so the gesture's press at
        // (200, 180) lands on it while the drag goes to the scroll view around it.
        var button = MakeElement<Button>("button", content, new Vector2(50, 50), new Vector2(200, 60));
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The first move of 20 pixels passes the threshold and starts the drag; only the second,
        // from y 200 to 240, scrolls.
        Gesture(Input.MousePointerId, new Vector2(200, 180), new Vector2(200, 200), new Vector2(200, 240));

        Assert.Equal(0, clicks);
        // The drag starts where the pointer passed the threshold (y 200), so the content follows from there.
        Assert.Equal(new Vector2(0, 40), content.AnchoredPosition);
        // The button moved up by 40 with the content and now covers y 190 to 250, so the pointer
        // at y 240 is still over it.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);


        // Aimed at the button's scrolled place, this shows that the cancelled click does not
        // affect later ones.
        Click(new Vector2(200, 240));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_the_button_pressed_for_a_frame_first()
    {
        var button = MakeElement<Button>("b", Canvas.Transform, new Vector2(100, 100), new Vector2(100, 50));
        button.SceneObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Input.PointerDown(Input.MousePointerId, new Vector2(150, 120));
        Input.PointerUp(Input.MousePointerId, new Vector2(150, 120));
        // The first frame takes only the press, because the release would undo it; the release and
        // its click come with the second step.
        Host.Step();
        Assert.Equal((SelectionState.Pressed, 0), (button.CurrentState, clicks));
        Host.Step();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_tints_its_graphic_per_state_and_clicks_only_while_interactable()
    {
        var button = MakeElement<Button>("b", Canvas.Transform, new Vector2(100, 100), new Vector2(100, 50));
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var colors = button.Colors;

        // A move without a press is enough to highlight the button.
        Input.PointerMove(Input.MousePointerId, new Vector2(150, 120));
        Host.Step();
        Assert.Equal(colors.HighlightedColor, image.Tint);
        Input.PointerDown(Input.MousePointerId, new Vector2(150, 120));
        Host.Step();
        Assert.Equal(colors.PressedColor, image.Tint);
        Input.PointerUp(Input.MousePointerId, new Vector2(150, 120));
        Host.Step();
        // The pointer still rests on the button after the release, so it returns to the
        // highlighted colour and not the normal one.
        Assert.Equal(colors.HighlightedColor, image.Tint);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No step is needed in between: setting Interactable changes the tint at once.
        Assert.Equal(colors.DisabledColor, image.Tint);
        Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_each_change()
    {
        var slider = MakeElement<Slider>("s", Canvas.Transform, new Vector2(100, 100), new Vector2(200, 20));
        slider.SceneObject.AddComponent<Image>();
        var fillArea = MakeRect("fill area", slider.Transform, Vector2.Zero, new Vector2(200, 20));
        // The fill starts with no size of its own, so its extent comes from the anchors that the
        // slider sets.
        var fill = MakeRect("fill", fillArea, Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        Gesture(Input.MousePointerId, new Vector2(150, 110), new Vector2(250, 110), new Vector2(400, 110));

        // The track runs from x 100 to 300: (150 - 100) / 200 = 0.25 and (250 - 100) / 200 = 0.75,
        // while x 400 would give 1.5 and is held at 1.
        Assert.Equal([0.25f, 0.75f, 1f], seen);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        slider.Value = 0.5f;
        // A value set from code moves the fill without a step: half of the 200 wide area is 100.
        Assert.Equal(100f, fill.Size.X, 3);
    }

    [Fact]
    public void Input_field_takes_typing_while_selected_and_submits_on_return()
    {
        var field = MakeElement<InputField>("field", Canvas.Transform, new Vector2(100, 100), new Vector2(300, 40));
        field.SceneObject.AddComponent<Image>();
        var text = MakeElement<Text>("text", field.Transform, Vector2.Zero, new Vector2(300, 40));
        field.TextComponent = text;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);

        // The field has no focus yet, so this text must not appear in any of the changes listed
        // below.
        Input.TypeText("ignored");
        Host.Step();
        Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        Input.TypeText("ab");
        Host.Step();
        Input.PressKey(KeyCode.Backspace);
        Host.Step();
        Input.ReleaseKey(KeyCode.Backspace);
        Input.TypeText("c");
        Host.Step();
        Assert.Equal("ac", text.Content);
        // The caret stands after the last character typed, at 2 in "ac".
        Assert.Equal(2, field.CaretPosition);

        Input.PressKey(KeyCode.Return);
        Host.Step();
        // Two characters typed in one frame make a single change, and Return adds none; it submits
        // the text and drops both focus and selection.
        Assert.Equal(["ab", "a", "ac"], changes);
        Assert.Equal(["ac"], submitted);
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelected);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Several_fingers_press_several_buttons_unless_multi_touch_is_off(bool multiTouch, int expectedClicks)
    {
        Input.MultiTouchEnabled = multiTouch;
        var clicks = 0;
        // The buttons cover x 100 to 200 and x 400 to 500, so the fingers at 150 and 450 each
        // press a different one.
        foreach (var x in new[] { 100f, 400f })
        {
            var b = MakeElement<Button>("b", Canvas.Transform, new Vector2(x, 100), new Vector2(100, 100));
            b.SceneObject.AddComponent<Image>();
            // Both buttons add to one counter, so it shows how many of the two presses counted.
            b.OnClick.AddListener(() => clicks++);
        }

        Input.PointerDown(0, new Vector2(150, 150));
        Input.PointerDown(1, new Vector2(450, 150));
        Host.Step();
        Input.PointerUp(0, new Vector2(150, 150));
        Input.PointerUp(1, new Vector2(450, 150));
        Host.Step();

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Camera_canvas_is_hit_through_its_camera_and_a_mask_hides_what_lies_outside_it()
    {
        var camera = new SceneObject("ui camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -50);
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        // The plane lies 10 units in front of the camera, which puts the canvas at z = -50 + 10 =
        // -40.
        Canvas.PlaneDistance = 10;
        var mask = MakeElement<RectMask2D>("mask", Canvas.Transform, new Vector2(0, 0), new Vector2(480, 540));
        var inside = MakeElement<Image>("inside", mask.Transform, new Vector2(430, 250), new Vector2(100, 40)).SceneObject.AddComponent<PointerRecorder>();

        Click(new Vector2(460, 270));
        // This point is on the image but outside the mask, so the image sees the pointer leave and
        // gets neither a press nor a second click.
        Click(new Vector2(500, 270));

        // The image spans x 430 to 530, but the mask ends at 480.
        Assert.Equal(["enter", "down 460,270 id -1", "up", "click", "exit"], inside.Events);
        Assert.Equal(new Vector3(0, 0, -40), Canvas.Transform.Position);
    }
}
