/*
 * Checks when the reachability monitor tells its listener about a change. A headless host advances
 * the time by 0.1 s a step, and the network state is overridden by hand. The test class is itself
 * the listener and records each value with the scene time at which it arrived.
 */
using Karst.Engine;
using Karst.Engine.Hosting;
using Karst.Engine.Networking;

namespace Karst.Bundles.Tests;

public sealed class ReachabilityMonitorTests : IDisposable, IReachabilityListener
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);
    private readonly List<(NetworkReachability Value, double At)> heard = [];

    /// <summary>
    /// Sets a known starting value before a monitor exists, so the later overrides count as
    /// changes.
    /// </summary>
    public ReachabilityMonitorTests() => Network.OverrideReachability(NetworkReachability.ReachableViaLocalAreaNetwork);

    public void Dispose()
    {
        Network.OverrideReachability(null);
        host.Dispose();
    }

    /// <summary>
    /// Rounding removes the residue of adding up 0.1 s steps, so that times such as 0.5 compare
    /// exactly.
    /// </summary>
    void IReachabilityListener.OnReachablityChanged(NetworkReachability reachability) => heard.Add((reachability, Math.Round(Karst.Engine.Timing.Time.ScaledTimeAsDouble, 3)));

    [Fact]
    public void Changes_are_heard_at_the_next_half_second_sample_and_only_changes()
    {
        var monitor = new SceneObject("updater").AddComponent<ReachabilityMonitor>();
        monitor.Listener = this;

        Network.OverrideReachability(NetworkReachability.NotReachable);
        // Four steps reach 0.4 s, short of the sample; the fifth reaches 0.5 s.
        host.Step(4);
        Assert.Empty(heard);
        host.Step();
        Assert.Equal([(NetworkReachability.NotReachable, 0.5)], heard);

        // Two changes within one interval: only the value at the sample counts.
        Network.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        // Time goes from 0.5 to 0.7 s and then to 1.5 s, so the samples at 1.0 and 1.5 s both find
        // the value already reported.
        host.Step(2);
        Network.OverrideReachability(NetworkReachability.NotReachable);
        host.Step(8);
        Assert.Single(heard);

        Network.OverrideReachability(NetworkReachability.ReachableViaCarrierDataNetwork);
        host.Step(5);
        Assert.Equal((NetworkReachability.ReachableViaCarrierDataNetwork, 2.0), heard[^1]);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, monitor.LastSample);
    }

    [Fact]
    public void Samples_follow_scene_time_so_a_paused_game_does_not_sample()
    {
        new SceneObject("updater").AddComponent<ReachabilityMonitor>().Listener = this;
        Karst.Engine.Timing.Time.TimeScale = 0;
        Network.OverrideReachability(NetworkReachability.NotReachable);
        // Twenty steps would hold four samples at normal speed, but at scale zero the scene time
        // stands still.
        host.Step(20);
        Assert.Empty(heard);

        Karst.Engine.Timing.Time.TimeScale = 1;
        host.Step(5);
        Assert.Single(heard);
    }
}
