/*
 * Checks the client's one-off reports (payments, push token, AB-test attributes, advertising
 * identifier) by sending them to a local tracker and comparing callbacks, log, stored rows and
 * requests. A typical test starts the tracker, starts the client against its address, makes a call
 * and uses Settle to step frames until the expected number of requests is through. The reports
 * differ in what they do before initialization and after a failure, and that is the heart of these
 * tests. The client is reached through static members, so a ZorGm has to be created before
 * Reporting is used.
 */
using System.Globalization;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.ReportingTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Payments, push token, AB-test attributes and the advertising identifier against the local tracker over loopback.</summary>
public sealed class ZorGmReportingTests : IDisposable
{
    /// <summary>
    /// A constant because it also appears as an attribute argument.
    /// </summary>
    private const string AdvertisingId = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// The requests seen by the watcher. The handshake does not show up here, since tests find the
    /// list empty right after initialization, so counts and indexes refer to the reports alone.
    /// </summary>
    private readonly List<HttpPostRequest> _sent;
    /// <summary>
    /// Stays null in tests that need no server; Dispose stops it only when it was started.
    /// </summary>
    private TrackerServer? _tracker;

    public ZorGmReportingTests() => _sent = WatchRequests(_gm);

    /// <summary>
    /// Read anew on each use, because the static value is null until a client exists and again
    /// after a reset.
    /// </summary>
    private ZorGmReporting Reporting => ZorGm.Reporting!;

