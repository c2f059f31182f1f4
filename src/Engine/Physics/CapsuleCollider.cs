using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>The axis a capsule stands along, in its scene object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule: a cylinder with a half sphere at each end, <see cref="Height"/> long from tip to tip
/// along <see cref="Direction"/>. A height below twice the radius makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    /// <summary>From tip to tip, in the scene object's local space.</summary>
    public float Height
    {
        get => height;
        set => SetLength(ref height, value);
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    private protected override ColliderShape ComputeShape(Transform t)
    {
        var scale = WorldScale(t);
        var (along, across, axis) = direction switch
        {
            CapsuleDirection.X => (scale.X, MathF.Max(scale.Y, scale.Z), Vector3.UnitX),
            CapsuleDirection.Z => (scale.Z, MathF.Max(scale.X, scale.Y), Vector3.UnitZ),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z), Vector3.UnitY),
        };
        var worldRadius = radius * across;
        var halfSegment = MathF.Max(0f, (height * along * 0.5f) - worldRadius);
        return ColliderShape.Capsule(WorldCenter(t), Vector3.Transform(axis, t.Rotation), halfSegment, worldRadius);
    }
}
