using System.Net;

namespace Updraft.Server;

/// <summary>The network an address belongs to for the per-network caps: its /24 for IPv4, its /64 for IPv6.</summary>
public static class Networks
{
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        var keep = bytes.Length == 4 ? 3 : 8;
        for (var i = keep; i < bytes.Length; i++)
            bytes[i] = 0;
        return new IPAddress(bytes);
    }

    public static int PrefixLength(IPAddress network) => network.GetAddressBytes().Length == 4 ? 24 : 64;
}
