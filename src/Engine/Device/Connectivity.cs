using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine.Device;

/// <summary>Network reachability as the platform reports it (32-bit values the backend protocol relies on).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The machine's network reachability, read from its network interfaces; no request is sent. An interface
/// counts when it is up (or of unknown state, as tunnels report), is not the loopback, and has an address
/// that is neither loopback nor link-local. Mobile-broadband and point-to-point interfaces (wwan*, ppp*,
/// rmnet*) count as the carrier's network, all others as a local area network, which wins when both exist.
/// </summary>
/// <remarks>
/// Reading the interfaces takes milliseconds, so <see cref="Reachability"/> is cheap: the first read looks
/// at the interfaces at once; later reads return the last result and, when it is older than
/// <see cref="RefreshInterval"/> of real time, start a refresh on the thread pool whose result the next
/// reads see.
/// </remarks>
public static class Connectivity
{
    private static readonly Lock Gate = new();
    private static NetworkReachability? _simulated;
    private static NetworkReachability _last;
    private static long _lastTimestamp;
    private static bool _hasValue;
    private static bool _refreshing;

    /// <summary>How old the cached reachability may be before a refresh starts; one second by default.</summary>
    public static TimeSpan RefreshInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>When set, <see cref="Reachability"/> returns this value and the interfaces are not read (for tests and tools).</summary>
    public static NetworkReachability? Simulated
    {
        get
        {
            lock (Gate)
            {
                return _simulated;
            }
        }
        set
        {
            lock (Gate)
            {
                _simulated = value;
            }
        }
    }

    /// <summary>The current reachability (cached, see the remarks).</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            lock (Gate)
            {
                if (_simulated is { } simulated)
                {
                    return simulated;
                }

                if (_hasValue)
                {
                    if (!_refreshing && Stopwatch.GetElapsedTime(_lastTimestamp) >= RefreshInterval)
                    {
                        _refreshing = true;
                        _ = Task.Run(Refresh);
                    }

                    return _last;
                }
            }

            var fresh = Probe();
            lock (Gate)
            {
                Remember(fresh);
                return _simulated ?? _last;
            }
        }
    }

    /// <summary>Reads the interfaces now, without the cache.</summary>
    public static NetworkReachability Probe()
    {
        try
        {
            var states = new List<InterfaceState>();
            foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
            {
                IPAddress[] addresses;
                try
                {
                    addresses = [.. adapter.GetIPProperties().UnicastAddresses.Select(a => a.Address)];
                }
                catch (NetworkInformationException)
                {
                    addresses = [];
                }

                states.Add(new InterfaceState(adapter.Name, adapter.NetworkInterfaceType, adapter.OperationalStatus, addresses));
            }

            return Classify(states);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>The classification rule of the remarks, over a snapshot of interfaces.</summary>
    internal static NetworkReachability Classify(IEnumerable<InterfaceState> interfaces)
    {
        var carrier = false;
        foreach (var state in interfaces)
        {
            if (state.Type == NetworkInterfaceType.Loopback
                || state.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)
                || !state.Addresses.Any(IsUsable))
            {
                continue;
            }

            if (IsCarrier(state))
            {
                carrier = true;
            }
            else
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }

        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>Forgets the cached value and the simulation.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _simulated = null;
            _hasValue = false;
        }
    }

    private static void Refresh()
    {
        try
        {
            var fresh = Probe();
            lock (Gate)
            {
                Remember(fresh);
            }
        }
        finally
        {
            lock (Gate)
            {
                _refreshing = false;
            }
        }
    }

    private static void Remember(NetworkReachability value)
    {
        _last = value;
        _lastTimestamp = Stopwatch.GetTimestamp();
        _hasValue = true;
    }

    private static bool IsCarrier(InterfaceState state) =>
        state.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || state.Name.StartsWith("wwan", StringComparison.OrdinalIgnoreCase)
        || state.Name.StartsWith("ppp", StringComparison.OrdinalIgnoreCase)
        || state.Name.StartsWith("rmnet", StringComparison.OrdinalIgnoreCase);

    private static bool IsUsable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return false;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal && !address.IsIPv4MappedToIPv6;
        }

        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254);
    }
}

/// <summary>What <see cref="Connectivity"/> looks at for one network interface.</summary>
internal sealed record InterfaceState(string Name, NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses);
