using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// A button that also reports presses and releases: after the button's own handling, pointer down
/// calls <see cref="m_PointerDown"/> and pointer up <see cref="m_PointerUp"/>, each running its
/// handlers in the order they were added. Clicks run the button's click listeners only. Main thread only.
/// </summary>
public class M_Button : Button
{
    public UICallback? m_PointerDown;

    public UICallback? m_PointerUp;

    /// <summary>Adds a handler that runs on every press.</summary>
    public void AddPointerDown(UICallback _action) => m_PointerDown += _action;

    /// <summary>Adds a handler that runs on every release.</summary>
    public void AddPointerUp(UICallback _action) => m_PointerUp += _action;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        m_PointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        m_PointerUp?.Invoke();
    }
}
