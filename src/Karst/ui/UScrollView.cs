using System.Numerics;
using Karst.Engine;
using Karst.Engine.Timing;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// The shell's scroll view: the engine's scroll rect (dragging horizontally and/or vertically, the
/// wheel, inertia, elastic or clamped edges) with normalised positions and scrolling to a point or an
/// item, at once or eased out over a time in unscaled seconds. A drag or the wheel cancels such a
/// scroll. Main thread only.
/// </summary>
public class UScrollView : ScrollRect
{
    private Vector2 scrollFrom;
    private Vector2 scrollTarget;
    private float scrollDuration;
    private float scrollElapsed;

    /// <summary>True while a scroll started by <see cref="ScrollTo"/> or <see cref="ScrollToItem"/> is under way.</summary>
    public bool IsScrollingTo { get; private set; }

    /// <summary>Where the view is along the horizontal axis: 0 shows the content's left end, 1 its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>Where the view is along the vertical axis: 0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Runs after every move of the content; the recycling list lays itself out here.</summary>
    internal Action? ContentMoved { get; set; }

    /// <summary>
    /// Moves the content to <paramref name="anchoredPosition"/>, kept within the content's ends unless
    /// the movement is unrestricted: at once when <paramref name="duration"/> is 0, else eased out over
    /// that many unscaled seconds. Stops coasting.
    /// </summary>
    public void ScrollTo(Vector2 anchoredPosition, float duration = 0f)
    {
        if (Content is null)
        {
            return;
        }
        StopMovement();
        var target = Limited(anchoredPosition);
        if (duration <= 0f)
        {
            IsScrollingTo = false;
            SetContentAnchoredPosition(target);
            return;
        }
        scrollFrom = Content.AnchoredPosition;
        scrollTarget = target;
        scrollDuration = duration;
        scrollElapsed = 0f;
        IsScrollingTo = true;
    }

    /// <summary>
    /// Scrolls by the least amount that shows all of <paramref name="item"/> (a rectangle under the
    /// content) in the view; an item larger than the view shows its top-left part. Nothing moves for an
    /// item already in view.
    /// </summary>
    public void ScrollToItem(RectTransform item, float duration = 0f)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Content is null)
        {
            return;
        }
        var bounds = ViewRect.Rect;
        var (min, max) = BoundsInView(item);
        // How far the item must move (in the view's space) to be inside; the content moves the same way.
        var move = new Vector2(
            max.X - min.X > bounds.Width || min.X < bounds.X ? bounds.X - min.X : Math.Min(0, bounds.XMax - max.X),
            max.Y - min.Y > bounds.Height || max.Y > bounds.YMax ? bounds.YMax - max.Y : Math.Max(0, bounds.Y - min.Y));
        if (!Horizontal)
        {
            move.X = 0;
        }
        if (!Vertical)
        {
            move.Y = 0;
        }
        if (move != Vector2.Zero)
        {
            ScrollTo(Content.AnchoredPosition + move, duration);
        }
    }

    /// <summary>Moves the content without disturbing a drag or the coasting speed (see the scroll rect).</summary>
    internal void Shift(Vector2 delta) => OffsetContent(delta);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        IsScrollingTo = false;
        base.OnBeginDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        IsScrollingTo = false;
        base.OnScroll(eventData);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        var before = Content?.AnchoredPosition;
        base.SetContentAnchoredPosition(position);
        if (Content is { } content && content.AnchoredPosition != before)
        {
            ContentMoved?.Invoke();
        }
    }

    protected override void LateUpdate()
    {
        if (IsScrollingTo && Content is not null)
        {
            if (IsDragging)
            {
                IsScrollingTo = false;
            }
            else
            {
                scrollElapsed += Time.UnscaledDeltaTime;
                var t = Math.Clamp(scrollElapsed / scrollDuration, 0f, 1f);
                var eased = 1f - ((1f - t) * (1f - t) * (1f - t));
                StopMovement();
                SetContentAnchoredPosition(Vector2.Lerp(scrollFrom, scrollTarget, eased));
                IsScrollingTo = t < 1f;
            }
        }
        base.LateUpdate();
    }

    protected override void OnDisable()
    {
        IsScrollingTo = false;
        base.OnDisable();
    }

    /// <summary>The position kept within the content's ends (for any movement type but unrestricted).</summary>
    private Vector2 Limited(Vector2 position)
    {
        if (MovementType == MovementType.Unrestricted || Content is null)
        {
            return position;
        }
        return position + CalculateOffset(position - Content.AnchoredPosition);
    }

    /// <summary>How far the content can move on an axis, and where it is now, in the view's space: 0 at the left or bottom end.</summary>
    private (float Range, float At) Travel(int axis)
    {
        var bounds = ViewRect.Rect;
        var (low, high) = BoundsInView(Content!);
        var (min, max) = axis == 0 ? (low.X, high.X) : (low.Y, high.Y);
        var viewMin = axis == 0 ? bounds.X : bounds.Y;
        var viewSize = axis == 0 ? bounds.Width : bounds.Height;
        return (max - min - viewSize, viewMin - min);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0;
        }
        var (range, at) = Travel(axis);
        return range <= 0 ? 0 : at / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        var (range, at) = Travel(axis);
        var move = at - (Math.Max(0, range) * value);
        var position = Content.AnchoredPosition;
        if (axis == 0)
        {
            position.X += move;
        }
        else
        {
            position.Y += move;
        }
        StopMovement();
        SetContentAnchoredPosition(position);
    }
}
