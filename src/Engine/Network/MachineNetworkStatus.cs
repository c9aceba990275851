using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Orvenkit.Engine;

/// <summary>
/// Reachability read from the machine's network interfaces: an interface that is up, is not a
/// loopback or tunnel, and has a routable address. Mobile broadband and point-to-point links count
/// as carrier data. <see cref="Override"/> forces an answer (tests, diagnostics).
/// </summary>
public sealed class MachineNetworkStatus : INetworkStatus
{
    // The interfaces are not read more often than this. Links that cannot report their state
    // (some virtual ones say "unknown") count as up when they have a routable address.
    private const long CacheMilliseconds = 1000;

    private NetworkReachability _cached;
    private long _readAt = long.MinValue;

    /// <summary>When set, the answer regardless of the interfaces.</summary>
    public NetworkReachability? Override { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (Override is { } forced) return forced;
            long now = Environment.TickCount64;
            if (now - _readAt >= CacheMilliseconds)
            {
                _cached = ReadInterfaces();
                _readAt = now;
            }
            return _cached;
        }
    }

    /// <summary>One interface as the classification sees it.</summary>
    public readonly record struct InterfaceInfo(NetworkInterfaceType Type, bool IsUp, IReadOnlyList<IPAddress> Addresses);

    /// <summary>The reachability given by a set of interfaces; a local network wins over carrier data.</summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceInfo> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var i in interfaces)
        {
            if (!i.IsUp || i.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (!i.Addresses.Any(IsRoutable)) continue;
            if (i.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
            {
                best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
            }
            else
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }

    private static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = a.GetAddressBytes();
            return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
        }
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal && !a.IsIPv6Multicast && !a.Equals(IPAddress.IPv6None);
        return false;
    }

    private static NetworkReachability ReadInterfaces()
    {
        try
        {
            var list = new List<InterfaceInfo>();
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = ni.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToList();
                list.Add(new InterfaceInfo(ni.NetworkInterfaceType, ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown, addresses));
            }
            return Classify(list);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            EngineLog.Warning($"Network interfaces could not be read: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }
}
