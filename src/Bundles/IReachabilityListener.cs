using Karst.Engine.Networking;

namespace Karst.Bundles;

/// <summary>Told by the <see cref="ReachabilityMonitor"/> when the network reachability changes; main thread.</summary>
public interface IReachabilityListener
{
    /// <summary>The reachability differs from the previous sample; <paramref name="reachability"/> is the new value.</summary>
    void OnReachablityChanged(NetworkReachability reachability);
}
