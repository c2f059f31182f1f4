using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>A box turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 size = Vector3.One;

    /// <summary>The box's size in the scene object's local space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size cannot be negative.");
            }
            size = value;
            ShapeChanged();
        }
    }

    private protected override ColliderShape ComputeShape(Transform t) =>
        ColliderShape.Box(WorldCenter(t), t.Rotation, size * 0.5f * WorldScale(t));
}
