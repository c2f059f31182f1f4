using System.Numerics;
using Karst.Engine.Lifecycle;

namespace Karst.Engine.Physics;

/// <summary>
/// A solid or trigger shape of a scene object, placed by its transform (position, rotation and scale)
/// and <see cref="Center"/>. A collider under a <see cref="Rigidbody"/> (on its own object or a parent)
/// moves with that body; one without is static. Solid colliders keep moving bodies out and report
/// <c>OnCollisionEnter/Stay/Exit(Collision)</c>; triggers push nothing and report
/// <c>OnTriggerEnter/Stay/Exit(Collider)</c>. Both are sent, on the fixed step, to the behaviours of
/// the collider's scene object and of its body's. Enabled colliders on active objects take part.
/// Main thread only.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger;
    [SerializeField] private Vector3 center;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The shape's centre in the scene object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The nearest enabled rigid body on this object or its parents, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var components = t.SceneObject.Components;
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Rigidbody { WorldIndex: >= 0 } body)
                    {
                        return body;
                    }
                }
            }
            return null;
        }
    }

    /// <summary>The world box that holds the shape where its transform puts it now.</summary>
    public Bounds Bounds => ComputeShape().Bounds;

    /// <summary>Casts a ray against this collider alone; a ray that starts inside it misses.</summary>
    public bool Raycast(Karst.Engine.Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ShapeCasts.Cast(ComputeShape(), ray.Origin, ray.Direction, 0f, maxDistance, out var distance, out var normal))
        {
            return false;
        }
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The collider's index in the physics world while it takes part, else -1.</summary>
    internal int WorldIndex { get; set; } = -1;

    private Rigidbody? stepBody;
    private int stepBodyVersion = -1;
    private int shapeVersion;
    private int cachedVersion = -1;
    private Matrix4x4 cachedMatrix;
    private ColliderShape cachedShape;

    /// <summary>
    /// The body and the world shape for this step, from one look at the transform. The body: a body on
    /// the collider's own object stays its body while it takes part; a root without one keeps none
    /// while <paramref name="bodiesVersion"/> (which counts the world's bodies added and removed) stays
    /// the same, since only its own object could carry one; anything else is looked up again. The shape
    /// of a static collider is made again only when its transform or its size changed since the last step.
    /// </summary>
    internal ColliderShape StepShape(int bodiesVersion, out Rigidbody? body)
    {
        var t = Transform;
        body = StepBody(bodiesVersion, t);
        return body is null ? StaticShape(t) : ComputeShape(t);
    }

    /// <summary>Makes the next <see cref="StepShape"/> look the body up.</summary>
    internal void ForgetStepBody() => stepBodyVersion = -1;

    private Rigidbody? StepBody(int bodiesVersion, Transform t)
    {
        if (stepBody is { WorldIndex: >= 0 } body && body.AttachedObject == AttachedObject)
        {
            return body;
        }
        if (stepBody is null && stepBodyVersion == bodiesVersion && t.Parent is null)
        {
            return null;
        }
        stepBodyVersion = bodiesVersion;
        return stepBody = AttachedRigidbody;
    }

    private ColliderShape StaticShape(Transform t)
    {
        var matrix = t.LocalToWorldMatrix;
        if (cachedVersion != shapeVersion || matrix != cachedMatrix)
        {
            cachedShape = ComputeShape(t);
            cachedMatrix = matrix;
            cachedVersion = shapeVersion;
        }
        return cachedShape;
    }

    /// <summary>Called by the setters of what the shape is made of.</summary>
    private protected void ShapeChanged() => shapeVersion++;

    /// <summary>Sets one of the shape's lengths (a radius, a height), which cannot be negative.</summary>
    private protected void SetLength(ref float length, float value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        length = value;
        ShapeChanged();
    }

    /// <summary>The shape in world space, from the transform as it is now.</summary>
    internal ColliderShape ComputeShape() => ComputeShape(Transform);

    /// <summary>The shape in world space, from <paramref name="t"/> (this collider's transform) as it is now.</summary>
    private protected abstract ColliderShape ComputeShape(Transform t);

    /// <summary>The world centre: <see cref="Center"/> through the transform.</summary>
    private protected Vector3 WorldCenter(Transform t) =>
        // A root's local position is its world position: no matrix to rebuild after every move.
        t.Parent is null && center == Vector3.Zero ? t.LocalPosition : t.TransformPoint(center);

    /// <summary>The transform's world scale with its signs dropped.</summary>
    private protected static Vector3 WorldScale(Transform t) => Vector3.Abs(t.LossyScale);

    private void OnEnable() => World.Current.Physics.Add(this);

    private void OnDisable() => World.Current.Physics.Remove(this);
}
