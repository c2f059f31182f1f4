/*
 * Checks that input fed between frames turns into readable state when the host steps. A test feeds
 * events to the static Input class, calls host.Step and then asserts, so the order feed, step,
 * read matters throughout. Input state is static and outlives a test, which is why it is reset
 * both before and after each one.
 */
using System.Numerics;
using Karst.Engine.Hosting;

namespace Karst.Engine.Tests.Platform;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public InputTests() => Input.ResetState();

    public void Dispose()
    {
        host.Dispose();
        Input.ResetState();
    }

    [Fact]
    public void Keys_fed_between_frames_are_down_for_exactly_the_next_frame_and_held_until_released()
    {
        Input.PressKey(KeyCode.W);
        Input.PressKey(KeyCode.LeftArrow);
        // The press is still queued here, so W does not read as down before a step.
        Assert.False(Input.GetKeyDown(KeyCode.W));
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        Assert.Equal((-1f, 1f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));

        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));

        // LeftArrow is never released, so pressing D adds +1 to its -1 and Horizontal becomes 0.
        Input.ReleaseKey(KeyCode.W);
        Input.PressKey(KeyCode.D);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));
        // Left and right together cancel out.
        Assert.Equal((0f, 0f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void Typed_text_wheel_and_pointer_events_belong_to_the_next_frame_only()
    {
        Input.TypeText("a");
        Input.TypeText("b");
        Input.Scroll(new Vector2(0, -30));
        Input.PointerDown(Input.MousePointerId, new Vector2(10, 20));
        Input.PointerDown(4, new Vector2(100, 100));
        host.Step();
        Assert.Equal("ab", Input.InputString);
        Assert.Equal(new Vector2(0, -30), Input.MouseScrollDelta);
        Assert.Equal([PointerInputKind.Down, PointerInputKind.Down], Input.PointerEvents.Select(e => e.Kind));
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        // Two pointers went down, but the mouse pointer is not counted as a touch, which leaves
        // finger 4.
        var touch = Assert.Single(Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch));
        Assert.Equal((4, TouchPhase.Began), (touch.FingerId, touch.Phase));

        Input.PointerMove(4, new Vector2(110, 90));
        host.Step();
        Assert.Equal(string.Empty, Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.False(Input.GetMouseButtonDown(0));
        // The third value is the movement since the last frame: 110 - 100 = 10 and 90 - 100 = -10.
        Assert.Equal(new Touch(4, new Vector2(110, 90), new Vector2(10, -10), TouchPhase.Moved), Input.GetTouch(0));

        Input.PointerUp(4, new Vector2(110, 90));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // An ended touch stays readable for one frame and is gone after the next step.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Empty(Input.PointerEvents);
    }
}
