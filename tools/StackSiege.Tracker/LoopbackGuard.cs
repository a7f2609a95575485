using System.Net;

namespace StackSiege.Tracker;

/// <summary>Decides whether a caller is on this machine; test-only endpoints answer nobody else.</summary>
public static class LoopbackGuard
{
    public static bool IsLoopback(IPAddress? address)
    {
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return IPAddress.IsLoopback(address);
    }
}
