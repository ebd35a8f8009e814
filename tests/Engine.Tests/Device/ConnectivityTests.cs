/*
 * Checks how network interfaces are reduced to one of three reachability values. Most tests pass
 * hand-made interface lists to Connectivity.Classify, so their results do not depend on the
 * machine. The others read the static Reachability property, either through a simulated value or
 * from the real interfaces, and Dispose resets that state afterwards.
 */
using System.Net;
using System.Net.NetworkInformation;
using Engine.Device;

namespace Engine.Tests.Device;

[Collection(EngineStatics.Name)]
public sealed class ConnectivityTests : IDisposable
{
    public void Dispose() => Connectivity.ResetForTests();

    [Fact]
    public void The_values_are_the_ones_the_backend_expects()
    {
        // The numbers are pinned as well as the names, so reordering the enum members fails here.
        Assert.Equal(0, (int)NetworkReachability.NotReachable);
        Assert.Equal(1, (int)NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.Equal(2, (int)NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    [Fact]
    public void Only_loopback_is_not_reachable()
    {
        Assert.Equal(NetworkReachability.NotReachable, Connectivity.Classify([
            Interface("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1"),
        ]));
    }

    [Fact]
    public void An_ethernet_or_wifi_interface_with_an_address_is_a_local_network()
    {
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Connectivity.Classify([
            Interface("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1"),
            Interface("wlan0", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "192.168.1.20"),
        ]));
        // A single IPv6 address is enough; no IPv4 address is needed.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Connectivity.Classify([
            Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "2001:db8::5"),
        ]));
    }

    [Fact]
    public void Down_interfaces_and_link_local_addresses_do_not_count()
    {
        // Each entry fails for its own reason: the first has a usable address but is down, the
        // second is up with only link-local addresses (169.254.x.x and fe80::), and the third is
        // up with no address.
        Assert.Equal(NetworkReachability.NotReachable, Connectivity.Classify([
            Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Down, "192.168.1.20"),
            Interface("eth1", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.3.4", "fe80::1"),
            Interface("eth2", NetworkInterfaceType.Ethernet, OperationalStatus.Up),
        ]));
    }

    [Fact]
    public void Mobile_broadband_is_the_carrier_network_and_a_local_network_wins_over_it()
    {
        // This interface reports the type Ethernet, just as eth0 does above, so the type alone
        // cannot tell mobile broadband from a local network.
        var wwan = Interface("wwan0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "10.64.1.2");
        // The status is Unknown rather than Up and the interface must still count, so only
        // accepting Up would lose this connection.
        var ppp = Interface("ppp0", NetworkInterfaceType.Ppp, OperationalStatus.Unknown, "100.64.0.9");
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Connectivity.Classify([wwan]));
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Connectivity.Classify([ppp]));
        // The carrier interface is listed first, so the local network wins by rank and not by
        // position.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Connectivity.Classify([
            wwan, Interface("wlan0", NetworkInterfaceType.Wireless80211, OperationalStatus.Up, "192.168.1.20"),
        ]));
    }

    [Fact]
    public void A_simulated_value_overrides_the_interfaces()
    {
        Connectivity.Simulated = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Connectivity.Reachability);
        Connectivity.Simulated = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Connectivity.Reachability);
        // Null removes the override and the real interfaces count again. Their state depends on
        // the machine, so the test can only ask for a defined member.
        Connectivity.Simulated = null;
        Assert.True(Enum.IsDefined(Connectivity.Reachability));
    }

    [Fact]
    public void The_real_reachability_agrees_with_a_fresh_look_at_the_interfaces()
    {
        var first = Connectivity.Reachability;
        Assert.True(Enum.IsDefined(first));
        Assert.Equal(first, Connectivity.Reachability);
        // Probe looks at the interfaces afresh while the property may be read repeatedly; both
        // must agree, provided the machine's network does not change during the test.
        Assert.Equal(Connectivity.Probe(), Connectivity.Reachability);
    }

    /// <summary>
    /// Without addresses the list is simply empty, which the eth2 case uses. Text that is not an IP
    /// address makes Parse throw.
    /// </summary>
    private static InterfaceState Interface(string name, NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
        new(name, type, status, [.. addresses.Select(IPAddress.Parse)]);
}
