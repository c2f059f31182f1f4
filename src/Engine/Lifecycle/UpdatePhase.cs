namespace Karst.Engine.Lifecycle;

/// <summary>The per-frame callback lists, in the order a frame runs them.</summary>
public enum UpdatePhase
{
    /// <summary><c>FixedUpdate</c>, once per fixed step.</summary>
    Fixed = 0,

    /// <summary><c>Update</c>, once per frame.</summary>
    Normal = 1,

    /// <summary><c>LateUpdate</c>, once per frame after the updates.</summary>
    Late = 2,
}
