/*
 * Checks the two halves of DesktopReachability: Classify, which turns a list of interface states
 * into one verdict, and Current, which holds a sample for SampleHold before asking the interfaces
 * again. The first class passes Classify literal addresses; the second uses a clock moved by hand
 * and a counting sampler, so neither a real network nor waiting is involved.
 */
using System.Net;
using Engine;
using static Engine.NetworkReachability;

namespace Foundation.Tests;

public class DesktopReachabilityTests
{
    /// <summary>
    /// Dropping empty entries makes "" an empty array; otherwise IPAddress.Parse would get "" and
    /// throw.
    /// </summary>
    static IPAddress[] Addresses(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(IPAddress.Parse).ToArray();

    /// <summary>
    /// A link-local gateway such as fe80::1 counts, but a link-local address alone does not, and
    /// neither does the gateway 0.0.0.0.
    /// </summary>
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

public class DesktopReachabilitySampleTests
{
    static readonly DesktopReachability.InterfaceState Connected = new(true, false, [IPAddress.Parse("192.0.2.1")], []);
    static readonly DesktopReachability.InterfaceState Disconnected = new(false, false, [], []);

    sealed class ManualClock : TimeProvider
    {
        public long Ticks;
        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so SampleHold.Ticks can be added to the clock
        /// unconverted.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
    }

    [Fact]
    public void A_sample_answers_for_half_a_second_of_wall_time_and_the_next_read_after_it_asks_the_interfaces_again()
    {
        var clock = new ManualClock();
        var state = Connected;
        int samples = 0;
        // The lambda captures the variable, not its value, so reassigning state changes what the
        // next sample returns.
        var reachability = new DesktopReachability(clock, () => { samples++; return [state]; });

        Assert.Equal(ReachableViaLocalAreaNetwork, reachability.Current);
        state = Disconnected;
        // One tick short of the hold the old answer stands; the tick added below reaches it
        // exactly and forces the second sample.
        clock.Ticks += DesktopReachability.SampleHold.Ticks - 1;
        Assert.Equal(ReachableViaLocalAreaNetwork, reachability.Current);
        Assert.Equal(1, samples);

        clock.Ticks += 1;
        Assert.Equal(NotReachable, reachability.Current);
        Assert.Equal(2, samples);
    }
}
