/*
 * Logs the name of its object from the Awake, Start and OnDestroy callbacks, with scaled time for
 * creation and destruction and the frame count for the start.
 */
using Karst.Engine;
using Karst.Engine.Logging;
using Karst.Engine.Timing;

namespace Karst.Demo;

/// <summary>Reports its object's lifecycle: creation, start and destruction.</summary>
public sealed class Announcer : Behaviour
{
    private void Awake() => EngineLog.Info($"{Name} awakes at {Time.ScaledTime:0.00} s");

    private void Start() => EngineLog.Info($"{Name} starts in frame {Time.FrameCount}");

    private void OnDestroy() => EngineLog.Info($"{Name} is destroyed at {Time.ScaledTime:0.00} s");
}
