using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// Hands the event system's events of its UI object to handlers that script code sets, each called
/// with the object and the event data: pointer enter, exit, down, up and click, drag begin, drag and
/// drag end, the mouse wheel, select and deselect. Unset handlers are skipped; every handler of a
/// combined delegate runs, and one that throws is logged without stopping the others or the event
/// system. A press that turned into a drag does not click. While no drag handler is set, drags go on
/// to the nearest drag handler above the object (a scroll view keeps scrolling when dragged by a row
/// with a click handler); so does the wheel while no scroll handler is set. Main thread only.
/// </summary>
public sealed class UEventTriggerListener : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onEnter;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onExit;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onDown;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onUp;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onClick;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onBeginDrag;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onDrag;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onEndDrag;

    [NonSerialized]
    public Action<SceneObject, PointerEventData>? onScroll;

    /// <summary>Called with the press that selected the object, or none when code selected it.</summary>
    [NonSerialized]
    public Action<SceneObject, PointerEventData?>? onSelect;

    [NonSerialized]
    public Action<SceneObject, PointerEventData?>? onDeselect;

    private bool dragged;

    /// <summary>The listener of <paramref name="gameObject"/>, added when it has none.</summary>
    public static UEventTriggerListener Get(SceneObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<UEventTriggerListener>() ?? gameObject.AddComponent<UEventTriggerListener>();
    }

    /// <summary>The listener of <paramref name="component"/>'s object, added when it has none.</summary>
    public static UEventTriggerListener Get(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return Get(component.SceneObject);
    }

    private bool ForwardsDrags => onBeginDrag is null && onDrag is null && onEndDrag is null;

    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Call(onExit, eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        dragged = false;
        Call(onDown, eventData);
    }

    public void OnPointerUp(PointerEventData eventData) => Call(onUp, eventData);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!dragged)
        {
            Call(onClick, eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragged = true;
        if (ForwardsDrags)
        {
            ExecuteEvents.ExecuteHierarchy<IBeginDragHandler>(Parent, h => h.OnBeginDrag(eventData));
            return;
        }
        Call(onBeginDrag, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (ForwardsDrags)
        {
            ExecuteEvents.ExecuteHierarchy<IDragHandler>(Parent, h => h.OnDrag(eventData));
            return;
        }
        Call(onDrag, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (ForwardsDrags)
        {
            ExecuteEvents.ExecuteHierarchy<IEndDragHandler>(Parent, h => h.OnEndDrag(eventData));
            return;
        }
        Call(onEndDrag, eventData);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (onScroll is null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(Parent, h => h.OnScroll(eventData));
            return;
        }
        Call(onScroll, eventData);
    }

    public void OnSelect(PointerEventData? eventData) => Call(onSelect, eventData);

    public void OnDeselect(PointerEventData? eventData) => Call(onDeselect, eventData);

    private SceneObject? Parent => Transform.Parent?.SceneObject;

    private void Call<TData>(Action<SceneObject, TData>? handlers, TData eventData)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(SceneObject, eventData);
            }
            catch (Exception e)
            {
                Log.PrintError($"UEventTriggerListener '{Name}': a handler failed: {e}");
            }
        }
    }
}
