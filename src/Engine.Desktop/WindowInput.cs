/*
 * Turns the state raylib holds for the current frame into events on the host's input feed.
 * WindowHost.Step calls Poll before the engine's frame, so the frame sees the new events. Poll
 * handles keys, text, mouse and wheel, then PollTouch when touch is on. Raylib reports touch
 * points but not their changes, so PollTouch compares them with the fingers remembered from the
 * last poll to find downs, moves and ups.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Feeds what raylib saw since the last frame into the host's input feed: keys, typed characters, the
/// mouse (position with y up, buttons, wheel) and, when asked, touch points as fingers. Only changes are fed,
/// so input injected by tests between frames is not overwritten. Main thread only.
/// </summary>
internal sealed class WindowInput(HostInput input, bool touch)
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeyMap();
    private static readonly (MouseButton Raylib, PointerButton Engine)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];

    /// <summary>Pixels one notch of the mouse wheel scrolls.</summary>
    private const float WheelNotchPixels = 30f;

    /// <summary>
    /// Last fed position of each finger, by raylib's touch id. An id in here has been sent a
    /// PointerDown and not yet its PointerUp.
    /// </summary>
    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly HashSet<int> seen = [];
    private readonly List<int> lifted = [];
    private Vector2? lastMouse;

    public void Poll(int screenHeight)
    {
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.PressKey(code);
            }
            else if (Raylib.IsKeyPressedRepeat(key))
            {
                // A held key repeating counts as a new press for editing.
                input.ReleaseKey(code);
                input.PressKey(code);
            }
            if (Raylib.IsKeyReleased(key))
            {
                input.ReleaseKey(code);
            }
        }
        // GetCharPressed takes one code point at a time from a queue and returns 0 once it is
        // empty, so several characters typed within a frame all arrive. ConvertFromUtf32 gives a
        // surrogate pair for code points above U+FFFF.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.TypeText(char.ConvertFromUtf32(c));
        }

        var raw = Raylib.GetMousePosition();
        // Raylib measures y down from the top: at a screen height of 540, a raw y of 40 becomes
        // 500.
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        // On the first poll lastMouse is null, so the starting position is remembered but not sent
        // as a move.
        if (lastMouse is { } last && last != mouse)
        {
            input.PointerMove(HostInput.MousePointerId, mouse);
        }
        lastMouse = mouse;
        foreach (var (button, engine) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(button))
            {
                input.PointerDown(HostInput.MousePointerId, mouse, engine);
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                input.PointerUp(HostInput.MousePointerId, mouse, engine);
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            // Both axes are scaled: a wheel move of (0, -2) scrolls by (0, -60).
            input.Scroll(wheel * WheelNotchPixels);
        }
        if (touch)
        {
            PollTouch(screenHeight);
        }
    }

    private void PollTouch(int screenHeight)
    {
        // Collects the ids touching now; an id in fingers that is missing from it has been lifted.
        seen.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var raw = Raylib.GetTouchPosition(i);
            var at = new Vector2(raw.X, screenHeight - raw.Y);
            seen.Add(id);
            if (!fingers.TryGetValue(id, out var before))
            {
                input.PointerDown(id, at);
            }
            else if (before != at)
            {
                input.PointerMove(id, at);
            }
            fingers[id] = at;
        }
        lifted.Clear();
        foreach (var id in fingers.Keys)
        {
            if (!seen.Contains(id))
            {
                lifted.Add(id);
            }
        }
        // Raylib no longer reports a lifted point, so the up event uses the last remembered
        // position, read before the entry goes. Once removed, the same id counts as a new touch
        // when it returns.
        foreach (var id in lifted)
        {
            input.PointerUp(id, fingers[id]);
            fingers.Remove(id);
        }
    }

    /// <summary>
    /// Runs once, for the static Keys table. Enter and keypad Enter both give Return, so either key
    /// presses and releases the same engine key.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // This loop and the two after it rely on both enums numbering letters, digits and function
        // keys consecutively: i = 2 pairs the third letter of one with the third of the other.
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        return [.. map];
    }
}
