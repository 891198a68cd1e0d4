using System.Net;
using Engine;
using static Engine.NetworkReachability;

namespace Foundation.Tests;

public class DesktopReachabilityTests
{
    static IPAddress[] Addresses(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray();

    [Theory]
    [InlineData(true, false, "192.0.2.1", "192.0.2.2", ReachableViaLocalAreaNetwork)]
    [InlineData(true, false, "fe80::1", "", ReachableViaLocalAreaNetwork)]
    [InlineData(true, false, "", "2001:db8::2", ReachableViaLocalAreaNetwork)]
    [InlineData(true, false, "", "10.1.2.3", ReachableViaLocalAreaNetwork)]
    [InlineData(true, false, "", "fe80::fc:ff:fe00:1", NotReachable)]
    [InlineData(true, false, "", "169.254.3.4", NotReachable)]
    [InlineData(true, false, "0.0.0.0", "", NotReachable)]
    [InlineData(true, false, "", "", NotReachable)]
    [InlineData(false, false, "192.0.2.1", "192.0.2.2", NotReachable)]
    [InlineData(true, true, "", "127.0.0.1,::1", NotReachable)]
    public void An_interface_that_is_up_and_not_loopback_with_a_usable_gateway_or_address_reaches_the_network(
        bool up, bool loopback, string gateways, string addresses, NetworkReachability expected)
    {
        var state = new DesktopReachability.InterfaceState(up, loopback, Addresses(gateways), Addresses(addresses));
        var onlyLoopback = new DesktopReachability.InterfaceState(true, true, [], Addresses("127.0.0.1"));
        Assert.Equal(expected, DesktopReachability.Classify([onlyLoopback, state]));
    }
}
