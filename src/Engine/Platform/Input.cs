using System.Numerics;
using Karst.Engine.Timing;

namespace Karst.Engine;

/// <summary>
/// Keyboard, mouse and touch state for game code, and the calls that feed it (a host feeds it through
/// its <see cref="Hosting.HostInput"/>; tests may call them directly). Input fed between two frames belongs to the next frame: "down" and "up" queries are true
/// during exactly that frame, and <see cref="PointerEvents"/> lists that frame's pointer events in the
/// order they came. Main thread only.
/// </summary>
public static class Input
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MousePointerId = -1;

    private static readonly HashSet<KeyCode> Held = [];
    private static readonly Dictionary<KeyCode, int> DownFrame = [];
    private static readonly Dictionary<KeyCode, int> UpFrame = [];
    private static readonly List<PointerInput> Events = [];
    private static readonly List<PointerInput> FrameEvents = [];
    private static readonly List<Touch> FrameTouches = [];
    private static readonly Dictionary<int, (Vector2 Position, Vector2 Start, int DownFrame, int UpFrame, int MoveFrame, Vector2 Delta)> Fingers = [];
    private static readonly bool[] MouseHeld = new bool[3];
    private static readonly int[] MouseDownFrame = [-1, -1, -1];
    private static readonly int[] MouseUpFrame = [-1, -1, -1];
    private static Vector2 scroll;
    private static int scrollFrame = -1;
    private static string typed = string.Empty;
    private static int typedFrame = -1;
    private static int eventsFrame = -1;

    /// <summary>When false only the first finger reaches the event system.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    // ---- reading ----

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => Held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => DownFrame.TryGetValue(key, out var f) && f == Time.FrameCount;

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => UpFrame.TryGetValue(key, out var f) && f == Time.FrameCount;

    /// <summary>True when any key is held.</summary>
    public static bool AnyKey => Held.Count > 0 || MouseHeld.Any(b => b);

    /// <summary>The characters typed for this frame.</summary>
    public static string InputString => typedFrame == Time.FrameCount ? typed : string.Empty;

    /// <summary>
    /// -1, 0 or 1 from the keyboard: "Horizontal" is A/D or the left/right arrows, "Vertical" is S/W or
    /// the down/up arrows. Other names give 0.
    /// </summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow) - Axis(KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow) - Axis(KeyCode.S, KeyCode.DownArrow),
        _ => 0f,
    };

    /// <summary>The mouse position in screen pixels (origin bottom left).</summary>
    public static Vector2 MousePosition { get; private set; }

    public static bool GetMouseButton(int button) => (uint)button < 3 && MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && MouseDownFrame[button] == Time.FrameCount;

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && MouseUpFrame[button] == Time.FrameCount;

    /// <summary>How far the mouse wheel scrolled for this frame, in pixels (y positive away from the user).</summary>
    public static Vector2 MouseScrollDelta => scrollFrame == Time.FrameCount ? scroll : Vector2.Zero;

    /// <summary>Fingers on the screen this frame (including ones lifted this frame).</summary>
    public static int TouchCount => Touches().Count;

    public static Touch GetTouch(int index) => Touches()[index];

    /// <summary>This frame's pointer events, in order.</summary>
    public static IReadOnlyList<PointerInput> PointerEvents
    {
        get
        {
            if (eventsFrame != Time.FrameCount)
            {
                eventsFrame = Time.FrameCount;
                FrameEvents.Clear();
                foreach (var e in Events)
                {
                    if (e.Frame == Time.FrameCount)
                    {
                        FrameEvents.Add(e);
                    }
                }
                Events.RemoveAll(static e => e.Frame <= Time.FrameCount);
            }
            return FrameEvents;
        }
    }

    // ---- feeding (hosts and tests, between frames) ----

    public static void PressKey(KeyCode key)
    {
        if (Held.Add(key))
        {
            DownFrame[key] = NextFrame;
        }
    }

    public static void ReleaseKey(KeyCode key)
    {
        if (Held.Remove(key))
        {
            UpFrame[key] = NextFrame;
        }
    }

    /// <summary>Adds typed characters for the next frame.</summary>
    public static void TypeText(string text)
    {
        if (typedFrame != NextFrame)
        {
            typed = string.Empty;
            typedFrame = NextFrame;
        }
        typed += text;
    }

    /// <summary>Adds mouse wheel movement for the next frame.</summary>
    public static void Scroll(Vector2 delta)
    {
        if (scrollFrame != NextFrame)
        {
            scroll = Vector2.Zero;
            scrollFrame = NextFrame;
        }
        scroll += delta;
    }

    public static void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left)
    {
        Track(pointerId, position, down: true, button);
        Events.Add(new PointerInput(PointerInputKind.Down, pointerId, position, button, NextFrame));
    }

    public static void PointerMove(int pointerId, Vector2 position)
    {
        Track(pointerId, position, down: null, PointerButton.Left);
        Events.Add(new PointerInput(PointerInputKind.Move, pointerId, position, PointerButton.Left, NextFrame));
    }

    public static void PointerUp(int pointerId, Vector2 position, PointerButton button = PointerButton.Left)
    {
        Track(pointerId, position, down: false, button);
        Events.Add(new PointerInput(PointerInputKind.Up, pointerId, position, button, NextFrame));
    }

    /// <summary>Forgets every key, button, finger and pending event (a new host starts clean).</summary>
    public static void ResetState()
    {
        Held.Clear();
        DownFrame.Clear();
        UpFrame.Clear();
        Events.Clear();
        FrameEvents.Clear();
        Fingers.Clear();
        Array.Clear(MouseHeld);
        Array.Fill(MouseDownFrame, -1);
        Array.Fill(MouseUpFrame, -1);
        typed = string.Empty;
        typedFrame = -1;
        scroll = Vector2.Zero;
        scrollFrame = -1;
        eventsFrame = -1;
        MousePosition = Vector2.Zero;
    }

    private static int NextFrame => Time.FrameCount + 1;

    private static float Axis(KeyCode a, KeyCode b) => Held.Contains(a) || Held.Contains(b) ? 1f : 0f;

    private static void Track(int pointerId, Vector2 position, bool? down, PointerButton button)
    {
        if (pointerId == MousePointerId)
        {
            MousePosition = position;
            if (down is { } d)
            {
                MouseHeld[(int)button] = d;
                (d ? MouseDownFrame : MouseUpFrame)[(int)button] = NextFrame;
            }
            return;
        }
        Fingers.TryGetValue(pointerId, out var f);
        if (down == true)
        {
            f = (position, position, NextFrame, -1, -1, Vector2.Zero);
        }
        else
        {
            f.Delta = position - f.Position;
            f.Position = position;
            f.MoveFrame = NextFrame;
            if (down == false)
            {
                f.UpFrame = NextFrame;
            }
        }
        Fingers[pointerId] = f;
    }

    // Rebuilt at each read into the same list, so polling touches every frame allocates nothing.
    private static List<Touch> Touches()
    {
        var list = FrameTouches;
        list.Clear();
        var frame = Time.FrameCount;
        foreach (var (id, f) in Fingers)
        {
            if (f.UpFrame != -1 && f.UpFrame < frame)
            {
                continue;
            }
            var phase = f.DownFrame == frame ? TouchPhase.Began
                : f.UpFrame == frame ? TouchPhase.Ended
                : f.MoveFrame == frame ? TouchPhase.Moved
                : TouchPhase.Stationary;
            list.Add(new Touch(id, f.Position, f.MoveFrame == frame ? f.Delta : Vector2.Zero, phase));
        }
        list.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        return list;
    }
}
