using System.Net;
using System.Net.Sockets;

namespace Backend.Server.Hosting;

/// <summary>The rate limiter's partition key of a client: its IPv4 address, or the /64 network of an IPv6 address.</summary>
public static class ClientAddressPartition
{
    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
