using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// The machine's real network state: reachable by local network while some interface other than
/// loopback is up and has a usable gateway or address. A desktop has no carrier data network.
/// Like a phone's system, it answers from a state it keeps rather than asking the interfaces every time:
/// a sample holds for half a second of wall time. A monitor that polls once a second always gets a fresh
/// one, and a headless run, whose simulated seconds pass in milliseconds, does not read the system's
/// network tables once per simulated second (about 0.4 ms each here).
/// </summary>
public sealed class DesktopReachability : IReachabilitySource
{
    /// <summary>How long a sample answers for.</summary>
    public static readonly TimeSpan SampleHold = TimeSpan.FromSeconds(0.5);

    /// <summary>What the decision needs to know of one network interface.</summary>
    public readonly record struct InterfaceState(bool IsUp, bool IsLoopback, IReadOnlyList<IPAddress> Gateways, IReadOnlyList<IPAddress> Addresses);

    readonly TimeProvider _wallClock;
    readonly Func<IEnumerable<InterfaceState>> _sample;
    NetworkReachability _last;
    long? _sampledAt;

    public DesktopReachability() : this(TimeProvider.System, Sample)
    {
    }

    /// <summary>With the clock the hold is measured on and what reads the interfaces, for tests.</summary>
    public DesktopReachability(TimeProvider wallClock, Func<IEnumerable<InterfaceState>> sample)
    {
        _wallClock = wallClock;
        _sample = sample;
    }

    public NetworkReachability Current
    {
        get
        {
            if (_sampledAt is { } at && _wallClock.GetElapsedTime(at) < SampleHold) return _last;
            _sampledAt = _wallClock.GetTimestamp();
            try { _last = Classify(_sample()); }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or SocketException)
            {
                _last = NetworkReachability.NotReachable;
            }
            return _last;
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
