/*
 * Checks how Network turns a list of interfaces, and optionally a server's host, into a
 * reachability value. Two theories pass hand-made pairs of status and type to Network.Classify, so
 * their results don't depend on the machine that runs them. The last test reads
 * Network.Reachability itself and puts an override over it, which must be cleared again because it
 * is set through a static method.
 */
using System.Net.NetworkInformation;
using Karst.Engine.Networking;

namespace Karst.Engine.Tests.Networking;

public sealed class NetworkTests
{
    /// <summary>
    /// The last row lists a mobile interface before a wireless one and still expects the local area
    /// network: the kind of interface decides, not its place in the list.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Interfaces => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Loopback)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Down, NetworkInterfaceType.Ethernet)], NetworkReachability.NotReachable },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], NetworkReachability.ReachableViaCarrierDataNetwork },
        {
            [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp2), (OperationalStatus.Up, NetworkInterfaceType.Wireless80211)],
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Interfaces_that_are_up_and_not_loopback_make_the_network_reachable(
        (OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, Network.Classify(interfaces));
    }

    /// <summary>
    /// Status Unknown is enough for loopback to reach a loopback host; the row in Servers with
    /// status Down expects NotReachable.
    /// </summary>
    private static readonly (OperationalStatus, NetworkInterfaceType)[] LoopbackOnly = [(OperationalStatus.Unknown, NetworkInterfaceType.Loopback)];

    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], string, NetworkReachability> Servers => new()
    {
        // A developer's offline machine: its own update server is reachable, nothing else is.
        { LoopbackOnly, "http://127.0.0.1:8080/version.txt", NetworkReachability.ReachableViaLocalAreaNetwork },
        { LoopbackOnly, "http://localhost:8080/DLC/2", NetworkReachability.ReachableViaLocalAreaNetwork },
        { LoopbackOnly, "http://[::1]:8080/version.txt", NetworkReachability.ReachableViaLocalAreaNetwork },
        { LoopbackOnly, "http://cdn.example.com/DLC/2", NetworkReachability.NotReachable },
        { LoopbackOnly, "http://169.254.10.20/DLC/2", NetworkReachability.NotReachable },
        { [(OperationalStatus.Down, NetworkInterfaceType.Loopback)], "http://127.0.0.1:8080/version.txt", NetworkReachability.NotReachable },
        // A cable straight to another machine, with only a link-local address: its server counts as on the local network.
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], "http://169.254.10.20/DLC/2", NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Ethernet)], "http://[fe80::1%25eth0]:8080/DLC/2", NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(OperationalStatus.Up, NetworkInterfaceType.Wwanpp)], "http://cdn.example.com/DLC/2", NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_server_on_this_machine_or_the_local_link_is_reachable_while_its_interface_is(
        (OperationalStatus, NetworkInterfaceType)[] interfaces, string url, NetworkReachability expected)
    {
        Assert.Equal(expected, Network.Classify(interfaces, new Uri(url).Host));
    }

    [Fact]
    public void An_override_replaces_the_machine_state_until_cleared()
    {
        var machine = Network.Reachability;
        // Differs from the machine's state, or the checks below would pass without an override. It
        // is also never the local area network, the value a loopback URL gets by its own rule, so
        // the check of ReachabilityOf shows that the override wins there too.
        var other = machine == NetworkReachability.NotReachable
            ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.NotReachable;
        try
        {
            Network.OverrideReachability(other);
            Assert.Equal(other, Network.Reachability);
            Assert.Equal(other, Network.ReachabilityOf("http://127.0.0.1:8080/version.txt"));
        }
        finally
        {
            // Null clears the override. In a finally block, so that a failed assertion doesn't
            // leave it in force for later tests.
            Network.OverrideReachability(null);
        }
        Assert.Equal(machine, Network.Reachability);
    }
}
