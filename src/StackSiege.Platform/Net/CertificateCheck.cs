using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace StackSiege.Platform.Net;

/// <summary>
/// Decides whether a server certificate is trusted. Called from the networking threads; it should
/// only inspect its arguments. Returning false rejects the connection.
/// </summary>
public delegate bool CertificateCheck(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors policyErrors);
