/*
 * Drives session reporting against a local tracker with faults set on chosen endpoints, and checks
 * that a record is neither lost nor counted twice. A pause turns the time and ad watches gathered
 * so far into a keyed record, which stays pending in the preferences until updateSessionData
 * answers 200. Its key then waits in a second preference until updateSessionDataSuccess confirms
 * it. Tests start the tracker before the client, move virtual time on, and compare both
 * preferences with the tracker's store. A restart drops the client's state but leaves the
 * preferences and the store in place.
 */
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Routines;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Session records against the local tracker over loopback: failures, lost replies, restarts, legacy posts.</summary>
public sealed class SessionDeliveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so preferences, log and virtual
    /// clock are not shared between cases.
    /// </summary>
    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Stays null until a test calls Client(), which is why Dispose tolerates null.
    /// </summary>
    private SessionTestClient? _client;

    public void Dispose()
    {
        // The client goes first because it was built on the context and still holds it.
        _client?.Dispose();
        _gm.Dispose();
    }

    [Fact]
    public void A_failed_post_keeps_the_record_and_the_retry_sends_its_key_again_with_newer_ones()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // Times = 1 limits the 503 to the first post, so the retry meets a healthy tracker.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 503, Body = "<html>busy</html>", Times = 1 });

        client.Advance(6);
        client.Reporting.OnPauseStateChanged(true);
        // The 2 s limit ends well before the retry is due, so the checks below see the state
        // between failure and retry.
        Assert.True(client.AdvanceUntil(() => _gm.Log.Errors.Any(e => e.Contains("ReportSessionForNewMarketing FAILED!\nresponseCode: 503", StringComparison.Ordinal)), 2));
        var first = Assert.Single(client.Pending().SentImpressionDataList);
        Assert.Equal(6, first.Duration);
        Assert.Empty(client.Tracker.Store.SessionRecords());
        Assert.True(CoroutineController.IsCoroutineRunning(ZorGmSessionReporting.RetrySessionDataKey));

        // Watched while the first record is still pending, so it must end up in a second record
        // and leave the first one's key and duration alone.
        client.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        Assert.True(client.AdvanceUntil(() => client.Tracker.Store.SessionRecords().Count == 2 && client.Pending().SentImpressionDataList.Count == 0, 11));

        // The last post received is the retry. It carries the pending record first and the newer
        // one after it, in the order they were made.
        var retried = client.PostedSessionData()[^1].SentImpressionDataList;
        Assert.Equal(2, retried.Count);
        Assert.Equal(first.Key, retried[0].Key);
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":1,\"r\":0.0}]}", retried[1].ImpressionData);
        Assert.Equal(1, client.Tracker.Store.Impressions().Single().WatchCount);
        Assert.Empty(client.Pending().SentImpressionDataList);
    }

    /// <summary>
    /// With false the tracker never sees the first post and stores the record on the resend; with
    /// true it stores the first post and must recognise the resend by its key.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_restart_while_a_send_is_in_flight_resends_under_the_same_key_and_the_tracker_keeps_it_once(bool trackerTookIt)
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // Either the request dies before the tracker handles it, or the tracker stores it and the reply is lost.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionData", ResetConnection = true, HandleFirst = trackerTookIt, Times = 1 });
        // These 7 s become the duration that the tracker must hold after the restart.
        client.Advance(7);
        client.Reporting.OnPauseStateChanged(true);
        // The record is already in the preferences while its post is under way, which is what lets
        // the next run find it and send the same key.
        var key = Assert.Single(client.Pending().SentImpressionDataList).Key;
        // The transfer has ended but no frame has handled its outcome: the process dies in between.
        client.AwaitTransfers();

        client.Restart();
        client.StartClient();
        // Both conditions are needed: delivery empties the pending list, but the key stays in the
        // other preference until the confirmation has been answered.
        Assert.True(client.AdvanceUntil(() => client.Pending().SentImpressionDataList.Count == 0 &&
                                             _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0, 30));

        var record = Assert.Single(client.Tracker.Store.SessionRecords());
        // Deliveries counts how often the tracker received the key: 1 when the first request died
        // unhandled, 2 when only its reply was lost. The duration stays 7 either way, so a repeat
        // does not add to it.
        Assert.Equal((key, 7, trackerTookIt ? 2 : 1), (record.Key, record.Duration, record.Deliveries));
        Assert.NotNull(record.ConfirmedAt);

        // The new run's server clock starts where the old one did; its records still get keys of their own.
        client.Advance(2);
        client.Reporting.OnPauseStateChanged(true);
        Assert.True(client.AdvanceUntil(() => client.Tracker.Store.SessionRecords().Count == 2, 5));
        Assert.Equal(2, client.Tracker.Store.SessionRecords().Select(r => r.Key).Distinct().Count());
    }

    [Fact]
    public void Keys_delivered_but_unconfirmed_are_confirmed_by_the_next_run()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // Without a Times limit the confirmations keep failing until the faults are cleared, while
        // the records themselves get through.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionDataSuccess", ResetConnection = true });
        client.Advance(3);
        client.Reporting.OnPauseStateChanged(true);
        // IsDone is also true for a transfer that failed, so this waits for a confirmation that
        // was tried and lost.
        Assert.True(client.AdvanceUntil(() => client.SentTo("updateSessionDataSuccess").Any(r => r.IsDone), 3));
        var key = _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey);
        // With one record delivered, the preference holds just its key and no separator, so it can
        // be compared whole.
        Assert.Equal(client.Tracker.Store.SessionRecords().Single().Key, key);

        client.Tracker.Faults.Clear();
        client.Restart();
        client.StartClient();
        // The test raises no pause in the new run: starting the client is enough to send the
        // stored key for confirmation.
        Assert.True(client.AdvanceUntil(() => _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0, 5));
        Assert.NotNull(client.Tracker.Store.SessionRecords().Single().ConfirmedAt);
    }

    [Fact]
    public void With_half_of_all_requests_failing_every_record_reaches_the_tracker_once_by_its_key()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // One phase for each way a request can fail: lost before handling, handled with the reply
        // lost, and answered by an error page. The fixed seeds make the random choice repeatable
        // for a given sequence of requests.
        FaultRule[] phases =
        [
            new() { Endpoint = FaultRule.AllEndpoints, ResetConnection = true, Probability = 0.5, Seed = 11 },
            new() { Endpoint = FaultRule.AllEndpoints, ResetConnection = true, HandleFirst = true, Probability = 0.5, Seed = 12 },
            new() { Endpoint = FaultRule.AllEndpoints, StatusCode = 502, Body = "<html>Bad gateway</html>", Probability = 0.5, Seed = 13 },
        ];
        var watches = 0;
        foreach (var phase in phases)
        {
            client.Tracker!.Faults.Set(phase);
            for (var round = 0; round < 8; round++)
            {
                // Rounds last 7, 10, 13 and so on up to 28 s, so the durations differ and a
                // swapped or missing record shows up in the sum.
                client.Advance(7 + round * 3);
                // Rounds 0, 2, 4 and 6 watch an ad, which makes 4 watches a phase and 12 in all.
                if (round % 2 == 0)
                {
                    client.Reporting.SaveAdWatched(AdFormat.Interstitial);
                    watches++;
                }
                client.Reporting.OnPauseStateChanged(true);
                // One second in the pause gives the post and its outcome some frames before the
                // next round begins.
                client.Advance(1);
                client.Reporting.OnPauseStateChanged(false);
            }
        }
        client.Tracker!.Faults.Clear();
        // With the faults gone, a last pause sets off a send, and the wait below lets the whole
        // backlog drain: nothing pending, nothing in progress, no key unconfirmed.
        client.Reporting.OnPauseStateChanged(true);
        Assert.True(client.AdvanceUntil(() => client.Pending().SentImpressionDataList.Count == 0 && !client.Reporting.IsSessionDataUpdateInProgress &&
                                             _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0, 120));

        // What the client says it made comes from its log, so the comparison does not rely on the
        // lists that delivery empties.
        var made = client.RecordsMade();
        var stored = client.Tracker.Store.SessionRecords();
        // Guards against an empty comparison: 24 rounds should make more than 20 records.
        Assert.True(made.Count > 20, $"only {made.Count} records were made");
        Assert.Equal(made.Count, stored.Count);
        Assert.Equal(stored.Count, stored.Select(r => r.Key).Distinct().Count());
        // Equal counts could still hide a lost record beside a doubled one; equal sums of duration
        // and of watches rule that out far more firmly.
        Assert.Equal(made.Sum(r => r.Duration), stored.Sum(r => r.Duration));
        Assert.Equal(watches, client.Tracker.Store.Impressions().Sum(i => i.WatchCount));
        Assert.All(stored, r => Assert.NotNull(r.ConfirmedAt));
        // Shows that the faults did their work: some record arrived more than once, and below,
        // some post failed on the client's side.
        Assert.Contains(stored, r => r.Deliveries > 1);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("ReportSessionForNewMarketing FAILED!", StringComparison.Ordinal));
    }

    [Fact]
    public void Legacy_mode_posts_the_stored_time_and_counts_once_per_pause_and_clears_them()
    {
        // The mode comes from the game settings the tracker serves, so it must be chosen before
        // the tracker starts.
        var client = Client(legacy: true);
        client.StartTracker();
        client.StartClient();
        client.Reporting.SaveAdWatched(AdFormat.Banner);
        client.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        client.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        client.Advance(12);

        // Loss of focus and the pause come one after the other, yet they must lead to a single
        // post.
        client.Reporting.OnFocusStateChanged(false);
        client.Reporting.OnPauseStateChanged(true);
        Assert.True(client.AdvanceUntil(() => client.Tracker!.Store.Sessions().Count == 1, 3));

        var session = client.Tracker!.Store.Sessions().Single();
        // In order: 12 s, two rewarded, no interstitial and one banner, matching the three
        // SaveAdWatched calls above.
        Assert.Equal((12, 2, 0, 1), (session.Duration, session.RewardedWatched, session.InterstitialWatched, session.BannerWatched));
        var post = client.SentTo("updateSession").Single();
        Assert.Equal((0, false), (post.TimeoutSeconds, post.UseExpectContinue));
        // Counters, stored impressions and stored time must all be back at their empty values, or
        // the next pause would report them again.
        Assert.Equal((0, 0, 0), (client.Reporting.BannerCountInCurrentSession, client.Reporting.RewardedCountInCurrentSession, client.Reporting.InterstitialCountInCurrentSession));
        Assert.Equal("{}", _gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Equal(0, _gm.Preferences.GetInt(ZorGmSessionReporting.SessionDurationKey));
        Assert.False(client.Reporting.IsIntervalRoutineRunning);
        // The keyed endpoint stays unused in this mode.
        Assert.Empty(client.SentTo("updateSessionData"));

        // Under half a second on the clock and nothing stored: nothing to post.
        client.Reporting.OnPauseStateChanged(false);
        client.Advance(0.25);
        client.Reporting.OnPauseStateChanged(true);
        Assert.Contains(_gm.Log.Errors, e => e.EndsWith(" : Duration can NOT be lower than 1!", StringComparison.Ordinal));
        // The one post is still the earlier one, so the short pause sent nothing.
        Assert.Single(client.SentTo("updateSession"));
    }

    [Fact]
    public void Time_before_initialization_and_at_quit_is_stored_and_reported_by_the_next_record()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        client.Advance(4);
        // Resets the controller, whose initialized flag StartClient had set, so the quit below
        // stores its time instead of posting it.
        ZorGmControllerBase.ResetForTests();
        client.Reporting.OnApplicationQuit();
        // The 4 s go to the preferences, where they outlast the process.
        Assert.Equal(4, _gm.Preferences.GetInt(ZorGmSessionReporting.SessionDurationKey));
        Assert.Empty(client.SentTo("updateSessionData"));

        client.Restart();
        client.StartClient();
        // No pause is raised in the new run; the time left by the old one is enough to make a
        // record soon after the start.
        Assert.True(client.AdvanceUntil(() => client.Tracker!.Store.SessionRecords().Count == 1, 3));
        Assert.Equal(4, client.Tracker!.Store.SessionRecords().Single().Duration);
    }

    /// <summary>
    /// The bodies include one that is not JSON and one with return code -1: the status alone
    /// decides whether the post counts as delivered.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>OK</html>")]
    [InlineData("{}")]
    [InlineData("{\"ServerReturnCode\":-1}")]
    public void Status_200_delivers_the_records_once_whatever_the_body(string body)
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // The tracker takes the record; only the body of its reply is odd.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 200, Body = body, Times = 1, HandleFirst = true });
        client.Advance(5);
        client.Reporting.OnPauseStateChanged(true);
        Assert.True(client.AdvanceUntil(() => client.Pending().SentImpressionDataList.Count == 0, 2));

        // Other tests see a retry within 11 or 12 s, so 25 s would expose a wrongly scheduled one
        // as a second post.
        client.Advance(25);

        Assert.Single(client.SentTo("updateSessionData"));
        var record = client.Tracker.Store.SessionRecords().Single();
        Assert.Equal(5, record.Duration);
        Assert.NotNull(record.ConfirmedAt);
        Assert.False(CoroutineController.IsCoroutineRunning(ZorGmSessionReporting.RetrySessionDataKey));
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("FAILED!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_error_keeps_the_records_for_the_retry_even_with_a_json_body()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // The reverse of the case above: the body reports return code 0, but the 503 must win.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 503, Body = "{\"ServerReturnCode\":0}", Times = 1 });
        client.Advance(5);
        client.Reporting.OnPauseStateChanged(true);
        // A running retry routine shows that the failure has been handled, so the pending list
        // read next is settled.
        Assert.True(client.AdvanceUntil(() => CoroutineController.IsCoroutineRunning(ZorGmSessionReporting.RetrySessionDataKey), 2));
        Assert.Equal(5, Assert.Single(client.Pending().SentImpressionDataList).Duration);
        Assert.Empty(client.Tracker.Store.SessionRecords());

        Assert.True(client.AdvanceUntil(() => client.Pending().SentImpressionDataList.Count == 0, 12));
        Assert.Equal(5, client.Tracker.Store.SessionRecords().Single().Duration);
    }

    [Fact]
    public void A_server_time_at_the_calendars_end_is_ignored_and_reporting_goes_on()
    {
        var client = Client();
        client.StartTracker();
        // Set before StartClient, because the handshake runs inside it. The time given is the last
        // millisecond of the year 9999, beyond which DateTime cannot count.
        client.Tracker!.Faults.Set(new FaultRule
        {
            Endpoint = "initialize",
            Body = "{\"ServerReturnCode\":0,\"playerId\":5,\"serverTime\":253402300799999}",
            Times = 1,
        });
        client.StartClient();
        client.Advance(1);
        Assert.Contains("[ZorGm] : Server time is out of range and ignored, the device clock is kept: 253402300799999", _gm.Log.Errors);
        // With the server's time ignored, the SDK's server clock equals the virtual device clock.
        Assert.Equal(_gm.Harness.World.UtcNow, ZorGm.ServerTimeNow);

        // Several rounds show that sending does not get stuck after the odd handshake; round i
        // must bring the store to exactly i records.
        for (var i = 1; i <= 3; i++)
        {
            client.Advance(3);
            client.Reporting.OnPauseStateChanged(true);
            Assert.True(client.AdvanceUntil(() => !client.Reporting.IsSessionDataUpdateInProgress, 2));
            client.Reporting.OnPauseStateChanged(false);
            // The tracker never handed out player 5: the first post is refused, a new handshake follows and it is sent again.
            Assert.True(client.AdvanceUntil(() => client.Tracker.Store.SessionRecords().Count == i, 2));
        }

        // A key ends in Unix seconds after its first underscore, so a tail of _100 is read as 100.
        // Each must lie within the last 30 s of the clock, which a key built from the rejected
        // time would not.
        var seconds = new DateTimeOffset(ZorGm.ServerTimeNow).ToUnixTimeSeconds();
        Assert.All(client.Tracker.Store.SessionRecords(), r => Assert.InRange(long.Parse(r.Key[(r.Key.IndexOf('_') + 1)..]), seconds - 30, seconds));
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("Task Is Already Running!", StringComparison.Ordinal));
    }

    [Fact]
    public void Keys_stored_while_a_confirmation_is_in_flight_are_confirmed_when_it_returns()
    {
        var client = Client();
        client.StartTracker();
        client.StartClient();
        // The first confirmation's reply is held in wall time while the frames below go on.
        client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionDataSuccess", DelayMilliseconds = 1500, Times = 1 });
        client.Advance(3);
        client.Reporting.OnPauseStateChanged(true);
        // Advance and AdvanceUntil wait for open transfers and would sit out the held reply, so
        // frames are stepped without waiting here.
        Assert.True(StepUntilWall(() => client.SentTo("updateSessionDataSuccess").Any()));
        var first = client.SentTo("updateSessionDataSuccess").Single();
        client.Reporting.OnPauseStateChanged(false);
        // One long frame gives the second record its time without waiting on the held
        // confirmation.
        _gm.Harness.StepSeconds(2f);
        client.Reporting.OnPauseStateChanged(true);
        Assert.True(StepUntilWall(() => client.SentTo("updateSessionData").Count() == 2 && !client.Reporting.IsSessionDataUpdateInProgress));
        // The delay runs in wall time, so a slow machine could let the reply in early; this fails
        // with a clear reason instead of passing without testing the overlap.
        Assert.False(first.IsDone, "the held confirmation came back too early for this test to mean anything");
        // The first key stays until its confirmation returns and the second is added after a
        // comma, giving two parts.
        Assert.Equal(2, _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Split(',').Length);

        // AdvanceUntil waits for transfers, so the held reply is now let in and the key that
        // arrived meanwhile gets its own confirmation.
        Assert.True(client.AdvanceUntil(() => _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0, 5));

        // One confirmation for the first key and one for the second; a third would mean a key was
        // sent again needlessly.
        Assert.Equal(2, client.SentTo("updateSessionDataSuccess").Count());
        Assert.All(client.Tracker.Store.SessionRecords(), r => Assert.NotNull(r.ConfirmedAt));
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("ALREADY exists", StringComparison.Ordinal));
    }

    // Frames without waiting for transfers, so a held reply stays held; bounded in wall time.
    private bool StepUntilWall(Func<bool> condition)
    {
        // Wall time is the bound because the frames may run through virtual time much faster than
        // the loopback replies arrive.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            _gm.Harness.Step();
            // Yields briefly so the transfer threads can make progress between frames.
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Keeps the client for Dispose. Call it once per test, since a second call would replace the
    /// first client without disposing it.
    /// </summary>
    private SessionTestClient Client(bool legacy = false) => _client = new SessionTestClient(_gm, legacy);
}
