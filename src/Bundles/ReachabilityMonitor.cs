using Karst.Engine;
using Karst.Engine.Networking;
using Karst.Engine.Timing;

namespace Karst.Bundles;

/// <summary>
/// Samples <see cref="Network.Reachability"/> every <see cref="SampleInterval"/> seconds of scene
/// (scaled) time and tells its <see cref="Listener"/> whenever a sample differs from the one
/// before. The first sample is taken when the component wakes and is not reported. Main thread.
/// </summary>
public sealed class ReachabilityMonitor : Behaviour
{
    public const float SampleInterval = 0.5f;

    // Scaled time is a sum of frame steps; a sample due at 0.5 s must not slip a frame over rounding.
    private const double Slack = 1e-6;

    private double nextSample;

    /// <summary>Who hears of changes; none to listen to nobody.</summary>
    public IReachabilityListener? Listener { get; set; }

    /// <summary>The most recent sample.</summary>
    public NetworkReachability LastSample { get; private set; }

    private void Awake()
    {
        LastSample = Network.Reachability;
        nextSample = Time.ScaledTimeAsDouble + SampleInterval;
    }

    private void Update()
    {
        var now = Time.ScaledTimeAsDouble;
        if (now + Slack < nextSample)
        {
            return;
        }
        // Keep the half-second rhythm; after a long pause start it again from now.
        nextSample += SampleInterval;
        if (nextSample <= now + Slack)
        {
            nextSample = now + SampleInterval;
        }
        var sample = Network.Reachability;
        if (sample == LastSample)
        {
            return;
        }
        LastSample = sample;
        Listener?.OnReachablityChanged(sample);
    }
}
