using StackSiege.Platform.Json;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Session clock, ad counting, records and their keys, legacy posts; against a loopback tracker.</summary>
public sealed class ZorGmSessionReportingTests : IDisposable
{
    private const string Prefix = "[ZorGmSessionReporting] ";

    private readonly GmTestContext _gm = new();
    private SessionTestClient _client;

    public ZorGmSessionReportingTests() => _client = new SessionTestClient(_gm);

    public void Dispose()
    {
        _client.Dispose();
        _gm.Dispose();
    }

    [Fact]
    public void An_interval_without_ads_sends_one_record_with_the_clock_time_then_confirms_its_key_and_starts_the_next_interval()
    {
        _client.StartTracker();
        _client.StartClient();
        // Stands for time left over from an earlier run; it must be added to the first record, not
        // overwritten.
        _gm.Preferences.SetInt(ZorGmSessionReporting.SessionDurationKey, 5);

        // The limit of 40 leaves room beyond the thirty-second interval.
        Assert.True(_client.AdvanceUntil(() => _client.SentTo("updateSessionData").Any(), 40));
        // Five seconds left by an earlier run plus this run's thirty.
        var record = Assert.Single(Assert.Single(_client.PostedSessionData()).SentImpressionDataList);
        Assert.Equal((35, "{}"), (record.Duration, record.ImpressionData));
        // The key is the player id and the tracker's time in seconds, moved on by the thirty that
        // passed here; it does not use the machine's clock.
        Assert.Equal($"{ZorGm.PlayerId}_{TrackerFixture.ServerNow.ToUnixTimeSeconds() + 30}", record.Key);
        var posted = _client.SentTo("updateSessionData").Single();
        Assert.Equal((10, false), (posted.TimeoutSeconds, posted.UseExpectContinue));

        // Delivery and confirmation are separate: the first post empties the pending list and
        // resets the duration, and the second clears the stored key, which is awaited next.
        Assert.True(_client.AdvanceUntil(() => _client.Tracker!.Store.SessionRecords().SingleOrDefault()?.ConfirmedAt is not null, 5));
        Assert.Equal("{}", _gm.Preferences.GetString(ZorGmSessionReporting.SentImpressionDataKey));
        Assert.Equal(0, _gm.Preferences.GetInt(ZorGmSessionReporting.SessionDurationKey));
        Assert.True(_client.AdvanceUntil(() => _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0, 5));
        Assert.Contains(record.Key, _client.Tracker!.Store.Requests("updateSessionDataSuccess").Single().FieldsJson, StringComparison.Ordinal);
        Assert.True(_client.Reporting.IsIntervalRoutineRunning);
        Assert.Contains(_gm.Log.Lines, l => l.Text.Contains(Prefix + ": Interval arrived. Send Session Data!", StringComparison.Ordinal));
    }

