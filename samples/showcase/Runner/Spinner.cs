using System.Numerics;
using Karst.Engine;
using Karst.Engine.Timing;

namespace Karst.Showcase;

/// <summary>Turns its object about the vertical axis at a speed in degrees per second of game time.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 40f;

    private void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
