/*
 * Posts four times to one TLS stub server with a self-signed certificate, each time with another
 * HttpTransport.CertificateValidator. No check, a refusing check and a throwing check must give
 * code 0; an accepting one must give 200. The hook is static, so the value found at the start is
 * put back in a finally block.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using StackSiege.Platform.Net;

namespace StackSiege.Platform.Tests.Net;

/// <summary>The hook is process-wide, so these cases run in one test, in an order that keeps pooled connections out of it.</summary>
public sealed class CertificateValidatorTests
{
    [Fact]
    public async Task The_installed_check_decides_and_without_one_policy_errors_reject()
    {
        using var certificate = SelfSigned();
        await using var server = new StubHttpServer(certificate);
        var previous = HttpTransport.CertificateValidator;
        try
        {
            HttpTransport.CertificateValidator = null;
            var plain = await Post(server);
            Assert.Equal(0, plain.ResponseCode);
            Assert.NotNull(plain.Error);

            var seen = new List<(string? Subject, SslPolicyErrors Errors)>();
            HttpTransport.CertificateValidator = (cert, _, errors) =>
            {
                // The check is called during the TLS handshake, outside the test method's own
                // flow, so additions to the list are locked.
                lock (seen)
                    seen.Add((cert?.Subject, errors));
                return false;
            };
            var rejected = await Post(server);
            Assert.Equal(0, rejected.ResponseCode);
            Assert.NotNull(rejected.Error);
            Assert.Contains(seen, s => s.Subject == "CN=stub.test" && s.Errors != SslPolicyErrors.None);

            // A check that throws counts as a refusal: the request completes with code 0 and the
            // exception does not reach the test.
            HttpTransport.CertificateValidator = (_, _, _) => throw new InvalidOperationException("faulty check");
            Assert.Equal(0, (await Post(server)).ResponseCode);

            // Accepting comes last because the first three cases fail in the handshake and leave
            // no open connection that could skip a later check.
            HttpTransport.CertificateValidator = (cert, _, _) => cert?.Subject == "CN=stub.test";
            var accepted = await Post(server);
            Assert.Null(accepted.Error);
            Assert.Equal(200, accepted.ResponseCode);
        }
        finally
        {
            HttpTransport.CertificateValidator = previous;
        }
    }

    private static async Task<HttpPostRequest> Post(StubHttpServer server)
    {
        var form = new WebForm();
        form.AddField("a", "1");
        var request = FormPost.Create(server.BaseUrl + "/p", form);
        request.TimeoutSeconds = 30;
        await request.Send().Completion;
        return request;
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=stub.test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting to PKCS#12 and loading again gives a certificate with its own private key,
        // usable after `key` and `cert` are disposed.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
