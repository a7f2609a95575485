using System.Net;

namespace StackSiege.Platform.Net;

/// <summary>
/// Which addresses the client may post to: https anywhere, plain http only to this machine
/// (127.0.0.0/8, ::1, localhost) so the local tracker works without a certificate.
/// </summary>
public static class UrlPolicy
{
    /// <summary>Null when the address may be used, otherwise why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return "No URL given.";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return $"'{url}' is not an absolute URL.";
        if (uri.Scheme == Uri.UriSchemeHttps)
            return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            return IsLoopbackHost(uri)
                ? null
                : $"Refusing plain http to '{uri.Host}': only https, or http to a loopback address, is allowed.";
        }

        return $"Refusing '{uri.Scheme}' URL '{url}': only https, or http to a loopback address, is allowed.";
    }

    public static bool IsAllowed(string? url) => Check(url) is null;

    /// <summary>For start-up checks of configured addresses: throws with the reason when refused.</summary>
    public static void EnsureAllowed(string? url)
    {
        if (Check(url) is { } error)
            throw new ArgumentException(error, nameof(url));
    }

    private static bool IsLoopbackHost(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        return IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address);
    }
}