    public void Dispose()
    {
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    [Fact]
    public void The_client_creates_the_reporting_and_a_reset_forgets_it()
    {
        _ = new ZorGm(ProgressTestClient.Settings(false));
        Assert.NotNull(ZorGm.Reporting);
        Assert.NotNull(ZorGm.PlayerProgress);
        GmStatics.Reset();
        Assert.Null(ZorGm.Reporting);
    }

    /// <summary>
    /// Counting by format and recording impressions are separate: an AdFormat raises its session
    /// counter and an impression named "NaN", two of them merging into a count of 2. An
    /// ImpressionData adds only its own entry with its own count, so no session counter moves for
    /// it. Native has no counter, so it is refused and leaves no trace in the data.
    /// </summary>
    [Fact]
    public void The_reporting_owns_the_one_session_reporting_and_forwards_watched_ads_to_it()
    {
        _ = new ZorGm(ProgressTestClient.Settings(false));
        var session = Reporting.SessionReporting;
        Assert.Same(session, ZorGm.SessionReporting);

        Reporting.SaveAdWatched(AdFormat.Interstitial);
        Reporting.SaveAdWatched(AdFormat.Interstitial);
        Reporting.SaveAdWatched(new ImpressionData("applovin", "video", 2, 0.5f));
        Reporting.SaveAdWatched(AdFormat.Native);

        Assert.Equal((0, 2, 0), (session.BannerCountInCurrentSession, session.InterstitialCountInCurrentSession, session.RewardedCountInCurrentSession));
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0},{\"n\":\"applovin\",\"f\":\"video\",\"c\":2,\"r\":0.5}]}",
            _gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Contains(_gm.Log.Errors, e => e.EndsWith("[ZorGmSessionReporting] : Enter a valid AdFormat! Current AdFormat: Native", StringComparison.Ordinal));
    }

    /// <summary>
    /// The session client brings its own tracker, which is why the tracker field of this class is
    /// not used. Watched ads are not sent by themselves; the pause ends the session record and
    /// takes them along.
    /// </summary>
    [Fact]
    public void Ads_reported_through_the_facade_reach_the_tracker_with_the_next_session_record()
    {
        using var client = new SessionTestClient(_gm);
        client.StartTracker();
        client.StartClient();
        Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        Reporting.SaveAdWatched(new ImpressionData("applovin", "video", 3, 1.5f));
        client.Advance(4);

        client.Reporting.OnPauseStateChanged(true);

        Assert.True(client.AdvanceUntil(() => client.Tracker!.Store.SessionRecords().Count == 1, 3));
        Assert.Equal([("NaN", "", 1, 0d), ("applovin", "video", 3, 1.5d)],
            client.Tracker!.Store.Impressions().OrderBy(i => i.Id).Select(i => (i.AdNetwork, i.AdUnitFormat, i.WatchCount, i.AdRevenue)));
        Assert.Equal(4, client.Tracker.Store.SessionRecords().Single().Duration);
    }

    /// <summary>
    /// Null leaves a field out, but an empty currency is still sent as an empty field. The prices
    /// are strings because an attribute cannot hold a decimal. The order of the names is part of
    /// the check.
    /// </summary>
    [Theory]
    [InlineData(null, null, "clientApiVersion,secretKey,gameId,playerId,isSubscription,receipt,userInitiated", null)]
    [InlineData("4.99", "EUR", "clientApiVersion,secretKey,gameId,playerId,isSubscription,receipt,price,currency,userInitiated", "4.99")]
    [InlineData("1000", null, "clientApiVersion,secretKey,gameId,playerId,isSubscription,receipt,price,userInitiated", "1000")]
    [InlineData(null, "", "clientApiVersion,secretKey,gameId,playerId,isSubscription,receipt,currency,userInitiated", null)]
    public void The_payment_form_carries_price_and_currency_only_when_given(string? price, string? currency, string names, string? priceText)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A comma culture must not leak into the price.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            ZorGm.PlayerId = 31;
            var form = ZorGmReporting.CreatePaymentForm(true, "receipt-1", false,
                price is null ? null : decimal.Parse(price, CultureInfo.InvariantCulture), currency);

            Assert.Equal(names, string.Join(",", form.Fields.Select(f => f.Key)));
            var fields = form.Fields.ToDictionary(f => f.Key, f => f.Value);
            // Booleans travel as "1" and "0", not as "True" and "False".
            Assert.Equal(("31", "1", "receipt-1", "0"), (fields["playerId"], fields["isSubscription"], fields["receipt"], fields["userInitiated"]));
            Assert.Equal(priceText, fields.GetValueOrDefault("price"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The French culture would write 4,99; the tracker has to store 4.99 all the same. The reply
    /// is handed to the callback as parsed, so the game can read the paymentId from it.
    /// </summary>
    [Fact]
    public void An_approved_payment_reaches_the_tracker_and_hands_back_its_reply()
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        var outcome = new List<(bool Success, Dictionary<string, object?>? Reply)>();

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Reporting.Payment(false, "receipt-abc", true, 4.99m, "USD", (ok, reply) => outcome.Add((ok, reply)));
            // True at once, before any frame has run; this is what blocks a second payment.
            Assert.True(Reporting.IsPaymentInProgress);
            Settle(_gm, _sent, 1);
        }
        finally
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        }

        var (success, reply) = Assert.Single(outcome);
        Assert.True(success);
        Assert.True(reply!.ContainsKey("paymentId"));
        Assert.False(Reporting.IsPaymentInProgress);
        var stored = Assert.Single(_tracker.Store.Payments());
        Assert.Equal(("receipt-abc", "4.99", "USD", true, false), (stored.Receipt, stored.Price, stored.Currency, stored.UserInitiated, stored.IsSubscription));
        Assert.Contains(_gm.Log.Lines, l => l.Text.Contains("Payment APPROVED!", StringComparison.Ordinal));
        // A payment is sent with timeout 0, where the push token and advertising reports use 10.
        Assert.Equal((0, true, false), (_sent[0].TimeoutSeconds, _sent[0].ChunkedTransfer, _sent[0].UseExpectContinue));
    }

    /// <summary>
    /// Success needs both status 200 and an approving body. The reply is handed back only when a
    /// 200 carried readable JSON, so a callback with false may come with or without one.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":1,\"message\":\"no\"}", true)]
    [InlineData(200, "not json", false)]
    [InlineData(503, "{\"ServerReturnCode\":0}", false)]
    public void A_refused_payment_calls_back_with_false(int status, string body, bool replyHandedBack)
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        // Times = 1 makes only the first answer bad. A retry would then succeed and show up as a
        // second request.
        _tracker.Faults.Set(new FaultRule { Endpoint = "payment", StatusCode = status, Body = body, Times = 1 });
        var outcome = new List<(bool Success, Dictionary<string, object?>? Reply)>();

