/*
 * Posts forms to a running tracker and checks the JSON envelope that comes back, along with what
 * the store kept. The fixture starts before each test and is disposed after it, and xUnit builds a
 * new class instance per test, so each test has its own fixture. Most tests first initialise a
 * player, whose id then goes into the form fields.
 */
using System.Text.Json;
using StackSiege.Platform.Net;

namespace StackSiege.Tracker.Tests;

public sealed class EnvelopeEndpointTests : IAsyncLifetime
{
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    /// <summary>
    /// Rows come from TrackerEndpoints.Names, so a name added there is tested too and needs fields
    /// from SampleForms.For.
    /// </summary>
    public static TheoryData<string> OtherEndpoints()
    {
        var data = new TheoryData<string>();
        foreach (var name in TrackerEndpoints.Names.Where(n => n != "initialize"))
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(OtherEndpoints))]
    public async Task Every_endpoint_answers_in_the_envelope_checks_the_key_and_stores_the_request(string endpoint)
    {
        var player = await _tracker.InitializePlayerAsync();
        var fields = SampleForms.For(endpoint, player);
        // This endpoint follows up on session data, so a post of that data for the same player
        // goes first.
        if (endpoint == "updateSessionDataSuccess")
            await _tracker.PostAsync("updateSessionData", TrackerFixture.Form(SampleForms.For("updateSessionData", player)));
        var ok = await _tracker.PostAsync(endpoint, TrackerFixture.Form(fields));
        // The same fields go out again with a wrong key, so the key alone accounts for the
        // different answer.
        var refused = await _tracker.PostAsync(endpoint, TrackerFixture.Form(fields, "nope"));

        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal(0, JsonDocument.Parse(ok.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());
        var refusal = JsonDocument.Parse(refused.Text).RootElement;
        Assert.Equal(2, refusal.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("secret key", refusal.GetProperty("message").GetString());
        // The refused request is stored as well, with return code 2. Taking the last two leaves
        // aside anything stored earlier for the endpoint.
        Assert.Equal([0, 2], _tracker.Server.Store.Requests(endpoint).TakeLast(2).Select(r => r.ReturnCode));
    }

    [Fact]
    public async Task Session_data_is_answered_with_the_keys_it_carried()
    {
        var player = await _tracker.InitializePlayerAsync();
        // The k value is the player id plus a suffix: player 12 sends "12_1700000000" and must get
        // exactly that back in Keys.
        var form = TrackerFixture.Form([
            ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("sessionData", "{\"impressionDataList\":[{\"k\":\"" + player + "_1700000000\",\"d\":31,\"i\":\"{}\"}]}"),
        ]);
        var reply = await _tracker.PostAsync("updateSessionData", form);

        Assert.Equal("{\"ServerReturnCode\":0,\"Keys\":[\"" + player + "_1700000000\"]}", reply.Text);
    }

    [Fact]
    public async Task Unreadable_session_data_is_a_bad_request()
    {
        var player = await _tracker.InitializePlayerAsync();
        // The failure is read from the envelope's code 1, and the message has to name the
        // offending field.
        var reply = JsonDocument.Parse((await _tracker.PostAsync("updateSessionData", TrackerFixture.Form([
            ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("sessionData", "{not json"),
        ]))).Text).RootElement;

        Assert.Equal(1, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.Contains("\"sessionData\" is not JSON", reply.GetProperty("message").GetString());
        Assert.Empty(_tracker.Server.Store.SessionRecords());
    }

    [Fact]
    public async Task An_unknown_endpoint_is_not_found()
    {
        var reply = await _tracker.PostAsync("dropTables", TrackerFixture.Form());
        Assert.Equal(404, reply.ResponseCode);
        // Requests() without an endpoint covers all of them, so this check works only because the
        // test makes no earlier post.
        Assert.Empty(_tracker.Server.Store.Requests());
    }

    [Fact]
    public async Task Chunked_posts_with_expect_continue_are_read_too()
    {
        var player = await _tracker.InitializePlayerAsync();
        // Nothing here sets chunking or Expect; how the request travels is up to FormPost. The
        // exact success reply shows that the server could read the fields and the key.
        var request = FormPost.Create(_tracker.Server.BaseUrl + "/updateSession", TrackerFixture.Form(SampleForms.For("updateSession", player)));
        request.TimeoutSeconds = 30;
        await request.Send().Completion;
        Assert.Equal("{\"ServerReturnCode\":0}", request.Text);
    }
}
