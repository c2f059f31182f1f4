/*
 * Start hands the template to a routine that makes a copy, schedules its destruction and waits,
 * over and over; without a template it only logs a warning.
 */
using System.Collections;
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Logging;
using Karst.Engine.Routines;
using Karst.Engine.Timing;

namespace Karst.Demo;

/// <summary>Makes a copy of a template at intervals and destroys each copy after its lifetime.</summary>
public sealed class Spawner : Behaviour
{
    public ObjectTemplate? Template;
    public float Interval = 0.5f;
    public float Lifetime = 1.5f;

    private int made;

    private void Start()
    {
        if (Template is null)
        {
            EngineLog.Warning($"{Name} has no template to spawn.");
            return;
        }
        StartRoutine(SpawnLoop(Template));
    }

    private IEnumerator SpawnLoop(ObjectTemplate template)
    {
        // Interval is read once, here, so later changes don't reach a running loop, whereas
        // Lifetime is read for each copy.
        var wait = new WaitForSeconds(Interval);
        while (true)
        {
            // The increment comes after use: the first copy stands at x = 0 and is logged as #1.
            var copy = Instantiate(template, new Vector3(made++, 0, 0), Quaternion.Identity);
            EngineLog.Info($"{Name} made {copy.Name} #{made} at {Time.ScaledTime:0.00} s");
            Destroy(copy, Lifetime);
            yield return wait;
        }
    }
}
