using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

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

    /// <summary>
    /// The reachability of the server at <paramref name="url"/> (an absolute URL, or a host name): a
    /// server on this machine ("localhost", 127.0.0.0/8, ::1, or a file URL) is reachable while a
    /// loopback interface is not down, and one on the local link (169.254.0.0/16, fe80::/10) while any
    /// other interface is up, whatever its kind; so a developer's offline machine still reaches its
    /// own update server. Any other server is as <see cref="Reachability"/> says. An override set for
    /// tests wins. Any thread.
    /// </summary>
    public static NetworkReachability ReachabilityOf(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var value = Volatile.Read(ref overridden);
        if (value != NoOverride)
        {
            return (NetworkReachability)value;
        }
        var host = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : url;
        return Classify(Interfaces(), host);
    }

    /// <summary>Makes <see cref="Reachability"/> answer <paramref name="value"/>; null returns to the machine's state.</summary>
    public static void OverrideReachability(NetworkReachability? value) =>
        Volatile.Write(ref overridden, value is { } v ? (int)v : NoOverride);

    /// <summary>Classifies interfaces by state and kind for a server at <paramref name="host"/> (see <see cref="ReachabilityOf"/>).</summary>
    internal static NetworkReachability Classify(IReadOnlyCollection<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces, string host)
    {
        var local = host.Length == 0 || string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ||
            host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase) || (Address(host) is { } address && IPAddress.IsLoopback(address));
        if (local)
        {
            // Linux reports its loopback interface's state as unknown, not up.
            return interfaces.Any(i => i.Type == NetworkInterfaceType.Loopback && i.Status != OperationalStatus.Down)
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        if (Address(host) is { } linkAddress && IsLinkLocal(linkAddress))
        {
            return interfaces.Any(i => i.Type != NetworkInterfaceType.Loopback && i.Status == OperationalStatus.Up)
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        return Classify(interfaces);
    }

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

    private static NetworkReachability FromInterfaces() => Classify(Interfaces());

    /// <summary>The machine's interfaces; none when the platform would not list them (reported as not reachable, which the caller can act on).</summary>
    private static List<(OperationalStatus Status, NetworkInterfaceType Type)> Interfaces()
    {
        try
        {
            return [.. NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.OperationalStatus, n.NetworkInterfaceType))];
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }

    /// <summary>The address a host names literally ("[::1]" as a URL writes it, too), or none for a host name.</summary>
    private static IPAddress? Address(string host) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var address) ? address : null;

    private static bool IsLinkLocal(IPAddress address) => address.AddressFamily == AddressFamily.InterNetworkV6
        ? address.IsIPv6LinkLocal
        : address.GetAddressBytes() is [169, 254, _, _];
}
