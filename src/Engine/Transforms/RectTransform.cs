using System.Numerics;

namespace Karst.Engine;

/// <summary>
/// A transform laid out in its parent's rectangle: anchors (fractions of the parent rectangle), a
/// pivot (fraction of its own), a size delta (size beyond the anchors' span) and an anchored position
/// (pivot offset from the anchor reference point). The local position follows from these and the
/// parent's rectangle; a root rectangle spans its size delta.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;
    private float z;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The rectangle in this transform's local space: its lower-left corner sits at −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Width and height: the anchors' span of the parent rectangle plus the size delta.</summary>
    public Vector2 Size => (ParentRect.Size * (anchorMax - anchorMin)) + sizeDelta;

    /// <summary>Sets the size along one axis, keeping the anchors (changes the size delta).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var span = ParentRect.Size * (anchorMax - anchorMin);
        var delta = sizeDelta;
        if (axis == 0)
        {
            delta.X = size - span.X;
        }
        else
        {
            delta.Y = size - span.Y;
        }
        SizeDelta = delta;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var reference = AnchorReference();
            return new Vector3(reference + anchoredPosition, z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            z = value.Z;
            MarkSubtreeDirty();
        }
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Writes the four world corners into <paramref name="corners"/> (at least four long), allocating nothing.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(corners.Length, 4, nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>The parent's rectangle in the parent's local space; a root (or a plain parent) gives an empty one.</summary>
    private Rect ParentRect => Parent is RectTransform rect ? rect.Rect : default;

    /// <summary>Where the anchors put the pivot when the anchored position is zero, in the parent's space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        var anchor = anchorMin + ((anchorMax - anchorMin) * pivot);
        return parent.Position + (parent.Size * anchor);
    }

    protected override void OnParentChanged() => MarkSubtreeDirty();

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        var p = old.LocalPosition;
        anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
        z = p.Z;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        field = value;
        // Children's positions depend on this rectangle, so the whole subtree recomputes.
        MarkSubtreeDirty();
    }
}
