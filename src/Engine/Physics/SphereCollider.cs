namespace Karst.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest of the transform's scales.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float radius = 0.5f;

    /// <summary>The radius in the scene object's local space.</summary>
    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    private protected override ColliderShape ComputeShape(Transform t)
    {
        var scale = WorldScale(t);
        return ColliderShape.Sphere(WorldCenter(t), radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}
