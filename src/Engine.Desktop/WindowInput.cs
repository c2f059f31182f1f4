using System.Numerics;
using Karst.Engine.Hosting;
using Raylib_cs;

namespace Karst.Engine.Desktop;

/// <summary>
/// Feeds what raylib saw since the last frame into the host's input feed: keys, typed characters, the
/// mouse (position with y up, buttons, wheel) and, when asked, touch points as fingers. Each press and
/// release is fed, in order, also when both came within one frame: keys through raylib's queue of
/// pressed keys, mouse buttons through <see cref="MouseButtonEvents"/> (raylib's button states alone
/// where that cannot be installed). Only changes are fed, so input injected by tests between frames is
/// not overwritten. Main thread only; made right after the window opens.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Pixels one notch of the mouse wheel scrolls.</summary>
    private const float WheelNotchPixels = 30f;

    private readonly HostInput input;
    private readonly bool touch;
    private readonly bool buttonEvents;
    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly HashSet<int> seen = [];
    private readonly List<int> lifted = [];
    private readonly List<(MouseButton Button, bool Down, Vector2 At)> clicks = [];

    /// <summary>How often each raylib key went down since the last frame, by raylib key number.</summary>
    private readonly Dictionary<int, int> presses = [];
    private Vector2? lastMouse;

    public WindowInput(HostInput input, bool touch)
    {
        this.input = input;
        this.touch = touch;
        buttonEvents = MouseButtonEvents.Install();
        if (!buttonEvents)
        {
            Logging.EngineLog.Warning("The window reads mouse buttons once per frame here: a click whose press and release come within one frame is not seen.");
        }
    }

    public void Poll(int screenHeight)
    {
        PollKeys();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.TypeText(char.ConvertFromUtf32(c));
        }

        var raw = Raylib.GetMousePosition();
        var mouse = new Vector2(raw.X, screenHeight - raw.Y);
        if (buttonEvents)
        {
            // Each press and release where it happened, then where the pointer is now.
            foreach (var (button, down, at) in MouseButtonEvents.Take(clicks))
            {
                var where = new Vector2(at.X, screenHeight - at.Y);
                if (lastMouse != where)
                {
                    input.PointerMove(HostInput.MousePointerId, where);
                    lastMouse = where;
                }
                Feed(button, down, where);
            }
            if (lastMouse is { } last && last != mouse)
            {
                input.PointerMove(HostInput.MousePointerId, mouse);
            }
            lastMouse = mouse;
        }
        else
        {
            if (lastMouse is { } last && last != mouse)
            {
                input.PointerMove(HostInput.MousePointerId, mouse);
            }
            lastMouse = mouse;
            foreach (var button in Buttons)
            {
                if (Raylib.IsMouseButtonPressed(button))
                {
                    Feed(button, down: true, mouse);
                }
                if (Raylib.IsMouseButtonReleased(button))
                {
                    Feed(button, down: false, mouse);
                }
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            input.Scroll(wheel * WheelNotchPixels);
        }
        if (touch)
        {
            PollTouch(screenHeight);
        }
    }

    /// <summary>
    /// Raylib's key states say where each key ended up; its queue of pressed keys says how often each
    /// went down. Together they give every press and release, also of a key tapped within one frame.
    /// </summary>
    private void PollKeys()
    {
        presses.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            presses[key] = presses.GetValueOrDefault(key) + 1;
        }
        foreach (var (key, code) in Keys)
        {
            var pressed = presses.GetValueOrDefault((int)key);
            if (Raylib.IsKeyPressed(key))
            {
                // Up before, down now: taps first, then the press that stays.
                Taps(code, pressed - 1);
                input.PressKey(code);
            }
            else if (Raylib.IsKeyReleased(key))
            {
                input.ReleaseKey(code);
                Taps(code, pressed);
            }
            else if (Raylib.IsKeyDown(key))
            {
                // Held throughout: each press in between followed a release.
                for (var i = 0; i < pressed; i++)
                {
                    input.ReleaseKey(code);
                    input.PressKey(code);
                }
                if (pressed == 0 && Raylib.IsKeyPressedRepeat(key))
                {
                    input.RepeatKey(code);
                }
            }
            else
            {
                Taps(code, pressed);
            }
        }
    }

    private void Taps(KeyCode code, int count)
    {
        for (var i = 0; i < count; i++)
        {
            input.PressKey(code);
            input.ReleaseKey(code);
        }
    }

    private void Feed(MouseButton button, bool down, Vector2 at)
    {
        var engine = button switch
        {
            MouseButton.Right => PointerButton.Right,
            MouseButton.Middle => PointerButton.Middle,
            _ => PointerButton.Left,
        };
        if (down)
        {
            input.PointerDown(HostInput.MousePointerId, at, engine);
        }
        else
        {
            input.PointerUp(HostInput.MousePointerId, at, engine);
        }
    }

    private void PollTouch(int screenHeight)
    {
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
        foreach (var id in lifted)
        {
            input.PointerUp(id, fingers[id]);
            fingers.Remove(id);
        }
    }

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
