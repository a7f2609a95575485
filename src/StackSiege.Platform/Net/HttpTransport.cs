using System.Net;
using System.Net.Security;

namespace StackSiege.Platform.Net;

/// <summary>The one HTTP client of the application and the certificate check it applies.</summary>
public static class HttpTransport
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private static volatile CertificateCheck? _certificateValidator;

    /// <summary>
    /// The certificate check for every https connection. Until one is installed the platform's
    /// own verdict stands: any policy error rejects. A check that throws rejects too.
    /// </summary>
    public static CertificateCheck? CertificateValidator
    {
        get => _certificateValidator;
        set => _certificateValidator = value;
    }

    internal static HttpClient Client => SharedClient.Value;

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect could lead past the URL policy; callers see the 3xx instead.
            AllowAutoRedirect = false,
            UseCookies = false,
            // A small compressed reply can unpack to gigabytes; bodies are read as sent, under a cap.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
        {
            var check = _certificateValidator;
            if (check is null)
                return errors == SslPolicyErrors.None;
            try
            {
                return check(certificate, chain, errors);
            }
            catch (Exception)
            {
                return false;
            }
        };
        // Time-outs are per request.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
