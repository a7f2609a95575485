using System.Globalization;
using System.Text.RegularExpressions;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.TestKit;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.ReportingTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>
/// A long run of levels and session intervals against the local tracker while about half of all
/// reporting requests fail, with one client restart in the middle of a send: nothing may be lost,
/// and session records may arrive only once per key.
/// </summary>
public sealed partial class ReportingUnderFaultsTests : IDisposable
{
    private const int Seed = 4711;
    private const int Levels = 20;
    private const int RestartAfterLevel = 10;
    private const string GameSettings = "{\"trackProgress\":true,\"legacyMarketingEnabled\":false}";
    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(15);

    private readonly GmTestContext _gm = new();
    private readonly Random _faults = new(Seed);
    private readonly Dictionary<string, int> _injected = new(StringComparer.Ordinal);
    private TrackerServer? _tracker;
    private bool _holdReplies;

    public void Dispose()
    {
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    [Fact]
    public void With_half_of_all_requests_failing_over_twenty_levels_and_a_restart_mid_send_every_record_arrives()
    {
        _tracker = TrackerFixture.Start(configure: s => s.GameSettings = GameSettings);
        StartClient();
        var expectedDurations = new Dictionary<string, int>(StringComparer.Ordinal);

        for (var level = 1; level <= Levels; level++)
        {
            var progress = ZorGm.PlayerProgress!;
            progress.StartProgress();
            // Levels of 21 to 47 s cross the 30 s session interval at different points.
            var played = 21 + level * 7 % 27;
            Advance(played - 4);
            if (level % 3 == 0)
            {
                // A pause in the middle of the level: not level time, and it makes a session record.
                Pause(true);
                Advance(15);
                Pause(false);
            }
            Advance(4);
            expectedDurations[ZorGmPlayerProgress.LevelStepName(level)] = played;

            if (level == RestartAfterLevel)
            {
                // Played on until neither reporter has a send of its own in flight, so both below are new.
                var from = _gm.Now;
                Assert.True(AdvanceUntil(() => !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey) &&
                                               !ZorGm.SessionReporting!.IsSessionDataUpdateInProgress, 60));
                expectedDurations[ZorGmPlayerProgress.LevelStepName(level)] = (int)Math.Round(played + (_gm.Now - from), MidpointRounding.ToEven);
                // The win and a pause send at once; the tracker stores both but holds the replies, and
                // the process dies before they come.
                _holdReplies = true;
                progress.StopProgress(1);
                Pause(true);
                // The send routine's first step, which posts, runs with the next frame.
                _gm.Harness.StepSeconds(1f / 60f);
                _holdReplies = false;
                Assert.True(CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey));
                Assert.True(ZorGm.SessionReporting!.IsSessionDataUpdateInProgress);
                var inFlight = _gm.Requests.Select(r => r.Request).Where(r => !r.IsDone).ToList();
                Assert.Equal(["updatePlayerProgress", "updateSessionData"], inFlight.Select(r => r.Url[(r.Url.LastIndexOf('/') + 1)..]).Order(StringComparer.Ordinal));
                _gm.RestartClient();
                // The dead process's transfers end by themselves; the new run starts once they have, so
                // they cannot take the fault rules meant for its requests.
                Assert.All(inFlight, r => Assert.True(r.Completion.Wait(TransferCap)));
                StartClient();
                continue;
            }

            progress.StopProgress(1);
            Advance(3);
        }

        _tracker.Faults.Clear();
        Pause(true);
        Assert.True(AdvanceUntil(() => Settled(), 120), "reports were still pending after the faults stopped");

        // Every fault kind was met, on each reporting endpoint, about half of the time.
        foreach (var kind in new[] { "reset", "lost reply", "time-out", "5xx" })
            Assert.True(_injected.GetValueOrDefault(kind) > 0, "no fault of kind " + kind);
        var faulted = _injected.Where(p => p.Key.StartsWith('/')).Sum(p => p.Value);
        var total = _injected.GetValueOrDefault("requests");
        Assert.InRange(faulted, total * 35 / 100, total * 65 / 100);

