/*
 * Checks one table of addresses against three methods of UrlPolicy, which must agree: IsAllowed
 * gives the verdict, EnsureAllowed returns or throws, and Check supplies the reason found in the
 * exception message.
 */
using StackSiege.Platform.Net;

namespace StackSiege.Platform.Tests.Net;

public sealed class UrlPolicyTests
{
    [Theory]
    [InlineData("https://tracker.example.com/tracker", true)]
    [InlineData("https://10.1.2.3/tracker", true)]
    [InlineData("http://127.0.0.1:5199/tracker", true)]
    [InlineData("http://127.10.20.30/tracker", true)]
    [InlineData("http://[::1]:5199/tracker", true)]
    [InlineData("http://localhost:5199/tracker", true)]
    [InlineData("http://LOCALHOST/tracker", true)]
    [InlineData("http://tracker.example.com/tracker", false)]
    [InlineData("http://localhost.example.com/tracker", false)]
    [InlineData("http://127.0.0.1.example.com/tracker", false)]
    [InlineData("http://128.0.0.1/tracker", false)]
    [InlineData("http://[::2]/tracker", false)]
    [InlineData("http://0.0.0.0/tracker", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ws://127.0.0.1/tracker", false)]
    [InlineData("/tracker", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Https_anywhere_and_http_to_loopback_only(string? url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        if (allowed)
        {
            UrlPolicy.EnsureAllowed(url);
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => UrlPolicy.EnsureAllowed(url));
            Assert.Contains(UrlPolicy.Check(url)!, error.Message);
        }
    }
}
