/*
 * Checks how network reachability is worked out from the machine's interfaces, and that a fixed
 * answer can be forced. Classify is called with hand-made interface lists, so its results do not
 * depend on the network of the machine running the tests. The Override test goes through a host to
 * show that the engine reports what the configured status object says.
 */
using System.Net;
using System.Net.NetworkInformation;
using Orvenkit.Engine;
using Orvenkit.Engine.Headless;
using Info = Orvenkit.Engine.MachineNetworkStatus.InterfaceInfo;

namespace Orvenkit.Tests.EngineServices;

public class NetworkStatusTests
{
    /// <summary>
    /// Takes addresses as text and parses them, which keeps each case below on one line; IPv4 and
    /// IPv6 can be mixed.
    /// </summary>
    private static Info If(NetworkInterfaceType type, bool up, params string[] addresses) =>
        new(type, up, addresses.Select(IPAddress.Parse).ToList());

    /// <summary>
    /// Loopback, an interface that is down, one with nothing but link-local addresses (169.254.x.x,
    /// fe80::) and a tunnel all count as no connection. Mobile broadband alone gives the carrier
    /// answer. When Wi-Fi is up as well, the local network wins although it is listed second, and a
    /// global IPv6 address is enough for that.
    /// </summary>
    public static TheoryData<Info[], NetworkReachability> Cases => new()
    {
        { new[] { If(NetworkInterfaceType.Loopback, true, "127.0.0.1", "::1") }, NetworkReachability.NotReachable },
        { new[] { If(NetworkInterfaceType.Ethernet, false, "192.168.1.5") }, NetworkReachability.NotReachable },
        { new[] { If(NetworkInterfaceType.Ethernet, true, "169.254.3.4", "fe80::1") }, NetworkReachability.NotReachable },
        { new[] { If(NetworkInterfaceType.Tunnel, true, "10.8.0.2") }, NetworkReachability.NotReachable },
        { new[] { If(NetworkInterfaceType.Wwanpp, true, "100.64.1.2") }, NetworkReachability.ReachableViaCarrierDataNetwork },
        { new[] { If(NetworkInterfaceType.Wwanpp, true, "100.64.1.2"), If(NetworkInterfaceType.Wireless80211, true, "2001:db8::5") }, NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_are_classified(Info[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, MachineNetworkStatus.Classify(interfaces));

    [Fact]
    public void Tests_can_force_the_answer()
    {
        var status = new MachineNetworkStatus { Override = NetworkReachability.NotReachable };
        using var host = new HeadlessHost(configure: o => o.NetworkStatus = status);
        Assert.Equal(NetworkReachability.NotReachable, host.Engine.Network.Reachability);
        // Changed after the host was built, so the engine has to ask the status object on each
        // read instead of keeping the first answer.
        status.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, host.Engine.Network.Reachability);
    }
}