        Reporting.Payment(true, "r", false, null, null, (ok, reply) => outcome.Add((ok, reply)));
        Settle(_gm, _sent, 1);

        var (success, reply) = Assert.Single(outcome);
        Assert.False(success);
        Assert.Equal(replyHandedBack, reply is not null);
        if (status != 200)
            Assert.Contains(_gm.Log.Errors, e => e.Contains("Payment REJECTED! responseCode: 503 errorCode: {\"ServerReturnCode\":0}", StringComparison.Ordinal));
        Assert.False(Reporting.IsPaymentInProgress);
        // Longer than the ten seconds after which the push token is retried: a payment is not
        // repeated by itself, and the caller has to decide.
        _gm.StepSeconds(11);
        Assert.Single(_sent);
    }

    /// <summary>
    /// The receipt is checked only after the wait for initialization, so the caller gets no answer
    /// at first, then false with no reply. The tracker is never asked.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_payment_without_a_receipt_waits_for_initialization_then_fails_without_sending(string? receipt)
    {
        StartTracker();
        Start(_tracker!.BaseUrl);
        var outcome = new List<(bool, Dictionary<string, object?>?)>();

        Reporting.Payment(false, receipt, true, 1m, "EUR", (ok, reply) => outcome.Add((ok, reply)));
        Assert.Empty(outcome);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        Assert.Equal([(false, null)], outcome);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Receipt is EMPTY!", StringComparison.Ordinal));
        _gm.Step(5);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// The second caller gets its false within the call itself, before any frame, so it is not left
    /// waiting. The running payment goes on undisturbed, and only receipt "one" is stored.
    /// </summary>
    [Fact]
    public void A_second_payment_while_one_runs_is_refused_and_told_so()
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        var first = new List<bool>();
        var second = new List<bool>();

        Reporting.Payment(false, "one", true, null, null, (ok, _) => first.Add(ok));
        Reporting.Payment(false, "two", true, null, null, (ok, _) => second.Add(ok));
        Assert.Equal([false], second);
        Settle(_gm, _sent, 1);

        Assert.Equal([true], first);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Coroutine ALREADY exists!", StringComparison.Ordinal));
        Assert.Equal("one", Assert.Single(_tracker.Store.Payments()).Receipt);
    }

    /// <summary>
    /// The sent flag is stored in the preferences as well as in the configuration, so it can hold
    /// for later runs too. The second argument never reaches the tracker: its stored fields contain
    /// no trace of it.
    /// </summary>
    [Fact]
    public void The_push_token_is_sent_once_and_later_calls_send_nothing()
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);

        Reporting.UpdatePushToken("token-1", "onesignal-1");
        Settle(_gm, _sent, 1);
        Assert.True(ZorGm.Config!.IsPushTokenSent);
        Assert.Equal(1, _gm.Preferences.GetInt(ZorGmConfig.IsPushTokenSentKey));
        Assert.Equal("token-1", Assert.Single(_tracker.Store.PushTokens()).Value);
        Assert.Equal((10, true, false), (_sent[0].TimeoutSeconds, _sent[0].ChunkedTransfer, _sent[0].UseExpectContinue));
        Assert.DoesNotContain(_tracker.Store.Requests("updatePlayerPushAttributes"), r => r.FieldsJson.Contains("onesignal", StringComparison.Ordinal));

        Reporting.UpdatePushToken("token-2", null);
        _gm.Step(3);
        Assert.Single(_sent);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("PushToken is ALREADY updated!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_push_token_is_retried_every_ten_seconds_of_real_time()
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        // Two refusals, so the third request is the first to be accepted. The status is 200 and
        // only the return code refuses, which still counts as a failure here.
        _tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerPushAttributes", Body = "{\"ServerReturnCode\":7}", Times = 2 });

        Reporting.UpdatePushToken("token-1", null);
        Settle(_gm, _sent, 1);
        Assert.False(ZorGm.Config!.IsPushTokenSent);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Push Attributes Update FAILED!\nresponseCode: 200", StringComparison.Ordinal));
        var failedAt = _gm.Now;

        // Just short of the ten-second wait, so still a single request.
        _gm.StepSeconds(9.5);
        Assert.Single(_sent);
        Settle(_gm, _sent, 3);
        Assert.InRange(_sent.Count, 3, 3);
        Assert.True(ZorGm.Config.IsPushTokenSent);
        // Two waits of ten seconds lie between the first failure and the success.
        Assert.True(_gm.Now - failedAt >= 20);
    }

    /// <summary>
    /// Return code 4 fails, while 7 and an empty body pass, unlike the push token, for which 7 is a
    /// refusal. The first row sets no fault and lets the tracker answer for itself.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData(503, null, false)]
    [InlineData(200, "{\"ServerReturnCode\":4}", false)]
    [InlineData(200, "{\"ServerReturnCode\":7}", true)]
    [InlineData(200, "", true)]
    public void Ab_test_attributes_call_back_with_the_outcome(int? status, string? body, bool expected)
    {
        StartTracker();
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        if (status is not null)
            _tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerAbTestAttributes", StatusCode = status, Body = body, Times = 1 });
        var outcome = new List<bool>();

        Reporting.UpdateAbTestAttributes(5, 3, outcome.Add);
        Settle(_gm, _sent, 1);

        // Status 200 is the tracker's word that it took them, unless its body says it stored nothing.
        Assert.Equal([expected], outcome);
        // The stored values are checked only when the tracker itself answered, not when the answer
        // was prepared by a fault rule.
        if (expected && status is null)
            Assert.Equal((5, 3), (_tracker.Store.AbTestAttributes()[0].AbTestId, _tracker.Store.AbTestAttributes()[0].AbTestGroup));
        Assert.Equal(expected, !_gm.Log.Errors.Any(e => e.Contains("AB Test update FAILED!", StringComparison.Ordinal)));
        // As with payments, there is no retry after a failure; the callback is the only sign of it
        // besides the log.
        _gm.StepSeconds(11);
        Assert.Single(_sent);
    }

    /// <summary>
    /// Unlike a payment, this call does not wait for initialization. It ends with an error and
    /// never calls back, so a caller must not rely on the callback to go on.
    /// </summary>
    [Fact]
    public void Ab_test_attributes_before_initialization_end_without_a_callback()
    {
        _ = new ZorGm(ProgressTestClient.Settings(false));
        var outcome = new List<bool>();

        Reporting.UpdateAbTestAttributes(1, 1, outcome.Add);
        _gm.Step(3);

        Assert.Empty(outcome);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("UpdateAbTestAttributesCoroutine", StringComparison.Ordinal) && e.Contains("Zorvat GM is NOT initialized yet!", StringComparison.Ordinal));
        Assert.Empty(_sent);
    }

    [Fact]
    public void On_the_first_session_a_received_advertising_identifier_is_sent_once_the_client_is_initialized()
    {
        StartTracker();
        // Set before the start, so that the handshake already finds the identifier.
        _gm.Advertising.Id = AdvertisingId;
        Start(_tracker!.BaseUrl);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        // The handshake carried the identifier and marked it as sent; a granted authorization would force a resend.
        Assert.True(ZorGm.Config!.IsAdvertisingIdUpdated);
        // Clears the mark left by the handshake; without this the report would stop at "ALREADY
        // Sent!", which the second call below shows.
        ZorGm.Config.IsAdvertisingIdUpdated = false;
        Reporting.OnAdvertisingIdReceived();
        Settle(_gm, _sent, 1);

        Assert.Equal(AdvertisingId, Assert.Single(_tracker.Store.AdvertiserIds()).Value);
        Assert.True(ZorGm.Config.IsAdvertisingIdUpdated);
        Assert.Equal((10, true, false), (_sent[0].TimeoutSeconds, _sent[0].ChunkedTransfer, _sent[0].UseExpectContinue));

        Reporting.OnAdvertisingIdReceived();
        _gm.Step(3);
        Assert.Single(_sent);
        Assert.Contains(_gm.Log.Lines, l => l.Text.Contains("Advertising Id is ALREADY Sent!", StringComparison.Ordinal));
    }

    [Fact]
    public void The_configuration_announcing_an_identifier_before_the_handshake_leads_to_one_report()
    {
        StartTracker();
        // Leaves the platform's answer open, so the handshake goes out without an identifier and
        // the flag stays false. The test delivers the answer later through Pending, and that alone
        // has to trigger the report.
        _gm.Advertising.Answer = false;
        Start(_tracker!.BaseUrl);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        Assert.False(ZorGm.Config!.IsAdvertisingIdUpdated);

        _gm.Advertising.Pending!(AdvertisingId, true, "");
        Settle(_gm, _sent, 1);

        Assert.Equal(AdvertisingId, Assert.Single(_tracker.Store.AdvertiserIds()).Value);
        Assert.True(ZorGm.Config.IsAdvertisingIdUpdated);
    }

    /// <summary>
    /// Being initialized is not enough for this report: it also waits for the controller's own
    /// flag. The client is therefore put together by hand here, without a controller that would set
    /// the flag.
    /// </summary>
    [Fact]
    public void A_received_identifier_waits_for_the_controller_to_finish_its_start_up()
    {
        StartTracker();
        _gm.Advertising.Answer = false;
        Assert.True(ZorGm.SetTrackerUrl(_tracker!.BaseUrl));
        StackSiege.Sdk.Utils.InternetConnectionController.Initialize();
        _ = new ZorGm(ProgressTestClient.Settings(false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));

        _gm.Advertising.Pending!(AdvertisingId, true, "");
        _gm.Step(5);
        Assert.Empty(_sent);

        // Plays the part of the controller finishing its start-up; the waiting report goes out
        // from here.
        ZorGmControllerBase.IsInitialized = true;
        Settle(_gm, _sent, 1);
        Assert.Equal(AdvertisingId, Assert.Single(_tracker.Store.AdvertiserIds()).Value);
    }

    /// <summary>
    /// A granted authorization sends the identifier even though it is marked as sent. A denial
    /// sends nothing, so the count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(IDFAAuthorizationStatus.Authorized, 2)]
    [InlineData(IDFAAuthorizationStatus.Denied, 1)]
    public void A_later_authorization_sends_the_identifier_again_even_though_it_went_out(IDFAAuthorizationStatus answer, int reports)
    {
        StartTracker();
        _gm.Device.Platform = StackSiege.Platform.Device.DevicePlatform.IPhone;
        _gm.Advertising.Id = AdvertisingId;
        var prompt = new Fakes.FakeTrackingPrompt();
        ZorGmIDFAController.UsePrompt(prompt);
        StartAndInitialize(_gm, _tracker!.BaseUrl);
        // The handshake has marked the identifier as sent; clearing the mark gives a first report
        // for the authorization to repeat.
        ZorGm.Config!.IsAdvertisingIdUpdated = false;
        Reporting.OnAdvertisingIdReceived();
        Settle(_gm, _sent, 1);
        Assert.True(ZorGm.Config.IsAdvertisingIdUpdated);

        ZorGmIDFAController.RequestAuthorization(false, true);
        prompt.Answer(answer);
        _gm.Step(5);
        // Settle steps until the expected count is reached, so it is used only where another
        // request is due; the denied row has just the five frames above.
        if (reports > 1)
            Settle(_gm, _sent, reports);
        Assert.Equal(reports, _tracker.Store.Requests("updatePlayerAdvertiserId").Count);

        // Only the first change counts.
        ZorGmIDFAController.RequestAuthorization(false, true);
        _gm.Step(5);
        Assert.Equal(reports, _sent.Count);
    }

    /// <summary>
    /// The two rules differ in strength. An absent identifier is never sent, not even when forced;
    /// a real one on a later session is skipped by the normal path but sent by the forced one.
    /// </summary>
    [Theory]
    [InlineData(ZorGmConfig.ZeroAdvertisingId, true)]
    [InlineData("", true)]
    [InlineData(AdvertisingId, false)]
    public void The_advertising_identifier_is_not_sent_when_absent_or_not_the_first_session(string id, bool firstSession)
    {
        StartTracker();
        // Written before the start, since the configuration reads it when it is created.
        if (!firstSession)
            _gm.Preferences.SetInt(ZorGmConfig.IsFirstTimeKey, 0);
        _gm.Advertising.Answer = false;
        Start(_tracker!.BaseUrl);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        // Set directly, after a handshake that carried no identifier, so that only the two calls
        // below can send it.
        ZorGm.Config!.AdvertisingId = id;

        Reporting.OnAdvertisingIdReceived();
        Reporting.UpdatePlayerAdvertisingId(true);
        _gm.Step(5);

        if (firstSession)
        {
            Assert.Empty(_sent);
        }
        else
        {
            // Only the forced path sends on a later session.
            Assert.Contains(_gm.Log.Lines, l => l.Text.Contains("Not First Session, Skip Advertiser Id Update", StringComparison.Ordinal));
            Settle(_gm, _sent, 1);
            Assert.Single(_sent);
        }
        Assert.DoesNotContain(_tracker.Store.AdvertiserIds(), a => a.Value == ZorGmConfig.ZeroAdvertisingId);
    }

    /// <summary>
    /// The outcome follows the HTTP status here, with or without a body. A failure leaves the flag
    /// false and the report keeps trying, so the caller need not repeat the call.
    /// </summary>
    [Theory]
    [InlineData(503, null)]
    [InlineData(500, "{\"ServerReturnCode\":2}")]
    [InlineData(404, "")]
    public void A_refused_advertising_identifier_is_retried_until_taken(int status, string? body)
    {
        StartTracker();
        _gm.Advertising.Answer = false;
        Start(_tracker!.BaseUrl);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        ZorGm.Config!.AdvertisingId = AdvertisingId;
        _tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerAdvertiserId", StatusCode = status, Body = body, Times = 1 });

        Reporting.UpdatePlayerAdvertisingId(false);
        Settle(_gm, _sent, 1);
        Assert.False(ZorGm.Config.IsAdvertisingIdUpdated);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Player Advertising Id could NOT be updated! Retrying...", StringComparison.Ordinal));

        // Just over the ten-second wait. The fault rule is used up by then, so the second request
        // is accepted and one identifier is stored.
        _gm.StepSeconds(10.5);
        Settle(_gm, _sent, 2);
        Assert.True(ZorGm.Config.IsAdvertisingIdUpdated);
        Assert.Single(_tracker.Store.AdvertiserIds());
    }

    /// <summary>
    /// A report made too early logs the error but is not dropped, unlike AB-test attributes; it
    /// waits for initialization. It then checks the sent flag again, which keeps the identifier
    /// from going out twice.
    /// </summary>
    [Fact]
    public void An_advertising_report_before_initialization_goes_out_once_the_client_is_initialized()
    {
        StartTracker();
        _gm.Advertising.Answer = false;
        // Stored before the start, so the configuration has an identifier although the platform
        // never answers.
        _gm.Preferences.SetString(ZorGmConfig.AdvertisingIdKey, AdvertisingId);
        Start(_tracker!.BaseUrl);

        Reporting.UpdatePlayerAdvertisingId(false);
        _gm.Step(2);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Zorvat GM is NOT initialized yet!", StringComparison.Ordinal));
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        // The handshake itself carried the stored identifier, so the deferred report finds it sent.
        _gm.Step(3);
        Assert.Contains(_gm.Log.Lines, l => l.Text.Contains("Advertising Id is ALREADY Sent!", StringComparison.Ordinal));
        Assert.Empty(_sent);
    }

    /// <summary>
    /// Call this before reading _tracker. Keeping the server in the field is what lets Dispose stop
    /// it when an assertion fails halfway.
    /// </summary>
    private void StartTracker() => _tracker = TrackerFixture.Start();
}
