using System.Numerics;

namespace Karst.Engine.Rendering;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>
    /// The distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>;
    /// false when the ray runs parallel to the plane or meets it only behind its origin.
    /// </summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        distance = 0;
        var facing = Vector3.Dot(Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }
        distance = Vector3.Dot(point - Origin, normal) / facing;
        return distance >= 0;
    }
}
