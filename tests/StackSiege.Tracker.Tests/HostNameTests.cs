/*
 * Checks that the tracker answers only requests whose Host header names the loopback machine. Each
 * case puts one host to LoopbackGuard directly, then sends it over HTTP with a page request and an
 * initialize post. The requests still connect to the test server's own address; only the header
 * varies. A new class instance, and with it a new fixture, serves each case, so the player count
 * reflects that case's post alone.
 */
using System.Net;

namespace StackSiege.Tracker.Tests;

public sealed class HostNameTests : IAsyncLifetime
{
    private static readonly HttpClient Browser = new();
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    // A DNS name rebound to 127.0.0.1 lets a foreign page read what it fetches; only literal loopback names are served.
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.1:5199", true)]
    [InlineData("127.3.2.1:80", true)]
    [InlineData("localhost:5199", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("[::1]:5199", true)]
    [InlineData("evil.example", false)]
    [InlineData("evil.example:5199", false)]
    [InlineData("localhost.evil.example", false)]
    [InlineData("127.0.0.1.nip.io", false)]
    [InlineData("10.0.0.5:5199", false)]
    [InlineData("[fe80::1]", false)]
    [InlineData("", false)]
    public async Task Only_loopback_host_names_are_answered(string host, bool served)
    {
        Assert.Equal(served, LoopbackGuard.IsLoopbackHost(new Microsoft.AspNetCore.Http.HostString(host)));
        // An empty Host header cannot be sent this way, because HttpClient would use the host of
        // the URL instead, so this case ends after the direct check.
        if (host.Length == 0)
            return;

        using var page = new HttpRequestMessage(HttpMethod.Get, _tracker.Server.Root + "/");
        page.Headers.Host = host;
        using var pageResponse = await Browser.SendAsync(page);
        using var post = new HttpRequestMessage(HttpMethod.Post, _tracker.Server.BaseUrl + "/initialize")
        {
            Content = new FormUrlEncodedContent([new("gameId", "77"), new("secretKey", TrackerFixture.Secret), new("deviceId", "d")]),
        };
        post.Headers.Host = host;
        using var postResponse = await Browser.SendAsync(post);

        var expected = served ? HttpStatusCode.OK : HttpStatusCode.BadRequest;
        Assert.Equal((expected, expected), (pageResponse.StatusCode, postResponse.StatusCode));
        // The post carries valid credentials, so a count of 0 shows that the refusal came before a
        // player was created.
        Assert.Equal(served ? 1 : 0, _tracker.Server.Store.Players().Count);
        if (!served)
            Assert.DoesNotContain("StackSiege", await pageResponse.Content.ReadAsStringAsync());
    }
}
