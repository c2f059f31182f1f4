using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst;

/// <summary>Scrolls a scroll view's content up at a constant speed until its end is in view, then stops. Runs after all updates.</summary>
public sealed class ScrollContent : Behaviour
{
    /// <summary>The scroll view whose content moves (set in the scene).</summary>
    public ScrollRect? scroll;

    /// <summary>Scene units per second.</summary>
    public float speed;

    private void LateUpdate()
    {
        if (scroll?.Content is not { } content)
        {
            return;
        }
        var limit = content.Rect.Height - scroll.ViewRect.Rect.Height;
        var position = content.AnchoredPosition;
        if (position.Y < limit)
        {
            content.AnchoredPosition = position with { Y = position.Y + (speed * Time.DeltaTime) };
        }
    }
}
