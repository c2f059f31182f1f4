using System.Numerics;
using Karst.Engine.Rendering;

namespace Karst.Engine.UI;

/// <summary>
/// The state of one pointer as the event system sends it to handlers: positions in screen pixels
/// (origin bottom left), the movement since the previous event of this pointer, and the objects it
/// entered, pressed and drags. Main thread only.
/// </summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary><see cref="Input.MousePointerId"/> for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>The mouse wheel's movement in this frame, in pixels (sent with scroll events).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over (the one whose enter handler ran).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that handled the press (or would take the click); none after a drag took the pointer.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object the press hit, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events from this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>What the pointer is over now.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>What the press hit.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The camera of the canvas the press hit (none for an overlay canvas); drag code converts through it.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;

    /// <summary>The camera of the canvas the pointer is over now.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while a release would still be a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in a row (a double click counts 2).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>True while the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>The object of the previous press, for counting clicks in a row.</summary>
    internal SceneObject? LastPress { get; set; }

    internal void ResetUsed() => Used = false;
}
