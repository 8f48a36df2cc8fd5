using System.Net;
using System.Net.Sockets;

namespace Motoca.Server;

/// <summary>
/// What the per-address limits (connections, rooms made, wrong passwords) count by. An IPv4 address is one key. An
/// IPv6 host is handed a whole /64 and may pick a fresh source address in it for every connection, so an IPv6
/// address counts by its /64. An IPv4 address seen through an IPv6 socket counts as itself, and every loopback
/// address (127.0.0.0/8, ::1) is this machine, one key.
/// </summary>
internal static class AddressKey
{
    /// <summary>The key this address counts under.</summary>
    public static IPAddress Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return IPAddress.Loopback;
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes); // no scope: a link-local /64 is one network whatever the interface
    }

    /// <summary>The key as the log shows it (an IPv6 one with its prefix length).</summary>
    public static string Show(IPAddress key) => key.AddressFamily == AddressFamily.InterNetworkV6 ? $"{key}/64" : key.ToString();
}