        // Progress: every level and the game start arrive with the time played. The protocol has no
        // key for progress, so a record whose reply was lost may arrive twice, never with other values.
        var stored = _tracker.Store.ProgressRecords();
        Assert.Equal(["GameStart", .. expectedDurations.Keys], stored.Select(r => r.StepName).Distinct().Order(StringComparer.Ordinal));
        Assert.All(stored, r => Assert.Equal((1, 1), (r.StepCount, r.Status)));
        foreach (var (step, seconds) in expectedDurations)
            Assert.All(stored.Where(r => r.StepName == step), r => Assert.Equal(seconds, r.StepDuration));
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));

        // Sessions: each record made is stored exactly once under its key, with its time, and confirmed.
        var made = RecordsMade();
        var records = _tracker.Store.SessionRecords();
        Assert.True(made.Count >= Levels, $"only {made.Count} session records were made");
        Assert.Equal(made.Count, records.Count);
        Assert.Equal(records.Count, records.Select(r => r.Key).Distinct().Count());
        Assert.Equal(made.Sum(), records.Sum(r => r.Duration));
        Assert.All(records, r => Assert.NotNull(r.ConfirmedAt));
        Assert.Contains(records, r => r.Deliveries > 1);
        Assert.Equal("{}", _gm.Preferences.GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}"));
        Assert.Equal(string.Empty, _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey));
    }

    private void StartClient()
    {
        ZorLog.IsDebugModeOn = true;
        TrackerRequests.Watch(OnSending, [TrackerRequests.Progress, .. TrackerRequests.Session]);
        StartAndInitialize(_gm, _tracker!.BaseUrl);
    }

    /// <summary>What the GM controller relays to both reporters.</summary>
    private static void Pause(bool paused)
    {
        ZorGm.PlayerProgress!.OnPauseStateChanged(paused);
        ZorGm.SessionReporting!.OnPauseStateChanged(paused);
    }

    /// <summary>
    /// Decides, from the seeded generator, what the tracker does to this request: about half fail,
    /// split between a reset (sometimes after the tracker stored it), a delay past the time-out and a
    /// 5xx with an HTML body (sometimes after storing). Raised just before the send, so the rule
    /// meets this request and no other.
    /// </summary>
    private void OnSending(HttpPostRequest request)
    {
        _gm.Requests.Add((request, _gm.Now));
        var endpoint = request.Url[(request.Url.LastIndexOf('/') + 1)..];
        if (_holdReplies)
        {
            _tracker!.Faults.Set(new FaultRule { Endpoint = endpoint, DelayMilliseconds = 500, Times = 1 });
            return;
        }
        Count("requests");
        if (_faults.NextDouble() >= 0.5)
        {
            _tracker!.Faults.Clear(endpoint);
            return;
        }
        Count("/" + endpoint);
        var handleFirst = _faults.Next(2) == 0;
        var kind = _faults.NextDouble();
        FaultRule rule;
        if (kind < 0.12 && _injected.GetValueOrDefault("time-out") < 6)
        {
            // The client's 10 and 30 s time-outs come down to 1 s, so each costs one second of wall time.
            request.TimeoutSeconds = 1;
            rule = new FaultRule { Endpoint = endpoint, DelayMilliseconds = 2500, ResetConnection = true, Times = 1 };
            Count("time-out");
        }
        else if (kind < 0.56)
        {
            rule = new FaultRule { Endpoint = endpoint, ResetConnection = true, HandleFirst = handleFirst, Times = 1 };
            Count("reset");
        }
        else
        {
            rule = new FaultRule { Endpoint = endpoint, StatusCode = 500 + _faults.Next(4), Body = "<html><body>upstream error</body></html>", HandleFirst = handleFirst, Times = 1 };
            Count("5xx");
        }
        if (handleFirst && rule.DelayMilliseconds == 0)
            Count("lost reply");
        _tracker!.Faults.Set(rule);
    }

    private void Count(string what) => _injected[what] = _injected.GetValueOrDefault(what) + 1;

    private bool Settled() =>
        ZorGm.PlayerProgress!.Finalized.Count == 0 && ZorGm.PlayerProgress.Waiting.Count == 0 &&
        !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey) &&
        !ZorGm.SessionReporting!.IsSessionDataUpdateInProgress &&
        JsonFieldSerializer.Deserialize<SentSessionDataContainer>(_gm.Preferences.GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}")).SentImpressionDataList.Count == 0 &&
        _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey).Length == 0;

    /// <summary>Virtual time in frames of a quarter second, each after the transfers in flight have ended.</summary>
    private void Advance(double seconds)
    {
        var until = _gm.Now + seconds;
        var cap = FrameCap.ForSeconds(seconds, 0.25, $"the real-time clock to reach {until} s");
        while (_gm.Now < until - 1e-9)
        {
            cap.Next();
            AwaitTransfers();
            _gm.Harness.StepSeconds((float)Math.Min(0.25, until - _gm.Now));
        }
        AwaitTransfers();
    }

    private bool AdvanceUntil(Func<bool> condition, double maxSeconds)
    {
        var until = _gm.Now + maxSeconds;
        var cap = FrameCap.ForSeconds(maxSeconds, 1.0 / 60, $"the condition or the real-time clock to reach {until} s");
        while (_gm.Now < until)
        {
            cap.Next();
            if (condition())
                return true;
            Advance(0.25);
        }
        return condition();
    }

    // A bounded wait for the background transfer, not a timing assertion.
    private void AwaitTransfers()
    {
        foreach (var (request, _) in _gm.Requests)
        {
            if (!request.IsDone && !request.Completion.Wait(TransferCap))
                throw new TimeoutException($"The request to {request.Url} did not complete within {TransferCap.TotalSeconds} s of wall time.");
        }
    }

    /// <summary>The duration of every session record the client made, as its debug lines say.</summary>
    private List<int> RecordsMade() =>
        _gm.Log.Lines.Select(l => NewRecordLine().Match(l.Text)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();

    [GeneratedRegex(@"NewSessionData: Duration: (-?\d+), ImpressionData: ")]
    private static partial Regex NewRecordLine();
}
