/*
 * Checks the tracker's fault injection: rules sent to /_faults change, delay or cut off the
 * replies to later requests. A typical test sets a rule through SetFault, posts through the
 * fixture, and then compares the reply with what the store kept, since some faults act instead of
 * the handling and others after it. Further tests cover which rules are valid, who may set them,
 * and a tracker started without the switch. Two tests use FaultInjector directly, with no HTTP
 * involved.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;

namespace StackSiege.Tracker.Tests;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    /// <summary>
    /// One client serves all the tests and sends the control header with every request. A test
    /// about a missing header therefore needs a client of its own.
    /// </summary>
    private static readonly HttpClient Control = ControlClient();
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    private static HttpClient ControlClient()
    {
        var client = new HttpClient();
        client.DefaultRequestHeaders.Add(FaultEndpoint.ControlHeader, "1");
        return client;
    }

    /// <summary>
    /// Only the members present in the anonymous object are sent, so a test names just the parts of
    /// the rule it needs. Asserting OK here makes a refused rule fail at once, rather than later as
    /// a puzzling normal reply.
    /// </summary>
    private async Task SetFault(object rule)
    {
        using var response = await Control.PostAsJsonAsync(_tracker.Server.BaseUrl + "/_faults", rule);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_status_and_body_replace_the_reply_for_the_given_number_of_requests()
    {
        await SetFault(new { endpoint = "initialize", statusCode = 500, body = "<html>oops</html>", times = 1 });

        var faulted = await _tracker.PostAsync("initialize", TrackerFixture.Form());
        // times = 1 was used up by the first post, so this one is handled normally without
        // clearing the rule.
        var normal = await _tracker.PostAsync("initialize", TrackerFixture.Form());

        Assert.Equal((500L, "<html>oops</html>"), (faulted.ResponseCode, faulted.Text));
        Assert.Equal(200, normal.ResponseCode);
        Assert.Equal(0, JsonDocument.Parse(normal.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());
        // A faulted request is recorded too, so both posts count.
        Assert.Equal(2, _tracker.Server.Store.Requests("initialize").Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"ServerReturnCode\":null}")]
    [InlineData("{\"ServerReturnCode\":\"abc\"}")]
    public async Task A_replacement_body_alone_keeps_status_200(string body)
    {
        // The body is returned as it stands, even where it is not a valid envelope, which lets
        // client code be tested against malformed replies.
        await SetFault(new { endpoint = "initialize", body });
        var reply = await _tracker.PostAsync("initialize", TrackerFixture.Form());
        Assert.Equal((200L, body), (reply.ResponseCode, reply.Text));
    }

    [Fact]
    public async Task A_delay_beyond_the_client_time_out_and_a_reset_give_transport_errors()
    {
        // The 30-second delay far exceeds the client's 1-second limit, so the client gives up
        // first. A response code of 0 means that no HTTP reply arrived.
        await SetFault(new { endpoint = "initialize", delayMilliseconds = 30_000 });
        var late = await _tracker.PostAsync("initialize", TrackerFixture.Form(), timeoutSeconds: 1);
        Assert.Equal(0, late.ResponseCode);
        Assert.Contains("timed out", late.Error);

        await SetFault(new { endpoint = "initialize", resetConnection = true });
        var reset = await _tracker.PostAsync("initialize", TrackerFixture.Form());
        Assert.Equal(0, reset.ResponseCode);
        Assert.NotNull(reset.Error);

        // Neither rule has a times limit, so the endpoint stays faulty until this DELETE; the post
        // after it gets 200 again.
        using (var clear = await Control.DeleteAsync(_tracker.Server.BaseUrl + "/_faults"))
            Assert.Equal(HttpStatusCode.OK, clear.StatusCode);
        Assert.Equal(200, (await _tracker.PostAsync("initialize", TrackerFixture.Form())).ResponseCode);
    }

    /// <summary>
    /// Posts one finished step named after the level, so level 7 becomes "L007", and returns the
    /// HTTP status, or 0 when the connection failed. The step names let a test see which posts were
    /// stored.
    /// </summary>
    private async Task<long> ProgressAsync(long player, int level)
    {
        var progress = "[{\"stepName\":\"L" + level.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + "\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]";
        var reply = await _tracker.PostAsync("updatePlayerProgress", TrackerFixture.Form([("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("progress", progress)]));
        return reply.ResponseCode;
    }

    [Fact]
    public async Task A_fraction_of_requests_fails_the_same_way_on_every_run_and_failed_ones_store_nothing()
    {
        // The player comes first because the rule for "*" also covers initialize: it could fail
        // that request, and would spend a random draw on it.
        var player = await _tracker.InitializePlayerAsync();
        await SetFault(new { endpoint = "*", probability = 0.5, seed = 7, statusCode = 503, body = "<html>busy</html>" });

        var codes = new List<long>();
        for (var level = 1; level <= 40; level++)
            codes.Add(await ProgressAsync(player, level));

        // Replays the server's decisions: the same seed gives the same sequence, one draw per
        // request, with a fault when the draw is below 0.5. The posts are awaited one by one, so
        // request n always meets draw n.
        var random = new Random(7);
        Assert.Equal(Enumerable.Range(0, 40).Select(_ => random.NextDouble() < 0.5 ? 503L : 200L), codes);
        // Guards the comparison above against a sequence that hardly ever fails or nearly always
        // does.
        Assert.InRange(codes.Count(c => c == 503), 10, 30);
        // Levels start at 1 and codes at index 0, hence i - 1. Only the steps answered with 200
        // may be in the store, in order.
        var delivered = Enumerable.Range(1, 40).Where(i => codes[i - 1] == 200).Select(i => $"L{i:D3}");
        Assert.Equal(delivered, _tracker.Server.Store.ProgressRecords().Select(r => r.StepName));
        // Failed requests still appear in the request log, marked as not handled and with the
        // fault described, although their progress was not stored.
        Assert.All(
            _tracker.Server.Store.Requests("updatePlayerProgress").Where(r => r.Fault is not null),
            r => Assert.Equal((TrackerReturnCodes.NotHandled, "status 503, body"), (r.ReturnCode, r.Fault)));
    }

    [Fact]
    public async Task Every_nth_request_is_reset_and_an_endpoint_rule_wins_over_the_rule_for_all()
    {
        var player = await _tracker.InitializePlayerAsync();
        // The count starts when the rule is set, so the player's initialize does not shift it: of
        // the six posts below, the third and sixth are reset.
        await SetFault(new { endpoint = "*", every = 3, resetConnection = true });
        await SetFault(new { endpoint = "performance", statusCode = 500, body = "down" });

        var codes = new List<long>();
        for (var level = 1; level <= 6; level++)
            codes.Add(await ProgressAsync(player, level));
        // Under the rule for "*" this would be the seventh request, which is not a multiple of
        // three and would pass. The 500 therefore comes from the endpoint's own rule.
        var performance = await _tracker.PostAsync("performance", TrackerFixture.Form(SampleForms.For("performance", player)));

        Assert.Equal([200L, 200, 0, 200, 200, 0], codes);
        Assert.Equal(["L001", "L002", "L004", "L005"], _tracker.Server.Store.ProgressRecords().Select(r => r.StepName));
        Assert.Equal((500L, "down"), (performance.ResponseCode, performance.Text));
        Assert.Empty(_tracker.Server.Store.Performance());

        // Removes the performance rule alone. The rule for "*" remains, but the next post is at
        // most the eighth it counts and not the ninth, so it gets through.
        using (await Control.DeleteAsync(_tracker.Server.BaseUrl + "/_faults?endpoint=performance"))
        {
        }

        Assert.Equal(200, (await _tracker.PostAsync("performance", TrackerFixture.Form(SampleForms.For("performance", player)))).ResponseCode);
    }

    [Fact]
    public async Task A_reply_lost_after_handling_makes_the_client_resend_and_the_session_record_stays_single()
    {
        var player = await _tracker.InitializePlayerAsync();
        var fields = SampleForms.For("updateSessionData", player);
        // handleFirst makes the server store the data before it drops the connection, so the
        // client sees a failure although the work was done.
        await SetFault(new { endpoint = "updateSessionData", handleFirst = true, resetConnection = true, times = 1 });

        var lost = await _tracker.PostAsync("updateSessionData", TrackerFixture.Form(fields));
        // Sending identical fields repeats the session key, which is how the server can recognise
        // the second delivery and raise Deliveries to 2 instead of adding a record.
        var resent = await _tracker.PostAsync("updateSessionData", TrackerFixture.Form(fields));

        Assert.Equal(0, lost.ResponseCode);
        Assert.NotNull(lost.Error);
        Assert.Equal(200, resent.ResponseCode);
        Assert.Contains(player + SampleForms.SessionKey, resent.Text);
        var record = Assert.Single(_tracker.Server.Store.SessionRecords());
        Assert.Equal(2, record.Deliveries);
        Assert.Equal(2, _tracker.Server.Store.Impressions().Count);
        Assert.Equal("reset, after handling", _tracker.Server.Store.Requests("updateSessionData")[0].Fault);
    }

    [Fact]
    public async Task A_time_out_stores_nothing_and_a_status_alone_keeps_the_normal_reply()
    {
        var player = await _tracker.InitializePlayerAsync();
        await SetFault(new { endpoint = "updatePlayerProgress", delayMilliseconds = 30_000, times = 1 });
        var late = await _tracker.PostAsync("updatePlayerProgress", TrackerFixture.Form(SampleForms.For("updatePlayerProgress", player)), timeoutSeconds: 1);
        Assert.Equal(0, late.ResponseCode);
        // Without handleFirst the delayed request is not handled before the client gives up, so no
        // progress is stored.
        Assert.Empty(_tracker.Server.Store.ProgressRecords());

        // A status without a body changes only the status code: the request is handled, its
        // progress is stored and the normal envelope comes back. Adding a body, as in the 503 rule
        // above, replaces the handling as well.
        await SetFault(new { endpoint = "updatePlayerProgress", statusCode = 502, times = 1 });
        var statusOnly = await _tracker.PostAsync("updatePlayerProgress", TrackerFixture.Form(SampleForms.For("updatePlayerProgress", player)));
        Assert.Equal(502, statusOnly.ResponseCode);
        Assert.Equal(0, JsonDocument.Parse(statusOnly.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());
        Assert.Single(_tracker.Server.Store.ProgressRecords());
    }

    [Theory]
    [InlineData("{\"endpoint\":\"*\",\"probability\":0}")]
    [InlineData("{\"endpoint\":\"*\",\"probability\":1.5}")]
    [InlineData("{\"endpoint\":\"*\",\"every\":0}")]
    [InlineData("{\"endpoint\":\"*\",\"every\":2,\"probability\":0.5}")]
    [InlineData("{\"endpoint\":\"\"}")]
    [InlineData("{\"endpoint\":\"nope\"}")]
    [InlineData("{\"endpoint\":\"initialize\",\"statusCode\":42}")]
    [InlineData("{\"endpoint\":\"initialize\",\"delayMilliseconds\":-1}")]
    [InlineData("not json")]
    public async Task Bad_rules_are_refused(string rule)
    {
        // The rule is sent as raw text because one row is not JSON at all. Control supplies the
        // required header and the content type is right, so the 400 is about the rule itself, such
        // as a probability of 1.5 or every combined with probability.
        using var content = new StringContent(rule, System.Text.Encoding.UTF8, "application/json");
        using var response = await Control.PostAsync(_tracker.Server.BaseUrl + "/_faults", content);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.2", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    public void Only_loopback_callers_count_as_local(string address, bool loopback)
    {
        // The whole 127.x.x.x range counts, as does an IPv4 loopback address mapped into IPv6.
        // Private and link-local addresses do not, though they are on the same network.
        Assert.Equal(loopback, LoopbackGuard.IsLoopback(IPAddress.Parse(address)));
    }

    [Fact]
    public async Task The_fault_endpoint_refuses_other_hosts_and_is_absent_when_switched_off()
    {
        var faults = new FaultInjector();
        // The endpoint is called directly with a made-up context, because a real connection from
        // this machine could not carry a remote address such as 10.0.0.5.
        var remote = new DefaultHttpContext();
        remote.Connection.RemoteIpAddress = IPAddress.Parse("10.0.0.5");
        remote.Request.Body = new MemoryStream("{\"endpoint\":\"initialize\",\"statusCode\":500}"u8.ToArray());
        var on = Options.Create(new TrackerSettings { FaultInjection = true });

        var refused = await FaultEndpoint.SetAsync(remote, faults, on);
        Assert.Equal(403, ((IStatusCodeHttpResult)refused).StatusCode);
        // Take returns null when no rule applies, so the refused rule was not kept.
        Assert.Null(faults.Take("initialize"));
        Assert.Equal(403, ((IStatusCodeHttpResult)FaultEndpoint.Clear(remote, faults, on)).StatusCode);

        var local = new DefaultHttpContext();
        local.Connection.RemoteIpAddress = IPAddress.Loopback;
        local.Request.Headers[FaultEndpoint.ControlHeader] = "1";
        var off = Options.Create(new TrackerSettings { FaultInjection = false });
        Assert.Equal(404, ((IStatusCodeHttpResult)FaultEndpoint.Clear(local, faults, off)).StatusCode);
        // Refusal finds nothing wrong with this loopback caller and its header, so the 404 above
        // is due to the switch being off.
        Assert.Null(FaultEndpoint.Refusal(local, on.Value));
    }

    // What a foreign web page can make a browser send, and the near misses of a local tool.
    [Theory]
    [InlineData("text/plain", false, "http://evil.example", null, 403)]
    [InlineData("text/plain", true, null, null, 415)]
    [InlineData("application/x-www-form-urlencoded", true, null, null, 415)]
    [InlineData("application/json", false, null, null, 403)]
    [InlineData("application/json", true, "http://evil.example", null, 403)]
    [InlineData("application/json", true, "null", null, 403)]
    [InlineData("application/json", true, "http://localhost:1", null, 403)]
    [InlineData("application/json", true, null, "rebound.evil.example", 400)]
    public async Task A_post_a_foreign_page_could_make_is_refused_and_changes_nothing(string contentType, bool controlHeader, string? origin, string? host, int status)
    {
        // The expected codes show the order of the checks: a missing control header or a foreign
        // Origin gives 403 even with the wrong content type, and 415 appears only once those pass.
        // An Origin on localhost with another port is refused too.
        using var post = new HttpRequestMessage(HttpMethod.Post, _tracker.Server.BaseUrl + "/_faults")
        {
            Content = new StringContent("{\"endpoint\":\"*\",\"statusCode\":500}", System.Text.Encoding.UTF8, contentType),
        };
        if (controlHeader)
            post.Headers.Add(FaultEndpoint.ControlHeader, "1");
        if (origin is not null)
            post.Headers.Add("Origin", origin);
        // Overriding Host leaves the connection going to the tracker, which imitates a foreign
        // name that resolves to this machine.
        if (host is not null)
            post.Headers.Host = host;
        // Control would add the control header to every request, so a bare client is needed for
        // the rows without it.
        using var plain = new HttpClient();
        using var response = await plain.SendAsync(post);

        Assert.Equal(status, (int)response.StatusCode);
        // The posted rule would turn every reply into a 500, so a normal answer here proves that
        // it was not stored.
        var reply = await _tracker.PostAsync("initialize", TrackerFixture.Form());
        Assert.Equal(200, reply.ResponseCode);
        Assert.Equal(0, JsonDocument.Parse(reply.Text).RootElement.GetProperty("ServerReturnCode").GetInt32());
    }

    [Fact]
    public async Task The_tracker_s_own_page_may_set_a_rule_and_a_tracker_started_without_the_switch_has_none()
    {
        using var own = new HttpRequestMessage(HttpMethod.Post, _tracker.Server.BaseUrl + "/_faults")
        {
            Content = JsonContent.Create(new { endpoint = "performance", statusCode = 503, times = 1 }),
        };
        // An Origin is accepted when it is the tracker's own root; Control still adds the control
        // header.
        own.Headers.Add("Origin", _tracker.Server.Root);
        using (var response = await Control.SendAsync(own))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(503, (await _tracker.PostAsync("performance", TrackerFixture.Form(SampleForms.For("performance", 1)))).ResponseCode);

        var settings = _tracker.Settings();
        // Copies the id and key but leaves FaultInjection unset, and gives the second tracker its
        // own database file so that the two do not share data.
        settings = new TrackerSettings { GameId = settings.GameId, SecretKey = settings.SecretKey, Database = settings.Database + ".plain.db" };
        await using var plain = await TrackerServer.StartAsync(settings);
        using (var response = await Control.PostAsJsonAsync(plain.BaseUrl + "/_faults", new { endpoint = "*", statusCode = 500 }))
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // Both codes mean that there is no such endpoint: routing answers 405 when the path is
        // known only for other methods.
        using (var response = await Control.DeleteAsync(plain.BaseUrl + "/_faults"))
            Assert.Contains(response.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.MethodNotAllowed });
        // With the switch off, setting a rule from code throws as well, so the HTTP route is not
        // the only one closed.
        Assert.Throws<InvalidOperationException>(() => plain.Faults.Set(new FaultRule { Endpoint = "*", StatusCode = 500 }));
        Assert.Null(plain.Faults.Take("initialize"));
    }

    [Fact]
    public void A_limited_rule_runs_out()
    {
        var faults = new FaultInjector();
        faults.Set(new FaultRule { Endpoint = "payment", StatusCode = 503, Times = 2 });
        // Take hands out the rule and spends one of its Times. With Times = 2 the third call gets
        // null, and initialize gets null because the rule names only payment.
        Assert.NotNull(faults.Take("payment"));
        Assert.NotNull(faults.Take("payment"));
        Assert.Null(faults.Take("payment"));
        Assert.Null(faults.Take("initialize"));
    }
}
