using System.Numerics;
using Karst.Engine.Timing;

namespace Karst.Engine;

/// <summary>
/// Keyboard, mouse and touch state for game code, and the calls that feed it (a host feeds it through
/// its <see cref="Hosting.HostInput"/>; tests may call them directly). Input fed between frames is
/// queued and delivered, in the order it came, at the start of the frames that follow: each frame
/// takes the queued events up to the first one that would undo or repeat what that frame already saw
/// (the release of a key or button pressed in it, a second press), and the rest waits for the next
/// frame. So a press and a release fed together are both seen: down (and held) in one frame, up in
/// the next. "Down" and "up" queries are true during exactly the frame the event was delivered in,
/// and <see cref="PointerEvents"/> lists that frame's pointer events in order. Main thread only.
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

    /// <summary>What was fed and is not delivered yet, oldest first.</summary>
    private static readonly List<Fed> Pending = [];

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

    public static void PressKey(KeyCode key) => Pending.Add(new Fed(FedKind.KeyDown, key));

    public static void ReleaseKey(KeyCode key) => Pending.Add(new Fed(FedKind.KeyUp, key));

    /// <summary>A held key repeats (the system's key repeat): it counts as pressed again for the frame it is delivered in, and stays held.</summary>
    public static void RepeatKey(KeyCode key) => Pending.Add(new Fed(FedKind.KeyRepeat, key));

    /// <summary>Adds typed characters.</summary>
    public static void TypeText(string text) => Pending.Add(new Fed(FedKind.Text) { Text = text });

    /// <summary>Adds mouse wheel movement.</summary>
    public static void Scroll(Vector2 delta) => Pending.Add(new Fed(FedKind.Scroll) { Position = delta });

    public static void PointerDown(int pointerId, Vector2 position, PointerButton button = PointerButton.Left) =>
        Pending.Add(new Fed(FedKind.Pointer) { Pointer = PointerInputKind.Down, PointerId = pointerId, Position = position, Button = button });

    public static void PointerMove(int pointerId, Vector2 position) =>
        Pending.Add(new Fed(FedKind.Pointer) { Pointer = PointerInputKind.Move, PointerId = pointerId, Position = position });

    public static void PointerUp(int pointerId, Vector2 position, PointerButton button = PointerButton.Left) =>
        Pending.Add(new Fed(FedKind.Pointer) { Pointer = PointerInputKind.Up, PointerId = pointerId, Position = position, Button = button });

    /// <summary>
    /// Delivers the queued input to the frame that has just begun (<see cref="Time.FrameCount"/>): the
    /// events in order, up to the first one that this frame has already seen the like of. The frame
    /// loop calls it once per frame, before any update.
    /// </summary>
    internal static void BeginFrame()
    {
        var frame = Time.FrameCount;
        var delivered = 0;
        while (delivered < Pending.Count && !Collides(Pending[delivered], frame))
        {
            Apply(Pending[delivered], frame);
            delivered++;
        }
        Pending.RemoveRange(0, delivered);
    }

    /// <summary>Forgets every key, button, finger and pending event (a new host starts clean).</summary>
    public static void ResetState()
    {
        Pending.Clear();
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

    private static float Axis(KeyCode a, KeyCode b) => Held.Contains(a) || Held.Contains(b) ? 1f : 0f;

    /// <summary>Whether <paramref name="fed"/> must wait for a later frame: a press or release of a key, button or finger that already went down or up in <paramref name="frame"/>.</summary>
    private static bool Collides(in Fed fed, int frame)
    {
        switch (fed.Kind)
        {
            case FedKind.KeyDown or FedKind.KeyUp or FedKind.KeyRepeat:
                return (DownFrame.TryGetValue(fed.Key, out var down) && down == frame) || (UpFrame.TryGetValue(fed.Key, out var up) && up == frame);
            case FedKind.Pointer when fed.Pointer != PointerInputKind.Move:
                if (fed.PointerId == MousePointerId)
                {
                    var button = (int)fed.Button;
                    return (uint)button < 3 && (MouseDownFrame[button] == frame || MouseUpFrame[button] == frame);
                }
                return Fingers.TryGetValue(fed.PointerId, out var finger) && (finger.DownFrame == frame || finger.UpFrame == frame);
            default:
                return false;
        }
    }

    private static void Apply(in Fed fed, int frame)
    {
        switch (fed.Kind)
        {
            case FedKind.KeyDown:
                if (Held.Add(fed.Key))
                {
                    DownFrame[fed.Key] = frame;
                }
                break;
            case FedKind.KeyUp:
                if (Held.Remove(fed.Key))
                {
                    UpFrame[fed.Key] = frame;
                }
                break;
            case FedKind.KeyRepeat:
                if (Held.Contains(fed.Key))
                {
                    DownFrame[fed.Key] = frame;
                }
                break;
            case FedKind.Text:
                if (typedFrame != frame)
                {
                    typed = string.Empty;
                    typedFrame = frame;
                }
                typed += fed.Text;
                break;
            case FedKind.Scroll:
                if (scrollFrame != frame)
                {
                    scroll = Vector2.Zero;
                    scrollFrame = frame;
                }
                scroll += fed.Position;
                break;
            case FedKind.Pointer:
                Track(fed.PointerId, fed.Position, fed.Pointer switch { PointerInputKind.Down => true, PointerInputKind.Up => false, _ => null }, fed.Button, frame);
                Events.Add(new PointerInput(fed.Pointer, fed.PointerId, fed.Position, fed.Button, frame));
                break;
        }
    }

    private static void Track(int pointerId, Vector2 position, bool? down, PointerButton button, int frame)
    {
        if (pointerId == MousePointerId)
        {
            MousePosition = position;
            if (down is { } d)
            {
                MouseHeld[(int)button] = d;
                (d ? MouseDownFrame : MouseUpFrame)[(int)button] = frame;
            }
            return;
        }
        Fingers.TryGetValue(pointerId, out var f);
        if (down == true)
        {
            f = (position, position, frame, -1, -1, Vector2.Zero);
        }
        else
        {
            f.Delta = position - f.Position;
            f.Position = position;
            f.MoveFrame = frame;
            if (down == false)
            {
                f.UpFrame = frame;
            }
        }
        Fingers[pointerId] = f;
    }

    private enum FedKind
    {
        KeyDown,
        KeyUp,
        KeyRepeat,
        Text,
        Scroll,
        Pointer,
    }

    /// <summary>One fed event waiting for its frame.</summary>
    private readonly record struct Fed(FedKind Kind, KeyCode Key = default)
    {
        public string? Text { get; init; }

        public PointerInputKind Pointer { get; init; }

        public int PointerId { get; init; }

        /// <summary>A pointer's position, or the wheel's movement.</summary>
        public Vector2 Position { get; init; }

        public PointerButton Button { get; init; }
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
