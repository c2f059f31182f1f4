using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>Relays the drag events of its UI element to the callbacks script code sets; unset ones are skipped. Main thread only.</summary>
public sealed class DragEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? registOnBeginDrag;

    public Action<PointerEventData>? registOnDrag;

    public Action<PointerEventData>? registOnEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => registOnBeginDrag?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => registOnDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => registOnEndDrag?.Invoke(eventData);
}