    [Fact]
    public void Watches_by_format_count_under_one_NaN_entry_and_invalid_formats_change_nothing()
    {
        var reporting = new ZorGmSessionReporting();
        _gm.Preferences.SetString(ZorGmSessionReporting.RawImpressionDataKey, "{\"impressionDataList\":[{\"n\":\"old\",\"f\":\"x\",\"c\":9,\"r\":1.0}]}");

        reporting.SaveAdWatched(AdFormat.Interstitial);
        reporting.SaveAdWatched(AdFormat.Interstitial);

        // The first save of a run replaces what an earlier run left.
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0}]}", _gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Equal(2, reporting.InterstitialCountInCurrentSession);

        var before = _gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey);
        // Covers a defined but unsupported format, the None value and a number outside the enum;
        // each must log an error and leave both the store and the counters as they were.
        foreach (var invalid in new[] { AdFormat.Native, AdFormat.None, (AdFormat)42 })
        {
            reporting.SaveAdWatched(invalid);
            Assert.Contains(_gm.Log.Errors, e => e.EndsWith("Enter a valid AdFormat! Current AdFormat: " + invalid, StringComparison.Ordinal));
        }
        Assert.Equal(before, _gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Equal((0, 2, 0), (reporting.BannerCountInCurrentSession, reporting.InterstitialCountInCurrentSession, reporting.RewardedCountInCurrentSession));
        reporting.SaveAdWatched(AdFormat.Banner);
        reporting.SaveAdWatched(AdFormat.RewardedVideo);
        Assert.Equal((1, 2, 1), (reporting.BannerCountInCurrentSession, reporting.InterstitialCountInCurrentSession, reporting.RewardedCountInCurrentSession));
    }

    [Fact]
    public void Impressions_of_one_network_and_format_are_summed_and_others_kept_apart()
    {
        var reporting = new ZorGmSessionReporting();
        var reused = new ImpressionData("net", "banner", 1, 0.5f);
        reporting.SaveAdWatched(reused);
        // Changes the object after saving it. The expected count of 3 is 1 + 2 and the revenue 0.5
        // + 0.25, so the reporting must have taken the values at the time of the save; otherwise
        // the count would be 102.
        reused.WatchCount = 100;
        reporting.SaveAdWatched(new ImpressionData("net", "banner", 2, 0.25f));
        reporting.SaveAdWatched(new ImpressionData("net", "video", 1, 2f));

        var stored = JsonFieldSerializer.Deserialize<ImpressionDataContainer>(_gm.Preferences.GetString(ZorGmSessionReporting.RawImpressionDataKey));
        Assert.Equal([("net", "banner", 3, 0.75f), ("net", "video", 1, 2f)],
            stored.impressionDataList.Select(i => (i.AdNetwork, i.AdUnitFormat, i.WatchCount, i.AdRevenue)));
    }

    [Theory]
    [InlineData("{}", 0)]
    [InlineData("{\"impressionDataList\":[{\"k\":\"8812_1700000000\",\"d\":31,\"i\":\"{}\"}]}", 1)]
    public void The_pending_list_reads_from_its_stored_form(string text, int count)
    {
        var container = JsonFieldSerializer.Deserialize<SentSessionDataContainer>(text);
        Assert.Equal(count, container.SentImpressionDataList.Count);
        // Writing the list back must give the same text, so records stored by one run stay
        // readable for the next.
        if (count == 1)
            Assert.Equal(text, JsonFieldSerializer.Serialize(container));
    }

    [Fact]
    public void A_pause_while_a_report_awaits_its_reply_keeps_its_time_for_the_next_record()
    {
        _client.StartTracker();
        _client.StartClient();
        _client.Advance(4);
        // The tracker holds the reply for three seconds of wall time, long past the frames below.
        _client.Tracker!.Faults.Set(new FaultRule { Endpoint = "updateSessionData", DelayMilliseconds = 3000, Times = 1 });

        // Sends the first record with its four seconds; the delayed reply keeps this update in
        // progress during the steps below.
        _client.Reporting.OnPauseStateChanged(true);
        Assert.True(_client.Reporting.IsSessionDataUpdateInProgress);
        _client.Reporting.OnPauseStateChanged(false);
        // Twelve steps of 0.25 make three seconds of session time, while hardly any wall time
        // passes.
        for (var i = 0; i < 12; i++)
            _gm.Harness.StepSeconds(0.25f);
        Assert.False(_client.SentTo("updateSessionData").Single().IsDone, "the reply came too early for this test to mean anything");
        // This pause cannot start a second update, so its three seconds are written to the
        // preferences instead of being lost.
        _client.Reporting.OnPauseStateChanged(true);

        Assert.Contains(_gm.Log.Errors, e => e.EndsWith(Prefix + ": Task Is Already Running!", StringComparison.Ordinal));
        Assert.Equal(3, _gm.Preferences.GetInt(ZorGmSessionReporting.SessionDurationKey));

        _client.Advance(0.5);
        Assert.False(_client.Reporting.IsSessionDataUpdateInProgress);
        Assert.Equal([4], _client.Tracker!.Store.SessionRecords().Select(r => r.Duration));
        // No time passes between resume and pause, so the second record holds just the three
        // seconds kept from before.
        _client.Reporting.OnPauseStateChanged(false);
        _client.Reporting.OnPauseStateChanged(true);
        Assert.True(_client.AdvanceUntil(() => _client.Tracker!.Store.SessionRecords().Count == 2, 5));
        Assert.Equal([4, 3], _client.Tracker!.Store.SessionRecords().OrderBy(r => r.Id).Select(r => r.Duration));
        Assert.NotEqual(_client.Tracker.Store.SessionRecords()[0].Key, _client.Tracker.Store.SessionRecords()[1].Key);
    }
}
