using System.Numerics;
using Karst.Engine.Timing;

namespace Karst.Engine.UI;

/// <summary>
/// Turns this frame's pointer input into UI events. For each pointer event, in order: it finds the
/// top-most graphic under the pointer, sends exit and enter when that changes, and on a press sends
/// down to the nearest down handler (the click target and drag target are found the same way); a
/// pressed pointer that moves <see cref="PixelDragThreshold"/> pixels begins a drag (a press on
/// another object than the dragged one is released then and will not click), and every later move
/// sends drag; a release sends up to the pressed object, click when it is still over it, and end drag;
/// the mouse wheel sends scroll to the nearest scroll handler under the mouse. Each event carries the movement since the previous event of its pointer. With multi-touch off only
/// the first finger counts. Runs in its update, on the main thread; the most recently enabled event
/// system is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> EnabledSystems = [];

    [SerializeField] private int pixelDragThreshold = 10;

    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> hits = [];
    private SceneObject? selected;

    public static EventSystem? Current => EnabledSystems.Count > 0 ? EnabledSystems[^1] : null;

    /// <summary>How far, in pixels, a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    /// <summary>The object that takes keyboard input (an input field being edited), or none.</summary>
    public SceneObject? CurrentSelected => IsAlive(selected) ? selected : null;

    /// <summary>True when the pointer (the mouse by default) is over a UI graphic.</summary>
    public bool IsPointerOverUI(int pointerId = Input.MousePointerId) =>
        pointers.TryGetValue(pointerId, out var data) && data.PointerCurrentRaycast.IsValid;

    /// <summary>The graphics under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        UIRaycaster.RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Makes an object the selected one, sending deselect to the old one and select to the new one.</summary>
    public void SetSelected(SceneObject? target, PointerEventData? eventData = null)
    {
        if (CurrentSelected == target)
        {
            return;
        }
        var old = CurrentSelected;
        selected = target;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(eventData));
        ExecuteEvents.Execute<ISelectHandler>(target, h => h.OnSelect(eventData));
    }

    private void OnEnable() => EnabledSystems.Add(this);

    private void OnDisable()
    {
        EnabledSystems.Remove(this);
        pointers.Clear();
    }

    private void Update()
    {
        int? firstFinger = null;
        foreach (var e in Input.PointerEvents)
        {
            if (e.PointerId != Input.MousePointerId && !Input.MultiTouchEnabled)
            {
                firstFinger ??= e.PointerId;
                if (e.PointerId != firstFinger && !pointers.ContainsKey(e.PointerId))
                {
                    continue;
                }
            }
            Process(e);
        }
        if (Input.MouseScrollDelta != Vector2.Zero)
        {
            ScrollWheel(Input.MouseScrollDelta);
        }
    }

    private void ScrollWheel(Vector2 delta)
    {
        if (!pointers.TryGetValue(Input.MousePointerId, out var data))
        {
            data = new PointerEventData(Input.MousePointerId);
            pointers[Input.MousePointerId] = data;
        }
        data.Position = Input.MousePosition;
        UIRaycaster.RaycastAll(data.Position, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        data.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(data.PointerCurrentRaycast.SceneObject, h => h.OnScroll(data));
        data.ScrollDelta = Vector2.Zero;
    }

    private void Process(PointerInput e)
    {
        if (!pointers.TryGetValue(e.PointerId, out var data))
        {
            data = new PointerEventData(e.PointerId) { Position = e.Position };
            pointers[e.PointerId] = data;
        }
        data.ResetUsed();
        data.Delta = e.Position - data.Position;
        data.Position = e.Position;
        UIRaycaster.RaycastAll(e.Position, hits);
        data.PointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = data.PointerCurrentRaycast.SceneObject;

        switch (e.Kind)
        {
            case PointerInputKind.Down:
                data.Button = e.Button;
                UpdateHover(data, over);
                Press(data, over);
                break;
            case PointerInputKind.Move:
                UpdateHover(data, over);
                if (data.IsPressed)
                {
                    Drag(data);
                }
                break;
            case PointerInputKind.Up:
                UpdateHover(data, over);
                if (data.IsPressed)
                {
                    Drag(data);
                    Release(data, over);
                }
                if (e.PointerId != Input.MousePointerId)
                {
                    // A lifted finger is gone: it leaves whatever it was over.
                    UpdateHover(data, null);
                    pointers.Remove(e.PointerId);
                }
                break;
        }
    }

    private static void UpdateHover(PointerEventData data, SceneObject? over)
    {
        var target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(over) ?? ExecuteEvents.GetEventHandler<IPointerExitHandler>(over);
        if (target == data.PointerEnter)
        {
            return;
        }
        var old = data.PointerEnter;
        data.PointerEnter = target;
        ExecuteEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        ExecuteEvents.Execute<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.RawPointerPress = over;
        data.EligibleForClick = true;
        data.Dragging = false;

        // Pressing elsewhere ends editing; pressing a selectable selects it.
        SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(over), data);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == data.LastPress && now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.LastPress = pressed;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null)
        {
            return;
        }
        if (!data.Dragging)
        {
            if (Vector2.Distance(data.Position, data.PressPosition) < pixelDragThreshold)
            {
                return;
            }
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // The drag takes the pointer away from what was pressed: release it without a click.
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
        }
    }

    private static void Release(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = false;
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickTarget && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        }
        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        }
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }
}
