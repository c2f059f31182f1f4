namespace Karst.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> changes a body's velocity at the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>A force over the step: the velocity grows by force / mass × step.</summary>
    Force,

    /// <summary>An acceleration over the step, regardless of mass: the velocity grows by it × step.</summary>
    Acceleration,

    /// <summary>A blow at once: the velocity grows by impulse / mass.</summary>
    Impulse,

    /// <summary>A change of velocity at once, regardless of mass.</summary>
    VelocityChange,
}
