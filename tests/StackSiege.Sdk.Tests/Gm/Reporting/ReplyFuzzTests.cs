using StackSiege.Platform.Device;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Routines;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.ReportingTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>
/// Random reply bodies for every endpoint the client speaks: nothing may throw out of the client, no
/// routine may die, and whatever is retried must still arrive once the tracker answers properly.
/// </summary>
public sealed class ReplyFuzzTests : IDisposable
{
    private const int Seed = 20260307;
    /// <summary>
    /// Half the draws are 200. The 201 shows that handlers want exactly 200 and not just any
    /// success status.
    /// </summary>
    private static readonly long[] Statuses = [200, 200, 200, 200, 201, 404, 500, 503];

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Stays null in the test that calls the handlers directly, hence the check in Dispose.
    /// </summary>
    private TrackerServer? _tracker;

    public void Dispose()
    {
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    [Fact]
    public void Reply_handlers_take_thousands_of_random_bodies_without_throwing_and_judge_each_by_its_envelope()
    {
        _gm.Reachability.InternetReachability = NetworkReachability.NotReachable;
        _ = new ZorGm(ProgressTestClient.Settings(false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        ZorGm.PlayerId = 77;
        var config = ZorGm.Config!;
        var reporting = ZorGm.Reporting!;
        var generator = new ReplyBodyGenerator(Seed);
        var random = new Random(Seed);
        var accepted = 0;

        for (int i = 0; i < 2000; i++)
        {
            var body = generator.Next(64 * 1024);
            var status = Statuses[random.Next(Statuses.Length)];
            var expected = status == 200 && ZorGmHelper.GetServerResult(body, out _);
            accepted += expected ? 1 : 0;
            // A refusal code in a 200 reply says nothing was stored.
            var taken = status == 200 && !IsRefusal(body);
            // A refusal of an unknown player starts a new handshake; each case here starts initialized.
            ZorGm.PlayerId = 77;

            var payments = new List<bool>();
            reporting.OnPaymentReply(status, body, (ok, _) => payments.Add(ok));
            var abTests = new List<bool>();
            reporting.OnAbTestReply(status, body, abTests.Add);
            config.IsPushTokenSent = false;
            reporting.OnPushTokenReply(status, null, body, "token", null);
            config.IsAdvertisingIdUpdated = false;
            reporting.OnAdvertisingIdReply(status, body, false);

            Assert.Equal([expected], payments);
            Assert.Equal([taken], abTests);
            Assert.Equal((expected, taken), (config.IsPushTokenSent, config.IsAdvertisingIdUpdated));
            AssertNothingThrown();
            _gm.Log.Clear();
        }

        // The generator must reach both verdicts often, or the run proves little.
        Assert.InRange(accepted, 100, 1900);
    }

    [Fact]
    public void Every_endpoint_survives_random_replies_over_loopback_and_retried_reports_still_arrive()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        _tracker = TrackerFixture.Start();
        var generator = new ReplyBodyGenerator(Seed + 1);
        var random = new Random(Seed + 1);
        // One armed reply per endpoint, taken by the next request to it.
        var armed = new Dictionary<string, (long Status, string Body)>(StringComparer.Ordinal);
        var injected = new List<HttpPostRequest>();

        void Inject(HttpPostRequest request)
        {
            var endpoint = request.Url[(request.Url.LastIndexOf('/') + 1)..];
            if (!armed.Remove(endpoint, out var next))
                return;
            injected.Add(request);
            // Handled first, so the tracker keeps what arrived and only the reply is garbage.
            _tracker!.Faults.Set(new FaultRule { Endpoint = endpoint, StatusCode = (int)next.Status, Body = next.Body, Times = 1, HandleFirst = true });
        }

        // What the client must make of the armed reply: a success envelope on 200, status 200 alone, or
        // (for progress) any reply object not refused with -1, unless the server failed.
        bool Arm(string endpoint)
        {
            var body = generator.Next();
            var status = Statuses[random.Next(Statuses.Length)];
            // Refusals set records aside or renew the handshake (RefusalTests); here every verdict is delivered or retried.
            while (status == 200 && IsRefusal(body))
                body = generator.Next();
            armed[endpoint] = (status, body);
            switch (endpoint)
            {
                case "updatePlayerAbTestAttributes" or "updatePlayerAdvertiserId":
                    return status == 200;
                case "updatePlayerProgress":
                    ZorGmHelper.GetServerResult(body, out var reply);
                    return status is not (0 or >= 500) && reply is not null &&
                           !(reply.TryGetValue("ServerReturnCode", out var code) && ZorGmHelper.ToText(code)?.Trim() == "-1");
                default:
                    return status == 200 && ZorGmHelper.GetServerResult(body, out _);
            }
        }

        void SettleInjected()
        {
            Assert.True(_gm.StepUntil(() => armed.Count == 0 && injected[^1].IsDone), "the injected request did not complete");
            _gm.Step(2);
        }

        // The handshake: each attempt gets a random reply; a failed one is retried after 10 s.
        TrackerRequests.Watch(Inject, TrackerRequests.Initialize);
        var sent = WatchRequests(_gm);
        TrackerRequests.Watch(Inject, [.. TrackerRequests.Attributes, TrackerRequests.Progress]);
        Start(_tracker.BaseUrl);
        for (int attempt = 0; attempt < 60 && !ZorGm.IsInitialized; attempt++)
        {
            Arm("initialize");
            SettleInjected();
            if (!ZorGm.IsInitialized)
            {
                Assert.Equal(ZorGm.InitializationStatus.Failed, ZorGm.Status);
                _gm.StepSeconds(10.2);
            }
            AssertNothingThrown();
        }

        Assert.Contains(injected, r => r.Url.EndsWith("/initialize", StringComparison.Ordinal));

        // A fresh process with a proper handshake for the other endpoints.
        _gm.RestartClient();
        // The records made are counted from the debug lines, which the reset switched off.
        StackSiege.Sdk.Log.ZorLog.IsDebugModeOn = true;
        sent = WatchRequests(_gm);
        TrackerRequests.Watch(Inject, [.. TrackerRequests.Attributes, TrackerRequests.Progress]);
        TrackerRequests.Watch(request =>
        {
            _gm.Requests.Add((request, _gm.Now));
            Inject(request);
        }, [.. TrackerRequests.Session, TrackerRequests.Performance]);
        StartAndInitialize(_gm, _tracker.BaseUrl);
        _gm.StepSeconds(1);
        var reporting = ZorGm.Reporting!;
        var config = ZorGm.Config!;

        for (int i = 0; i < 50; i++)
        {
            var expected = Arm("payment");
            var payments = new List<bool>();
            reporting.Payment(i % 2 == 0, "receipt-" + i, true, i % 3 == 0 ? 4.99m : null, "EUR", (ok, _) => payments.Add(ok));
            SettleInjected();
            Assert.Equal([expected], payments);

            expected = Arm("updatePlayerAbTestAttributes");
            var abTests = new List<bool>();
            reporting.UpdateAbTestAttributes(i, i % 4, abTests.Add);
            SettleInjected();
            Assert.Equal([expected], abTests);
            AssertNothingThrown();
        }

        config.AdvertisingId = "6f1c2a9e-3b7d-4c55-9a0e-1d2f3a4b5c6d";
        for (int i = 0; i < 30; i++)
        {
            config.IsPushTokenSent = false;
            var expected = Arm("updatePlayerPushAttributes");
            reporting.UpdatePushToken("token-" + i, null);
            SettleInjected();
            AssertTakenOrRetried(expected, () => config.IsPushTokenSent);

            config.IsAdvertisingIdUpdated = false;
            expected = Arm("updatePlayerAdvertiserId");
            reporting.UpdatePlayerAdvertisingId(false);
            SettleInjected();
            AssertTakenOrRetried(expected, () => config.IsAdvertisingIdUpdated);

            var step = ZorGmPlayerProgress.LevelStepName(_gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey, 1));
            expected = Arm("updatePlayerProgress");
            ZorGm.PlayerProgress!.StartProgress();
            ZorGm.PlayerProgress.StopProgress(1);
            SettleInjected();
            AssertTakenOrRetried(expected, () => ZorGm.PlayerProgress.Finalized.Count == 0 && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey));
            Assert.Contains(_tracker.Store.ProgressRecords(), r => r.StepName == step);
            AssertNothingThrown();
        }

        Assert.Equal(50 * 2 + 30 * 3, injected.Count(r => !r.Url.EndsWith("/initialize", StringComparison.Ordinal)));

        // Session records: a random reply to the record post and to the key confirmation; whatever the
        // verdict, the client is never stuck, and the retries (answered properly) deliver every record.
        var session = ZorGm.SessionReporting!;
        for (int i = 0; i < 40; i++)
        {
            _gm.StepSeconds(1 + i % 5);
            if (i % 3 == 0)
                reporting.SaveAdWatched(new ImpressionData("net" + (i % 2), "video", 1, 0.25f));
            Arm("updateSessionData");
            Arm("updateSessionDataSuccess");
            session.OnPauseStateChanged(true);
            session.OnPauseStateChanged(false);
            SettleInjected();
            Assert.False(session.IsSessionDataUpdateInProgress);
            Assert.True(PendingSessionRecords() == 0 || CoroutineController.IsCoroutineRunning(ZorGmSessionReporting.RetrySessionDataKey),
                "pending session records without a retry");
            Assert.True(_gm.StepUntil(() => PendingSessionRecords() == 0 && UnconfirmedKeys().Length == 0, 60 * 25), "session records were not delivered and confirmed");
            AssertNothingThrown();
        }

        var made = _gm.Log.Lines.Count(l => l.Text.Contains("NewSessionData: Duration: ", StringComparison.Ordinal));
        var records = _tracker.Store.SessionRecords();
        Assert.True(made >= 40, $"only {made} session records were made");
        Assert.Equal(made, records.Count);
        Assert.Equal(records.Count, records.Select(r => r.Key).Distinct().Count());
        Assert.All(records, r => Assert.NotNull(r.ConfirmedAt));
        Assert.Equal(14, _tracker.Store.Impressions().Sum(r => r.WatchCount));

        // Performance reports are not retried: each random reply is judged once, and nothing throws.
        var tune = ZorGm.LiveTune!;
        for (int i = 0; i < 60; i++)
        {
            var expected = Arm("performance");
            var before = (_gm.Log.Lines.Count(l => l.Text.EndsWith("Performance report is sent!", StringComparison.Ordinal)),
                _gm.Log.Errors.Count(e => e.Contains("Performance report REJECTED!", StringComparison.Ordinal)));
            tune.ReportPerformance(1 + i % 10, 60, 50 + i % 7);
            SettleInjected();
            var status = injected[^1].ResponseCode;
            var after = (_gm.Log.Lines.Count(l => l.Text.EndsWith("Performance report is sent!", StringComparison.Ordinal)),
                _gm.Log.Errors.Count(e => e.Contains("Performance report REJECTED!", StringComparison.Ordinal)));
            Assert.Equal((before.Item1 + (expected ? 1 : 0), before.Item2 + (status != 200 ? 1 : 0)), after);
            AssertNothingThrown();
        }
        Assert.Equal(60, _tracker.Store.Performance().Count);
        // The scheduler still runs keyed routines after all of it.
        var ran = false;
        CoroutineController.DoAfterGivenTime(0.5f, () => ran = true, "fuzzCheck", false, true);
        _gm.StepSeconds(1);
        Assert.True(ran);
        Assert.Contains(CoroutineController.Coroutines.Keys, k => k.StartsWith("InternetConnectionController", StringComparison.Ordinal));
    }

