using System.Net;

namespace StackSiege.Tracker;

/// <summary>Decides whether a caller or a Host header is this machine's.</summary>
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

    /// <summary>
    /// "localhost" or a loopback address literal, with any port. Any other name could be a
    /// rebound DNS name through which a foreign page reads the tracker.
    /// </summary>
    public static bool IsLoopbackHost(HostString host)
    {
        if (!host.HasValue)
            return false;
        var name = host.Host;
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        if (name.StartsWith('[') && name.EndsWith(']'))
            name = name[1..^1];
        // Only address literals: a name that merely resolves to 127.0.0.1 is exactly the rebinding case.
        return IPAddress.TryParse(name, out var address) && name.All(c => char.IsAsciiHexDigit(c) || c is '.' or ':') && IsLoopback(address);
    }
}
