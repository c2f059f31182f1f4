/*
 * Gives UI tests a running host, one canvas, builders for rectangles and elements, and pointer
 * gestures that step the host as they go. A test class derives from UiFixture, lays out elements
 * with MakeElement or MakeRect, and plays Gesture or Click; handlers have run by the time those
 * return. Screen and Input are static, so the constructor sets them to known values before a test
 * starts.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.UI;

namespace Karst.Engine.Tests.UI;

/// <summary>A headless host with a 960×540 screen, an event system and an overlay canvas in screen pixels.</summary>
public class UiFixture : IDisposable
{
    protected UiFixture()
    {
        Host = new HeadlessHost();
        Screen.SetSize(960, 540);
        // Keys or pointers left over from an earlier test would otherwise count as still held
        // here.
        Input.ResetState();
        Input.MultiTouchEnabled = true;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas = MakeCanvas("Canvas", 0);
    }

    protected HeadlessHost Host { get; }

    protected Canvas Canvas { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        Input.ResetState();
        GC.SuppressFinalize(this);
    }

    protected static Canvas MakeCanvas(string name, int sortingOrder)
    {
        // The object is created with a RectTransform because a canvas is laid out as a rectangle,
        // and tests cast its transform to one.
        var canvas = new SceneObject(name, typeof(RectTransform)).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle whose lower-left corner sits at <paramref name="position"/> of its parent's lower-left corner.</summary>
    protected static RectTransform MakeRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, keepWorldPosition: false);
        // With both anchors on one point SizeDelta is the full size, not a difference from the
        // parent's. A button at (50, 50) in content at (0, 0) of a view at (100, 100) therefore
        // starts at (150, 150) on the screen.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    protected static T MakeElement<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component =>
        MakeRect(name, parent, position, size).SceneObject.AddComponent<T>();

    /// <summary>Presses, moves through the points one frame each, and releases at the last one.</summary>
    protected void Gesture(int pointerId, params Vector2[] points)
    {
        // At least one point is needed. Each point takes a frame and the release one more, so
        // three points take four frames.
        Input.PointerDown(pointerId, points[0]);
        Host.Step();
        foreach (var p in points.Skip(1))
        {
            Input.PointerMove(pointerId, p);
            Host.Step();
        }
        Input.PointerUp(pointerId, points[^1]);
        Host.Step();
    }

    /// <summary>
    /// With a single point there are no moves: one frame presses and the next releases.
    /// </summary>
    protected void Click(Vector2 at, int pointerId = Input.MousePointerId) => Gesture(pointerId, at);
}

/// <summary>Logs every pointer event it gets, with the movement since the previous event.</summary>
public sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.Position.X},{e.Position.Y} id {e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    /// <summary>
    /// The press position is where the pointer went down, not where the drag passed the threshold.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Delta.X},{e.Delta.Y} from {e.PressPosition.X},{e.PressPosition.Y}");
    public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X},{e.Delta.Y}");
    public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Delta.X},{e.Delta.Y}");
}