    private static bool IsRefusal(string body) =>
        JsonReader.TryParse(body, out var value) && value is Dictionary<string, object?> map &&
        map.TryGetValue("ServerReturnCode", out var code) &&
        int.TryParse(ZorGmHelper.ToText(code), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number) &&
        number is >= 1 and <= 4;

    /// <summary>
    /// Reads the saved preferences, not the client's memory; a missing key falls back to {} and
    /// counts as zero.
    /// </summary>
    private int PendingSessionRecords() =>
        JsonFieldSerializer.Deserialize<SentSessionDataContainer>(_gm.Preferences.GetString(ZorGmSessionReporting.SentImpressionDataKey, "{}")).SentImpressionDataList.Count;

    private string UnconfirmedKeys() => _gm.Preferences.GetString(ZorGmSessionReporting.UpdatedSessionDataKeysKey);

    /// <summary>
    /// Call it after the reply has settled. A refused report must not count as taken yet, but must
    /// become so through a retry; taken is a delegate so that it can be evaluated again on later
    /// frames.
    /// </summary>
    private void AssertTakenOrRetried(bool accepted, Func<bool> taken)
    {
        if (!accepted)
        {
            Assert.False(taken());
            // The retry goes out 10 s later and meets a proper reply.
            Assert.True(_gm.StepUntil(taken, 60 * 15), "a refused report was not retried");
        }
        Assert.True(taken());
    }

    /// <summary>
    /// Finds exceptions that were caught and logged. Both the word and a stack frame marker must be
    /// in one line, so a message that merely mentions an exception passes.
    /// </summary>
    private void AssertNothingThrown() =>
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal) && l.Text.Contains("   at ", StringComparison.Ordinal));
}
