/*
 * Checks how a list of network interfaces is reduced to one reachability value, and how a static
 * override temporarily hides the machine's own state.
 */
using System.Net.NetworkInformation;
using Karst.Engine.Networking;

namespace Karst.Engine.Tests.Networking;

public sealed class NetworkTests
{
    /// <summary>
    /// An empty list, a loopback that is up and an Ethernet link that is down all count as
    /// unreachable. In the last row both links are up and the carrier one comes first, yet the
    /// local network wins, so the result does not simply follow list order.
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

    [Fact]
    public void An_override_replaces_the_machine_state_until_cleared()
    {
        var machine = Network.Reachability;
        // Picks a value the machine does not currently report, so the assertion cannot pass when
        // the override is ignored.
        var other = machine == NetworkReachability.NotReachable
            ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.NotReachable;
        try
        {
            Network.OverrideReachability(other);
            Assert.Equal(other, Network.Reachability);
        }
        finally
        {
            // The override is static; left in place, it would leak into other tests.
            Network.OverrideReachability(null);
        }
        Assert.Equal(machine, Network.Reachability);
    }
}
