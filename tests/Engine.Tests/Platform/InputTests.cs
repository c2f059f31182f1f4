/*
 * Checks the polled view of input that game code gets from the static Input class. Key, pointer,
 * wheel and text events are fed between frames and stay invisible until host.Step() runs a frame,
 * so each test feeds, steps and then asserts. Because that state is static, it is reset both
 * before and after each test. Seen() condenses one frame's view of three controls into a string,
 * so that a run of frames can be compared as a list.
 */
using System.Numerics;
using Karst.Engine.Hosting;

namespace Karst.Engine.Tests.Platform;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Input outlives the test instance, so a key left held elsewhere would otherwise count as down
    /// here.
    /// </summary>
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
        Assert.False(Input.GetKeyDown(KeyCode.W));
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        // W alone gives vertical 1 and LeftArrow alone gives horizontal -1.
        Assert.Equal((-1f, 1f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));

        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));

        Input.ReleaseKey(KeyCode.W);
        // LeftArrow is still held, so D brings horizontal to -1 + 1 = 0, while vertical falls to 0
        // because W is up.
        Input.PressKey(KeyCode.D);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.False(Input.GetKey(KeyCode.W));
        // Left and right together cancel out.
        Assert.Equal((0f, 0f), (Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")));
        host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.W));
    }

    /// <summary>What the game sees of Space, the left mouse button and finger 3 in one frame: each as "Down", "Held", "Up" joined, or "-".</summary>
    private static string Seen()
    {
        // False flags become null and are dropped before joining; an empty result fails the length
        // pattern and turns into "-".
        static string Of(bool down, bool held, bool up) =>
            string.Join("+", new[] { down ? "Down" : null, held ? "Held" : null, up ? "Up" : null }.Where(w => w is not null)) is { Length: > 0 } seen ? seen : "-";
        // Without a touch of finger 3 in this frame FirstOrDefault gives null, which becomes "-".
        var finger = Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch).Where(t => t.FingerId == 3).Select(t => t.Phase.ToString()).FirstOrDefault() ?? "-";
        return $"{Of(Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space))} "
            + $"{Of(Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0))} {finger}";
    }

    /// <summary>
    /// Frame 1 takes the first Space press and stops at its release. Frame 2 takes that release and
    /// stops at the second press, which is frame 3. Frame 4 takes the second release together with
    /// the mouse press, as they are different controls. Frame 5 pairs the mouse release with the
    /// finger's press, and frame 6 has the finger's release.
    /// </summary>
    [Fact]
    public void Presses_and_releases_fed_within_one_frame_are_each_seen_in_order_in_the_frames_after()
    {
        var at = new Vector2(10, 20);
        // A double tap of Space, an instant click and a finger's tap, all between two frames.
        Input.PressKey(KeyCode.Space);
        Input.ReleaseKey(KeyCode.Space);
        Input.PressKey(KeyCode.Space);
        Input.ReleaseKey(KeyCode.Space);
        Input.PointerDown(Input.MousePointerId, at);
        Input.PointerUp(Input.MousePointerId, at);
        Input.PointerDown(3, at);
        Input.PointerUp(3, at);

        var frames = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            frames.Add(Seen());
        }

        // Each frame takes the events up to the first that would undo what it saw.
        Assert.Equal(
            ["Down+Held - -", "Up - -", "Down+Held - -", "Up Down+Held -", "- Up Began", "- - Ended"],
            frames);
    }

    [Fact]
    public void A_repeating_key_is_pressed_again_while_it_stays_held()
    {
        Input.PressKey(KeyCode.Backspace);
        host.Step();
        // This step clears the down flag of the first press, so the one asserted below can only
        // come from RepeatKey.
        host.Step();
        Input.RepeatKey(KeyCode.Backspace);
        host.Step();

        Assert.True(Input.GetKeyDown(KeyCode.Backspace) && Input.GetKey(KeyCode.Backspace) && !Input.GetKeyUp(KeyCode.Backspace));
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
        // Two pointers are down, but the mouse shows up as button 0 and MousePosition, leaving
        // finger 4 as the single touch.
        var touch = Assert.Single(Enumerable.Range(0, Input.TouchCount).Select(Input.GetTouch));
        Assert.Equal((4, TouchPhase.Began), (touch.FingerId, touch.Phase));

        Input.PointerMove(4, new Vector2(110, 90));
        host.Step();
        Assert.Equal(string.Empty, Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.False(Input.GetMouseButtonDown(0));
        // The delta is the movement since the last frame: (110 - 100, 90 - 100) = (10, -10).
        Assert.Equal(new Touch(4, new Vector2(110, 90), new Vector2(10, -10), TouchPhase.Moved), Input.GetTouch(0));

        Input.PointerUp(4, new Vector2(110, 90));
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // A lifted finger stays listed for one frame with phase Ended, so the count drops to 0
        // only after this further step.
        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Empty(Input.PointerEvents);
    }
}
