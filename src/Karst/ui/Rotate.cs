using Karst.Engine;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>Turns its object about the vertical axis at 100 degrees per second of game time (standing still while the time scale is 0). Main thread only.</summary>
public sealed class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    /// <summary>The object's world Euler angles in degrees, taken at start and turned each frame.</summary>
    public System.Numerics.Vector3 angle;

    private void Start() => angle = Transform.WorldEulerAngles;

    private void Update()
    {
        angle.Y += Time.DeltaTime * DegreesPerSecond;
        Transform.WorldEulerAngles = angle;
    }
}
