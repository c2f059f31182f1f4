using System.Numerics;
using Karst.Engine.Lifecycle;

namespace Karst.Engine.Physics;

/// <summary>
/// Moves its scene object (and the colliders on it and below it) on the fixed step. A dynamic body
/// moves by its <see cref="Velocity"/>, which gravity, <see cref="AddForce"/> and <see cref="Drag"/>
/// change, and is kept out of solid colliders: it stops at their surface and slides along it (it does
/// not turn). A kinematic body is moved only by <see cref="MovePosition"/> or its transform; it pushes
/// dynamic bodies and is pushed by nothing. Main thread only.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;

    private Vector3 velocity;
    private Vector3? target;

    /// <summary>Units per second. A kinematic body reports how fast it moved in the last step.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>How hard it is to push: two dynamic bodies share a push in inverse proportion.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            mass = value;
        }
    }

    /// <summary>Slows the body: each step keeps 1 − drag × step of its velocity (none below 0).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            drag = value;
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> accelerates it.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>Moved by <see cref="MovePosition"/> and its transform only; pushes dynamic bodies, is pushed by none.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set => isKinematic = value;
    }

    /// <summary>The scene object's world position.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Adds to the velocity at the next fixed step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / mass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    /// <summary>Moves a kinematic body to a world position at the next fixed step; its velocity becomes the move over the step.</summary>
    public void MovePosition(Vector3 position) => target = position;

    /// <summary>The body's index in the physics world while it takes part, else -1.</summary>
    internal int WorldIndex { get; set; } = -1;

    internal Vector3 PendingAcceleration { get; set; }

    internal Vector3 PendingVelocityChange { get; set; }

    /// <summary>Where the body was after the last step (kinematic bodies measure their velocity from it).</summary>
    internal Vector3 LastPosition { get; set; }

    /// <summary>The position asked for by <see cref="MovePosition"/>, taken once.</summary>
    internal Vector3? TakeTarget()
    {
        var t = target;
        target = null;
        return t;
    }

    private void OnEnable()
    {
        LastPosition = Transform.Position;
        World.Current.Physics.Add(this);
    }

    private void OnDisable() => World.Current.Physics.Remove(this);
}
