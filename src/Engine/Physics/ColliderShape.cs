using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>The kinds of collider shape.</summary>
internal enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>
/// A collider's shape in world space, taken from its transform once per step: a sphere (centre and
/// radius), an oriented box (centre, unit axes and half extents) or a capsule (the centre of its inner
/// segment, the segment's unit axis and half length, and its radius), with its world bounds.
/// </summary>
internal struct ColliderShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfSegment;
    public Bounds Bounds;

    public static ColliderShape Sphere(Vector3 center, float radius) => new()
    {
        Kind = ShapeKind.Sphere,
        Center = center,
        Radius = radius,
        Bounds = new Bounds(center - new Vector3(radius), center + new Vector3(radius)),
    };

    public static ColliderShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var shape = new ColliderShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = halfExtents,
        };
        // The box's reach along each world axis: the half extents carried by the absolute axes.
        var reach = (Vector3.Abs(shape.AxisX) * halfExtents.X) + (Vector3.Abs(shape.AxisY) * halfExtents.Y) + (Vector3.Abs(shape.AxisZ) * halfExtents.Z);
        shape.Bounds = new Bounds(center - reach, center + reach);
        return shape;
    }

    /// <summary>A capsule whose inner segment runs <paramref name="halfSegment"/> either way of <paramref name="center"/> along <paramref name="axis"/>.</summary>
    public static ColliderShape Capsule(Vector3 center, Vector3 axis, float halfSegment, float radius)
    {
        var shape = new ColliderShape
        {
            Kind = ShapeKind.Capsule,
            Center = center,
            AxisY = axis,
            HalfSegment = halfSegment,
            Radius = radius,
        };
        var a = shape.SegmentStart;
        var b = shape.SegmentEnd;
        shape.Bounds = new Bounds(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
        return shape;
    }

    /// <summary>One end of a capsule's inner segment.</summary>
    public readonly Vector3 SegmentStart => Center - (AxisY * HalfSegment);

    public readonly Vector3 SegmentEnd => Center + (AxisY * HalfSegment);

    /// <summary>The smallest distance from the shape's middle to its surface: how far it may move in one substep without skipping through a thin wall.</summary>
    public readonly float SmallestExtent => Kind == ShapeKind.Box ? MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z)) : Radius;

    public void Translate(Vector3 offset)
    {
        Center += offset;
        Bounds = Bounds.Translated(offset);
    }

    /// <summary>A world point in the box's own frame (box shapes).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>A direction in the box's frame turned into world space (box shapes).</summary>
    public readonly Vector3 BoxDirectionToWorld(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    public readonly Vector3 BoxPointToWorld(Vector3 local) => Center + BoxDirectionToWorld(local);

    /// <summary>The box's axis of index 0, 1 or 2.</summary>
    public readonly Vector3 BoxAxis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };
}
