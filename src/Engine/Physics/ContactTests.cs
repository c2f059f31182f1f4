using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// The narrow phase: the gap, normal and contact point of two world shapes, for every pair of
/// spheres, boxes and capsules. Each test reports a contact when the gap is below a margin.
/// </summary>
internal static class ContactTests
{
    private const float Epsilon = 1e-6f;

    // Steps of the search for the capsule point nearest a box; the distance along the segment is
    // convex, so each step keeps the two thirds that hold the minimum.
    private const int SegmentSearchSteps = 28;

    // A pair is turned away before its contact is worked out only when its squared distance is beyond
    // the reach by this share, far more than the rounding of the full test.
    private const float RejectSlack = 1e-5f;

    /// <summary>True when the gap between <paramref name="a"/> and <paramref name="b"/> is below <paramref name="margin"/>; then <paramref name="contact"/> describes it.</summary>
    public static bool Test(in ColliderShape a, in ColliderShape b, float margin, out ShapeContact contact)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                if (Apart(Vector3.DistanceSquared(a.Center, b.Center), a.Radius + b.Radius + margin))
                {
                    contact = default;
                    return false;
                }
                contact = SpheresContact(a.Center, a.Radius, b.Center, b.Radius);
                break;
            case (ShapeKind.Sphere, ShapeKind.Box):
                if (Apart(OutsideDistanceSquared(b, a.Center), a.Radius + margin))
                {
                    contact = default;
                    return false;
                }
                contact = SphereBox(a.Center, a.Radius, b);
                break;
            case (ShapeKind.Box, ShapeKind.Sphere):
                if (Apart(OutsideDistanceSquared(a, b.Center), b.Radius + margin))
                {
                    contact = default;
                    return false;
                }
                contact = SphereBox(b.Center, b.Radius, a).Flipped();
                break;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                contact = SphereCapsule(a.Center, a.Radius, b);
                break;
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                contact = SphereCapsule(b.Center, b.Radius, a).Flipped();
                break;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                contact = CapsuleCapsule(a, b);
                break;
            case (ShapeKind.Capsule, ShapeKind.Box):
                contact = CapsuleBox(a, b);
                break;
            case (ShapeKind.Box, ShapeKind.Capsule):
                contact = CapsuleBox(b, a).Flipped();
                break;
            default:
                return BoxBox(a, b, margin, out contact);
        }
        return contact.Separation < margin;
    }

    /// <summary>The cheap test first: true when a squared distance is surely beyond <paramref name="reach"/> (a positive reach), so that the full test would find no contact either.</summary>
    private static bool Apart(float distanceSquared, float reach) => reach > 0 && distanceSquared > reach * reach * (1 + RejectSlack);

    /// <summary>The squared distance from a point outside a box to the box, 0 for a point inside.</summary>
    private static float OutsideDistanceSquared(in ColliderShape box, Vector3 point)
    {
        var local = box.ToBoxLocal(point);
        return (local - Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents)).LengthSquared();
    }

    /// <summary>Two spheres (or the nearest points of two segments with their radii).</summary>
    public static ShapeContact SpheresContact(Vector3 centerA, float radiusA, Vector3 centerB, float radiusB)
    {
        var d = centerA - centerB;
        var distance = d.Length();
        // Concentric spheres have no direction of their own: push up, a choice that is at least stable.
        var normal = distance > Epsilon ? d / distance : Vector3.UnitY;
        var surfaceA = centerA - (normal * radiusA);
        var surfaceB = centerB + (normal * radiusB);
        return new ShapeContact { Normal = normal, Separation = distance - radiusA - radiusB, Point = (surfaceA + surfaceB) * 0.5f };
    }

    /// <summary>A sphere against a box; the normal points from the box to the sphere.</summary>
    public static ShapeContact SphereBox(Vector3 center, float radius, in ColliderShape box)
    {
        var local = box.ToBoxLocal(center);
        var h = box.HalfExtents;
        var clamped = Vector3.Clamp(local, -h, h);
        Vector3 normalLocal;
        Vector3 surfaceLocal;
        float gap;
        if (local != clamped)
        {
            var d = local - clamped;
            gap = d.Length();
            normalLocal = d / gap;
            surfaceLocal = clamped;
        }
        else
        {
            // The centre is inside: leave through the nearest face.
            var axis = NearestFace(local, h, out var depth);
            var sign = Component(local, axis) >= 0 ? 1f : -1f;
            normalLocal = Unit(axis) * sign;
            surfaceLocal = WithComponent(local, axis, sign * Component(h, axis));
            gap = -depth;
        }
        var normal = box.BoxDirectionToWorld(normalLocal);
        var separation = gap - radius;
        var surface = box.BoxPointToWorld(surfaceLocal);
        return new ShapeContact { Normal = normal, Separation = separation, Point = surface + (normal * (separation * 0.5f)) };
    }

    /// <summary>A sphere against a capsule; the normal points from the capsule to the sphere.</summary>
    public static ShapeContact SphereCapsule(Vector3 center, float radius, in ColliderShape capsule)
    {
        var nearest = ClosestOnSegment(center, capsule.SegmentStart, capsule.SegmentEnd, out _);
        return SpheresContact(center, radius, nearest, capsule.Radius);
    }

    public static ShapeContact CapsuleCapsule(in ColliderShape a, in ColliderShape b)
    {
        ClosestBetweenSegments(a.SegmentStart, a.SegmentEnd, b.SegmentStart, b.SegmentEnd, out var onA, out var onB);
        return SpheresContact(onA, a.Radius, onB, b.Radius);
    }

    /// <summary>A capsule against a box: the sphere of the capsule at the segment point deepest in (or nearest to) the box.</summary>
    public static ShapeContact CapsuleBox(in ColliderShape capsule, in ColliderShape box)
    {
        var start = capsule.SegmentStart;
        var end = capsule.SegmentEnd;
        float low = 0, high = 1;
        for (var i = 0; i < SegmentSearchSteps; i++)
        {
            var t1 = low + ((high - low) / 3f);
            var t2 = high - ((high - low) / 3f);
            if (SignedDistance(box, Vector3.Lerp(start, end, t1)) <= SignedDistance(box, Vector3.Lerp(start, end, t2)))
            {
                high = t2;
            }
            else
            {
                low = t1;
            }
        }
        var best = Vector3.Lerp(start, end, (low + high) * 0.5f);
        // The search narrows an interval; an end of the segment may still be nearer.
        var bestDistance = SignedDistance(box, best);
        foreach (var candidate in (ReadOnlySpan<Vector3>)[start, end])
        {
            var d = SignedDistance(box, candidate);
            if (d < bestDistance - Epsilon)
            {
                (best, bestDistance) = (candidate, d);
            }
        }
        return SphereBox(best, capsule.Radius, box);
    }

    /// <summary>Two oriented boxes by their separating axes (the three face normals of each and the nine edge crossings).</summary>
    public static bool BoxBox(in ColliderShape a, in ColliderShape b, float margin, out ShapeContact contact)
    {
        contact = default;
        var t = b.Center - a.Center;
        var bestGap = float.NegativeInfinity;
        var bestAxis = Vector3.Zero;
        var bestKind = 0;
        for (var i = 0; i < 15; i++)
        {
            var axis = i switch
            {
                < 3 => a.BoxAxis(i),
                < 6 => b.BoxAxis(i - 3),
                _ => Vector3.Cross(a.BoxAxis((i - 6) / 3), b.BoxAxis((i - 6) % 3)),
            };
            var lengthSquared = axis.LengthSquared();
            if (lengthSquared < 1e-8f)
            {
                // Parallel edges: their crossing is no axis; the face axes cover the case.
                continue;
            }
            axis /= MathF.Sqrt(lengthSquared);
            var gap = MathF.Abs(Vector3.Dot(t, axis)) - Reach(a, axis) - Reach(b, axis);
            if (gap >= margin)
            {
                return false;
            }
            // Edge axes only win when clearly better: near-ties between an edge and a face pick the
            // face, whose normal keeps resting boxes steady.
            var biased = i < 6 ? gap : gap - (0.01f * (1 + MathF.Abs(gap)));
            if (biased > bestGap)
            {
                bestGap = biased;
                bestAxis = axis;
                bestKind = i < 3 ? 0 : i < 6 ? 1 : 2;
                contact.Separation = gap;
            }
        }
        var normal = Vector3.Dot(t, bestAxis) > 0 ? -bestAxis : bestAxis;
        contact.Normal = normal;
        var deepestOfA = SupportFeature(a, -normal);
        var deepestOfB = SupportFeature(b, normal);
        contact.Point = bestKind switch
        {
            // A face of B is the reference: A's deepest feature laid onto B.
            1 => (ClosestOnBox(b, deepestOfA) + deepestOfA) * 0.5f,
            0 => (ClosestOnBox(a, deepestOfB) + deepestOfB) * 0.5f,
            _ => (ClosestOnBox(b, deepestOfA) + ClosestOnBox(a, deepestOfB)) * 0.5f,
        };
        return true;
    }

    /// <summary>The distance from a point to a box's surface: positive outside, negative inside.</summary>
    public static float SignedDistance(in ColliderShape box, Vector3 point)
    {
        var q = Vector3.Abs(box.ToBoxLocal(point)) - box.HalfExtents;
        var outside = Vector3.Max(q, Vector3.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    public static Vector3 ClosestOnBox(in ColliderShape box, Vector3 point) =>
        box.BoxPointToWorld(Vector3.Clamp(box.ToBoxLocal(point), -box.HalfExtents, box.HalfExtents));

    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 start, Vector3 end, out float t)
    {
        var d = end - start;
        var lengthSquared = d.LengthSquared();
        t = lengthSquared > Epsilon ? Math.Clamp(Vector3.Dot(point - start, d) / lengthSquared, 0f, 1f) : 0f;
        return start + (d * t);
    }

    /// <summary>The nearest points of two segments.</summary>
    public static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 on1, out Vector3 on2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            s = t = 0;
        }
        else if (a <= Epsilon)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        on1 = p1 + (d1 * s);
        on2 = p2 + (d2 * t);
    }

    /// <summary>Half the box's extent along a unit axis.</summary>
    private static float Reach(in ColliderShape box, Vector3 axis) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))) +
        (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))) +
        (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis)));

    /// <summary>The middle of the box's corners that reach furthest along a direction (a corner, an edge's middle or a face's centre).</summary>
    private static Vector3 SupportFeature(in ColliderShape box, Vector3 direction)
    {
        var local = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var h = box.HalfExtents;
        // An axis nearly across the direction leaves the feature's middle on it: an edge or a face.
        var corner = new Vector3(Sign(local.X) * h.X, Sign(local.Y) * h.Y, Sign(local.Z) * h.Z);
        return box.BoxPointToWorld(corner);
    }

    private static float Sign(float value) => MathF.Abs(value) < 1e-3f ? 0f : MathF.Sign(value);

    private static int NearestFace(Vector3 local, Vector3 half, out float depth)
    {
        var dx = half.X - MathF.Abs(local.X);
        var dy = half.Y - MathF.Abs(local.Y);
        var dz = half.Z - MathF.Abs(local.Z);
        if (dx <= dy && dx <= dz)
        {
            depth = dx;
            return 0;
        }
        if (dy <= dz)
        {
            depth = dy;
            return 1;
        }
        depth = dz;
        return 2;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Vector3 Unit(int axis) => axis switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };
}
