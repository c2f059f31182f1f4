using System.Numerics;
using Karst.Engine.Rendering;
using Karst.Engine.Timing;

namespace Karst.Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum MovementType
{
    /// <summary>The content moves without limit.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its ends with growing resistance and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves its content within its viewport (its own rectangle when none is
/// set), horizontally and/or vertically. At the content's ends the movement type applies; after a
/// drag the content keeps its speed (inertia) and slows by <see cref="DecelerationRate"/> per second,
/// and elastic content springs back within about <see cref="Elasticity"/> seconds. Movement runs on
/// unscaled time in the late update. Subclasses (a joystick) override the drag handlers and
/// <see cref="SetContentAnchoredPosition"/>, calling the base.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? content;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 1f;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0044", Justification = "Stored field: the scene loader writes it.")]
    [SerializeField] private UIEvent<Vector2> onValueChanged = new();

    private Vector2 velocity;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The rectangle the content shows through (this object's own when none is set).</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public RectTransform ViewRect => viewport ?? (RectTransform)Transform;

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public MovementType MovementType
    {
        get => movementType;
        set => movementType = value;
    }

    /// <summary>Seconds elastic content takes, roughly, to spring back.</summary>
    public float Elasticity
    {
        get => elasticity;
        set => elasticity = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The fraction of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = value;
    }

    /// <summary>Content units moved per pixel of mouse wheel movement.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    /// <summary>Runs with the content's anchored position whenever it moves.</summary>
    public UIEvent<Vector2> OnValueChanged => onValueChanged;

    /// <summary>Content units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>True between begin drag and end drag.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The content's anchored position; setting it moves the content (within the enabled axes).</summary>
    public Vector2 ContentAnchoredPosition
    {
        get => content?.AnchoredPosition ?? Vector2.Zero;
        set => SetContentAnchoredPosition(value);
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || content is null || !IsActiveAndEnabled)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocal))
        {
            return;
        }
        velocity = Vector2.Zero;
        contentStartPosition = content.AnchoredPosition;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || eventData.Button != PointerButton.Left || content is null || !IsActiveAndEnabled)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Pulled past an end: give way less and less the further it goes.
            var view = ViewRect.Rect.Size;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }
            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel moves the content (vertically, or horizontally for a horizontal-only view), within the movement type's limits.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled || IsDragging)
        {
            return;
        }
        var delta = eventData.ScrollDelta;
        if (horizontal && !vertical && delta.X == 0)
        {
            delta = new Vector2(-delta.Y, 0);
        }
        // Turning the wheel towards the user shows what lies below: the content moves up.
        var position = content.AnchoredPosition + (new Vector2(delta.X, -delta.Y) * scrollSensitivity);
        if (movementType != MovementType.Unrestricted)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }
        velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        IsDragging = false;
    }

    /// <summary>Moves the content to a position, on the enabled axes only; notifies listeners when it moved.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }
        var current = content.AnchoredPosition;
        if (!horizontal)
        {
            position.X = current.X;
        }
        if (!vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            content.AnchoredPosition = position;
            onValueChanged.Invoke(position);
        }
    }

    /// <summary>
    /// Moves the content by <paramref name="delta"/> without disturbing a drag or the coasting speed:
    /// the drag's starting point and the position the speed is measured from move with it. For content
    /// that changes under the view (a list whose rows are measured as they appear) and must not jump.
    /// </summary>
    protected void OffsetContent(Vector2 delta)
    {
        if (content is null || delta == Vector2.Zero)
        {
            return;
        }
        contentStartPosition += delta;
        previousPosition += delta;
        SetContentAnchoredPosition(content.AnchoredPosition + delta);
    }

    /// <summary>Runs before the first update; subclasses that add their own start call this first.</summary>
    protected virtual void Start()
    {
        previousPosition = ContentAnchoredPosition;
    }

    protected virtual void OnDisable()
    {
        IsDragging = false;
        velocity = Vector2.Zero;
    }

    protected virtual void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var speed = Get(velocity, axis);
                var off = Get(offset, axis);
                var at = Get(position, axis);
                if (movementType == MovementType.Elastic && off != 0)
                {
                    at = SmoothDamp(at, at + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                    {
                        speed = 0;
                    }
                    at += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                Put(ref velocity, axis, speed);
                Put(ref position, axis, at);
            }
            if (movementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentAnchoredPosition(position);
        }
        if (IsDragging && inertia && dt > 0)
        {
            var measured = (content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, measured, Math.Min(1f, dt * 10));
        }
        previousPosition = content.AnchoredPosition;
    }

    /// <summary>
    /// How far the content must move back to respect the movement type if it moved by
    /// <paramref name="delta"/>: zero when unrestricted or within bounds. Content smaller than the view
    /// counts as view-sized, extended away from its pivot.
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (content is null || movementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        var viewBounds = ViewRect.Rect;
        var (min, max) = BoundsInView(content);
        var size = max - min;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            offset.X = Offset(min.X, max.X, viewBounds.X, viewBounds.XMax);
        }
        if (vertical)
        {
            offset.Y = Offset(min.Y, max.Y, viewBounds.Y, viewBounds.YMax);
        }
        return offset;
    }

    /// <summary>The lower-left and upper-right corners of <paramref name="rect"/>'s bounds in the view's space (<see cref="ViewRect"/>'s local space).</summary>
    protected (Vector2 Min, Vector2 Max) BoundsInView(RectTransform rect)
    {
        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var corner in corners)
        {
            var p = view.InverseTransformPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    private static float Offset(float min, float max, float viewMin, float viewMax)
    {
        if (min > viewMin + 0.001f)
        {
            return viewMin - min;
        }
        if (max < viewMax - 0.001f)
        {
            return viewMax - max;
        }
        return 0;
    }

    /// <summary>How far content pulled <paramref name="overStretch"/> past an end actually moves: less than that, never more than the view.</summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretch) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretch);

    /// <summary>A critically damped spring towards a target (speed carried between calls).</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        return target + ((change + temp) * decay);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Put(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
