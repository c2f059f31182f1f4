using System.Numerics;
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Demo;

/// <summary>Turns its object about the vertical axis and reports the angle once a second.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 90;

    private float nextReport = 1;

    private void Update()
    {
        Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
        if (Time.ScaledTime >= nextReport)
        {
            nextReport += 1;
            EngineLog.Info($"{Name} is turned {Transform.LocalEulerAngles.Y:0} degrees at {Time.ScaledTime:0.00} s");
        }
    }
}
