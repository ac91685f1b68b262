using System.Net;
using System.Net.Sockets;

namespace Korvelin.Server;

/// <summary>
/// What the per-address limits count a client by: an IPv4 address as it is (an IPv4-mapped IPv6
/// address is that IPv4 address), an IPv6 address by its network of the configured prefix length,
/// since one line holds a whole /64 and every address of it would otherwise have limits of its own.
/// </summary>
public static class ClientNetwork
{
    public static string Of(IPAddress? address, int ipv6Prefix)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        for (int bit = ipv6Prefix; bit < 128; bit++) bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        // The scope of a link-local address is left out with the host bits: it names an interface, not a client.
        return $"{new IPAddress(bytes)}/{ipv6Prefix}";
    }

    /// <summary>Whether the address lies in one of the networks (an IPv4-mapped address as its IPv4 one).</summary>
    public static bool InAny(IPAddress address, IReadOnlyList<IPNetwork> networks)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        foreach (var network in networks)
            if (network.Contains(address)) return true;
        return false;
    }
}
