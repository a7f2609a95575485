/*
 * Sends hand-built posts with chosen Origin and Content-Type headers to a running tracker and
 * checks which ones it takes. The body is a well-formed form in every row, so the headers alone
 * decide the result. A refusal must show in the HTTP status and in the envelope, and the store
 * must hold no more than before the post.
 */
using System.Net;
using System.Text;

namespace StackSiege.Tracker.Tests;

/// <summary>Posts a web page could make a browser send are refused at the door and leave nothing behind.</summary>
public sealed class PostOriginTests : IAsyncLifetime
{
    private static readonly HttpClient Browser = new();
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    // The client's own form: url-encoded, no Origin. Browsers send Origin on every cross-site post.
    [Theory]
    [InlineData("initialize", null, "application/x-www-form-urlencoded", HttpStatusCode.OK)]
    [InlineData("initialize", null, "application/x-www-form-urlencoded; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("initialize", "own", "application/x-www-form-urlencoded", HttpStatusCode.OK)]
    [InlineData("initialize", "http://evil.example", "application/x-www-form-urlencoded", HttpStatusCode.Forbidden)]
    [InlineData("initialize", "null", "application/x-www-form-urlencoded", HttpStatusCode.Forbidden)]
    [InlineData("initialize", "http://localhost", "application/x-www-form-urlencoded", HttpStatusCode.Forbidden)]
    [InlineData("initialize", null, "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("initialize", null, "multipart/form-data; boundary=x", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("initialize", null, "application/json", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("initialize", null, null, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("updatePlayerProgress", "http://evil.example", "application/x-www-form-urlencoded", HttpStatusCode.Forbidden)]
    [InlineData("updatePlayerProgress", "http://evil.example", "text/plain", HttpStatusCode.Forbidden)]
    [InlineData("updatePlayerProgress", null, "text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("updateSessionData", null, "text/plain", HttpStatusCode.UnsupportedMediaType)]
    public async Task Only_the_clients_own_kind_of_post_is_taken(string endpoint, string? origin, string? contentType, HttpStatusCode expected)
    {
        // The endpoints other than initialize need a player the tracker knows. This has to come
        // before the count below, because registering the player stores a request of its own.
        var player = endpoint == "initialize" ? 0 : await _tracker.InitializePlayerAsync("device-9");
        var before = _tracker.Server.Store.Requests().Count;
        var fields = new[] { ("clientApiVersion", "1.2"), ("secretKey", TrackerFixture.Secret), ("gameId", "77") }
            .Concat(SampleForms.For(endpoint, player));
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2)));
        using var request = new HttpRequestMessage(HttpMethod.Post, _tracker.Server.BaseUrl + "/" + endpoint)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        // Adding without validation passes the header text on as written, where the typed property
        // would parse it first.
        if (contentType is not null)
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        // The word "own" stands for the server's root address, which is known only once it runs.
        // The text "null" is sent literally, as browsers do for an opaque origin, whereas a null
        // value leaves the header out.
        if (origin is not null)
            request.Headers.TryAddWithoutValidation("Origin", origin == "own" ? _tracker.Server.Root : origin);

        using var response = await Browser.SendAsync(request);

        // The origin is judged before the content type: a foreign origin with text/plain gives
        // Forbidden, not UnsupportedMediaType. A bare localhost origin is foreign too, as it
        // differs from the server's own root.
        Assert.Equal(expected, response.StatusCode);
        var reply = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        var stored = _tracker.Server.Store.Requests().Count - before;
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(TrackerReturnCodes.Success, reply.GetProperty("ServerReturnCode").GetInt32());
            Assert.Equal(1, stored);
            return;
        }

        Assert.Equal(TrackerReturnCodes.Refused, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(0, stored);
        Assert.Empty(_tracker.Server.Store.ProgressRecords());
        Assert.Empty(_tracker.Server.Store.SessionRecords());
        // Checked for initialize alone, because the other rows registered device-9 themselves and
        // so have a player in the store.
        if (endpoint == "initialize")
            Assert.Empty(_tracker.Server.Store.Players());
    }
}
