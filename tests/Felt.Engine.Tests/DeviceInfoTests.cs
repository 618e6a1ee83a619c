/*
 * Checks how the desktop's network type is worked out in two steps: DefaultRouteInterfaces reduces
 * the lines of the IPv4 and IPv6 routing tables to the interfaces that carry a default route, and
 * Classify matches those against a list of the machine's interfaces. Both take their input as
 * arguments, so the result doesn't depend on the machine that runs the tests.
 */
namespace Felt.Engine.Tests;

/// <summary>The desktop's network type from routing tables as the kernel writes them.</summary>
public class DeviceInfoTests
{
    const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT";
    const string EthDefault = "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0";
    /// <summary>
    /// The destination is not zero, so this is a route to one network and no way out: on its own it
    /// must give 0.
    /// </summary>
    const string EthLocal = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0";
    const string WwanDefault = "wwan0\t00000000\t0100000A\t0003\t0\t0\t700\t00000000\t0\t0\t0";
    /// <summary>
    /// Flags 0002 lack the lowest bit, which marks a route as up, so this default route must not
    /// count.
    /// </summary>
    const string DownDefault = "wlan0\t00000000\t0101A8C0\t0002\t0\t0\t600\t00000000\t0\t0\t0";
    const string Ipv6Default = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000002 00000000 00000003     wlan0";
    const string Ipv6Reject = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo";

    /// <summary>
    /// Name, whether the interface is up, and a flag set for wwan0 alone, whose route gives 1 where
    /// the others give 2.
    /// </summary>
    static readonly (string, bool, bool)[] Machine = [("lo", true, false), ("eth0", true, false), ("wlan0", true, false), ("wwan0", true, true)];

    [Theory]
    [InlineData(new[] { Header, EthLocal }, new string[0], 0)]
    [InlineData(new[] { Header, EthDefault, EthLocal }, new string[0], 2)]
    [InlineData(new[] { Header, WwanDefault }, new string[0], 1)]
    [InlineData(new[] { Header, WwanDefault, EthDefault }, new string[0], 2)]
    [InlineData(new[] { Header, DownDefault }, new string[0], 0)]
    [InlineData(new[] { Header }, new[] { Ipv6Default }, 2)]
    [InlineData(new[] { Header }, new[] { Ipv6Reject }, 0)]
    [InlineData(new string[0], new string[0], 0)]
    public void The_network_type_follows_the_default_routes(string[] ipv4, string[] ipv6, int expected)
    {
        var routed = DesktopDeviceInfo.DefaultRouteInterfaces(ipv4, ipv6);
        Assert.Equal((NetworkReachability)expected, DesktopDeviceInfo.Classify(routed, Machine));
    }

    [Fact]
    public void An_interface_that_is_down_does_not_count_even_with_a_route()
    {
        // The same route gives 2 when eth0 is up, so the interface's state alone decides here.
        var routed = DesktopDeviceInfo.DefaultRouteInterfaces([Header, EthDefault], []);
        Assert.Equal(NetworkReachability.NotReachable, DesktopDeviceInfo.Classify(routed, [("eth0", false, false)]));
    }
}
