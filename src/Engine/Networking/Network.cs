using System.Net.NetworkInformation;

namespace Karst.Engine.Networking;

/// <summary>The device's network state.</summary>
public static class Network
{
    private const int NoOverride = -1;

    private static int overridden = NoOverride;

    /// <summary>
    /// The current reachability, read from the machine's network interfaces at each call: an
    /// interface that is up and not loopback means a local area network, or a carrier data network
    /// when all such interfaces are mobile broadband; none means not reachable. An override set for
    /// tests wins. Any thread.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            var value = Volatile.Read(ref overridden);
            return value != NoOverride ? (NetworkReachability)value : FromInterfaces();
        }
    }

    /// <summary>Makes <see cref="Reachability"/> answer <paramref name="value"/>; null returns to the machine's state.</summary>
    public static void OverrideReachability(NetworkReachability? value) =>
        Volatile.Write(ref overridden, value is { } v ? (int)v : NoOverride);

    /// <summary>Classifies interfaces by state and kind; the best link wins.</summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback)
            {
                continue;
            }
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                best = NetworkReachability.ReachableViaCarrierDataNetwork;
                continue;
            }
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return best;
    }

    private static NetworkReachability FromInterfaces()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType)));
        }
        catch (NetworkInformationException)
        {
            // The platform would not list its interfaces: report what the caller can act on.
            return NetworkReachability.NotReachable;
        }
    }
}
