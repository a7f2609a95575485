/*
 * Checks the tracker's HTML page in two ways: fetched over HTTP after hostile and ordinary posts,
 * and built straight from the server's store after many registrations. xUnit creates a new
 * instance for each test case, so each has its own fixture and an empty database, and the rows on
 * the page come only from that case's posts.
 */
using System.Net;

namespace StackSiege.Tracker.Tests;

public sealed class TrackerPageTests : IAsyncLifetime
{
    private static readonly HttpClient Browser = new();
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    [Theory]
    [InlineData("/")]
    [InlineData("/tracker/ui")]
    public async Task The_page_lists_what_arrived_as_encoded_text_without_any_secret(string path)
    {
        // The markup goes in through two different posts, a device id and a step name, so escaping
        // is checked for both.
        var player = await _tracker.InitializePlayerAsync("<script>alert(1)</script>");
        await _tracker.ReplyAsync("updatePlayerProgress", [("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("progress", "[{\"stepName\":\"<img src=x onerror=alert(2)>\",\"stepCount\":1,\"stepDuration\":95,\"status\":1}]")]);
        foreach (var endpoint in new[] { "updateSessionData", "updateSession", "performance", "updatePlayerPushAttributes" })
            await _tracker.ReplyAsync(endpoint, SampleForms.For(endpoint, player));

        using var response = await Browser.GetAsync(_tracker.Server.Root + path);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("&lt;img src=x onerror=alert(2)&gt;", html);
        // Holds for the whole page, so the page cannot gain a script or image tag of its own
        // without failing here.
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<img", html);
        Assert.Contains(player + SampleForms.SessionKey, html);
        Assert.Contains("admob", html);
        Assert.Contains("Pixel 7", html);
        // The table must follow its heading directly; a section without rows shows a "None yet."
        // paragraph there instead.
        Assert.Contains("<h2>Sessions (legacy)</h2><table>", html);
        Assert.DoesNotContain(TrackerFixture.Secret, html);
        Assert.DoesNotContain("token-1", html);
    }

    [Fact]
    public async Task Only_the_latest_rows_are_listed_newest_first()
    {
        // Five more devices than the limit push out 000 to 004, so 004 is the newest one dropped
        // and 005 the oldest one kept. The padding to three digits stops one name from matching
        // inside a longer one.
        for (var i = 0; i < TrackerPage.RowsPerTable + 5; i++)
            await _tracker.InitializePlayerAsync("device-" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));

        var html = TrackerPage.Build(_tracker.Server.Store);

        Assert.DoesNotContain("device-004", html);
        Assert.Contains("device-005", html);
        Assert.True(html.IndexOf("device-054", StringComparison.Ordinal) < html.IndexOf("device-053", StringComparison.Ordinal));
        Assert.Contains("<h2>Performance reports</h2><p>None yet.</p>", html);
    }
}
