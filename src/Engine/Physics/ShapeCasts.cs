using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// Rays and swept spheres against world shapes. A sphere of radius r swept along a ray meets a shape
/// where the ray meets the shape grown by r. A cast that starts inside (or touching) a shape does not
/// hit it.
/// </summary>
internal static class ShapeCasts
{
    private const float Epsilon = 1e-6f;

    /// <summary>The first point within <paramref name="maxDistance"/> at which a sphere of <paramref name="radius"/> (0 for a ray) moving from <paramref name="origin"/> along the unit <paramref name="direction"/> touches the shape.</summary>
    public static bool Cast(in ColliderShape shape, Vector3 origin, Vector3 direction, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        var hit = shape.Kind switch
        {
            ShapeKind.Sphere => RaySphere(origin, direction, shape.Center, shape.Radius + radius, out distance, out normal),
            ShapeKind.Capsule => RayCapsule(origin, direction, shape.SegmentStart, shape.SegmentEnd, shape.Radius + radius, out distance, out normal),
            _ => RayRoundedBox(origin, direction, shape, radius, out distance, out normal),
        };
        return hit && distance <= maxDistance;
    }

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - center;
        var c = m.LengthSquared() - (radius * radius);
        if (c <= 0)
        {
            return false;
        }
        var b = Vector3.Dot(m, direction);
        if (b > 0)
        {
            return false;
        }
        var discriminant = (b * b) - c;
        if (discriminant < 0)
        {
            return false;
        }
        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(origin + (direction * distance) - center);
        return true;
    }

    /// <summary>A ray against a capsule: its side (a cylinder about the segment) and its two end spheres.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 start, Vector3 end, float radius, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        var nearest = ContactTests.ClosestOnSegment(origin, start, end, out _);
        if (Vector3.DistanceSquared(origin, nearest) <= radius * radius)
        {
            return false;
        }
        var axis = end - start;
        var length = axis.Length();
        if (length > Epsilon)
        {
            axis /= length;
            // The side: the ray and the axis seen across the axis, where the gap is the radius.
            var m = origin - start;
            var dPerp = direction - (axis * Vector3.Dot(direction, axis));
            var mPerp = m - (axis * Vector3.Dot(m, axis));
            var a = dPerp.LengthSquared();
            if (a > Epsilon)
            {
                var b = Vector3.Dot(mPerp, dPerp);
                var c = mPerp.LengthSquared() - (radius * radius);
                var discriminant = (b * b) - (a * c);
                if (discriminant >= 0)
                {
                    var t = (-b - MathF.Sqrt(discriminant)) / a;
                    var along = Vector3.Dot(m + (direction * t), axis);
                    if (t >= 0 && along >= 0 && along <= length)
                    {
                        distance = t;
                        normal = Vector3.Normalize(origin + (direction * t) - (start + (axis * along)));
                    }
                }
            }
        }
        foreach (var cap in (ReadOnlySpan<Vector3>)[start, end])
        {
            if (RaySphere(origin, direction, cap, radius, out var t, out var n) && t < distance)
            {
                distance = t;
                normal = n;
            }
        }
        return !float.IsPositiveInfinity(distance);
    }

    /// <summary>
    /// A ray against a box grown by <paramref name="radius"/> with rounded edges and corners: the grown
    /// box's faces where the hit lies over a face of the box, and otherwise the capsules along its edges.
    /// </summary>
    public static bool RayRoundedBox(Vector3 origin, Vector3 direction, in ColliderShape box, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (ContactTests.SignedDistance(box, origin) <= radius)
        {
            return false;
        }
        var o = box.ToBoxLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var grown = box.HalfExtents + new Vector3(radius);
        if (!RaySlabs(o, d, grown, out var t, out var faceAxis))
        {
            return false;
        }
        var p = o + (d * t);
        var h = box.HalfExtents;
        var outside = (MathF.Abs(p.X) > h.X + Epsilon ? 1 : 0) + (MathF.Abs(p.Y) > h.Y + Epsilon ? 1 : 0) + (MathF.Abs(p.Z) > h.Z + Epsilon ? 1 : 0);
        if (radius <= 0 || outside <= 1)
        {
            distance = t;
            var local = faceAxis switch
            {
                0 => new Vector3(MathF.Sign(p.X), 0, 0),
                1 => new Vector3(0, MathF.Sign(p.Y), 0),
                _ => new Vector3(0, 0, MathF.Sign(p.Z)),
            };
            normal = box.BoxDirectionToWorld(local);
            return true;
        }
        return RayBoxEdges(origin, direction, box, radius, out distance, out normal);
    }

    private static bool RayBoxEdges(Vector3 origin, Vector3 direction, in ColliderShape box, float radius, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        var h = box.HalfExtents;
        for (var axis = 0; axis < 3; axis++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var u = (corner & 1) == 0 ? -1f : 1f;
                var v = (corner & 2) == 0 ? -1f : 1f;
                var (a, b) = axis switch
                {
                    0 => (new Vector3(-h.X, u * h.Y, v * h.Z), new Vector3(h.X, u * h.Y, v * h.Z)),
                    1 => (new Vector3(u * h.X, -h.Y, v * h.Z), new Vector3(u * h.X, h.Y, v * h.Z)),
                    _ => (new Vector3(u * h.X, v * h.Y, -h.Z), new Vector3(u * h.X, v * h.Y, h.Z)),
                };
                if (RayCapsule(origin, direction, box.BoxPointToWorld(a), box.BoxPointToWorld(b), radius, out var t, out var n) && t < distance)
                {
                    distance = t;
                    normal = n;
                }
            }
        }
        return !float.IsPositiveInfinity(distance);
    }

    /// <summary>Where a ray from outside enters a box centred on the origin (its own frame), and through which face axis.</summary>
    private static bool RaySlabs(Vector3 origin, Vector3 direction, Vector3 half, out float enter, out int faceAxis)
    {
        enter = 0;
        faceAxis = 0;
        var exit = float.PositiveInfinity;
        var entering = float.NegativeInfinity;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            var d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            var h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < Epsilon)
            {
                if (o < -h || o > h)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            if (t1 > entering)
            {
                entering = t1;
                faceAxis = i;
            }
            exit = MathF.Min(exit, t2);
            if (entering > exit)
            {
                return false;
            }
        }
        if (entering < 0)
        {
            return false;
        }
        enter = entering;
        return true;
    }
}
