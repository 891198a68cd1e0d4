using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The machine's real network state: reachable by local network while some interface other than
/// loopback is up and has a usable gateway or address. A desktop has no carrier data network.
/// </summary>
public sealed class DesktopReachability : IReachabilitySource
{
    /// <summary>What the decision needs to know of one network interface.</summary>
    public readonly record struct InterfaceState(bool IsUp, bool IsLoopback, IReadOnlyList<IPAddress> Gateways, IReadOnlyList<IPAddress> Addresses);

    public NetworkReachability Current
    {
        get
        {
            try { return Classify(Sample()); }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or SocketException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public static NetworkReachability Classify(IEnumerable<InterfaceState> interfaces)
    {
        foreach (var state in interfaces)
        {
            if (!state.IsUp || state.IsLoopback) continue;
            foreach (var gateway in state.Gateways)
                if (IsUsableGateway(gateway)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            foreach (var address in state.Addresses)
                if (IsUsableAddress(address)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    // An IPv6 router is announced by its link-local address, so a link-local gateway counts.
    static bool IsUsableGateway(IPAddress gateway) => !IPAddress.IsLoopback(gateway) && !IsUnspecified(gateway);

    /// <summary>An address that can lead off this machine: not unspecified, loopback or link-local.</summary>
    static bool IsUsableAddress(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || IsUnspecified(address)) return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6) return !address.IsIPv6LinkLocal;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            // 169.254.0.0/16: a self-assigned address, what an interface gets when nothing answered it.
            var bytes = address.GetAddressBytes();
            return !(bytes[0] == 169 && bytes[1] == 254);
        }
        return false;
    }

    static bool IsUnspecified(IPAddress address) =>
        address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) || address.Equals(IPAddress.None);

    static IEnumerable<InterfaceState> Sample()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            bool up = nic.OperationalStatus == OperationalStatus.Up;
            bool loopback = nic.NetworkInterfaceType == NetworkInterfaceType.Loopback;
            if (!up || loopback)
            {
                yield return new InterfaceState(up, loopback, Array.Empty<IPAddress>(), Array.Empty<IPAddress>());
                continue;
            }
            var properties = nic.GetIPProperties();
            var gateways = new List<IPAddress>(properties.GatewayAddresses.Count);
            foreach (var gateway in properties.GatewayAddresses) gateways.Add(gateway.Address);
            var addresses = new List<IPAddress>(properties.UnicastAddresses.Count);
            foreach (var unicast in properties.UnicastAddresses) addresses.Add(unicast.Address);
            yield return new InterfaceState(up, loopback, gateways, addresses);
        }
    }
}
