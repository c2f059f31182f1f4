using Karst.Engine;
using Karst.Engine.Networking;
using Karst.Engine.Timing;

namespace Karst.Bundles;

/// <summary>
/// Samples the network's reachability every <see cref="SampleInterval"/> seconds of scene (scaled)
/// time and tells its <see cref="Listener"/> whenever a sample differs from the one before: that of
/// the server it <see cref="Watch"/>es (<see cref="Network.ReachabilityOf"/>, so a server on this
/// machine or the local link counts as reachable however the rest of the network is), else
/// <see cref="Network.Reachability"/>. The first sample is taken when the component wakes and is not
/// reported. Main thread.
/// </summary>
public sealed class ReachabilityMonitor : Behaviour
{
    public const float SampleInterval = 0.5f;

    // Scaled time is a sum of frame steps; a sample due at 0.5 s must not slip a frame over rounding.
    private const double Slack = 1e-6;

    private double nextSample;
    private string? server;

    /// <summary>Who hears of changes; none to listen to nobody.</summary>
    public IReachabilityListener? Listener { get; set; }

    /// <summary>The most recent sample.</summary>
    public NetworkReachability LastSample { get; private set; }

    /// <summary>
    /// Samples the reachability of the server at <paramref name="url"/> from now on (none: the
    /// network's as a whole); the next sample compares with the last one as usual.
    /// </summary>
    public void Watch(string? url) => server = url;

    private NetworkReachability Sample() => server is null ? Network.Reachability : Network.ReachabilityOf(server);

    private void Awake()
    {
        LastSample = Sample();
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
        var sample = Sample();
        if (sample == LastSample)
        {
            return;
        }
        LastSample = sample;
        Listener?.OnReachablityChanged(sample);
    }
}
