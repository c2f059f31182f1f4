using System.Numerics;

namespace Karst.Engine.Physics;

/// <summary>
/// A contact between two solid colliders as one side's behaviours receive it in
/// <c>OnCollisionEnter/Stay/Exit</c>: the other collider, its body and object, the contact point and
/// how fast the two moved against each other. The engine reuses one object per touching pair and side,
/// so read it during the callback; keep copies of the values, not the object.
/// </summary>
public sealed class Collision
{
    private ContactPoint contact;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's body, or none for a static collider.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>This side's body velocity minus the other's, as they moved into the step (for an exit, as they last touched).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The number of contact points: one per touching pair of colliders.</summary>
    public int ContactCount => 1;

    public ContactPoint GetContact(int index) =>
        index == 0 ? contact : throw new ArgumentOutOfRangeException(nameof(index), index, "A collision has one contact point.");

    internal void Set(Collider other, Rigidbody? otherBody, in ContactPoint point, Vector3 relativeVelocity)
    {
        Collider = other;
        Rigidbody = otherBody;
        contact = point;
        RelativeVelocity = relativeVelocity;
    }
}
