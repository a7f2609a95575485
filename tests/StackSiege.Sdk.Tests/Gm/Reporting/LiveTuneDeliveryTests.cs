/*
 * Runs the live tuner against a loopback tracker and checks both ends: the settings the client
 * applies and the performance reports the tracker stores. A test starts the tracker first, because
 * StartClient takes its base URL, then steps frames at a named rate through the LiveTuneTestClient
 * helpers until an awaited state appears. The constructor registers the watcher that fills
 * _reports and makes frames wait for those transfers. The client, the screen and the transport
 * hold static state, so the class joins a named collection and Dispose cleans up after each test.
 */
using System.Reflection;
using StackSiege.Platform.Core;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Utils;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.LiveTuneTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Live tuning against the local tracker over loopback: the server's setting in, the report out.</summary>
[Collection(GmStaticCollection.Name)]
public sealed class LiveTuneDeliveryTests : IDisposable
{
    private const string LiveTuneOn = "{\"trackProgress\":false,\"liveTuneEnabled\":true}";

    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Restart discards the list of the watcher it registers, so assertions on this list belong to
    /// the run before a restart.
    /// </summary>
    private readonly List<HttpPostRequest> _reports;
    private TrackerServer? _tracker;

    public LiveTuneDeliveryTests() => _reports = WatchReports(_gm);

    public void Dispose()
    {
        // The whole log is searched for the secret key once the test has finished, and the finally
        // block still stops the tracker and resets the static state when that check fails.
        try
        {
            Assert.DoesNotContain(_gm.Log.Lines, line => line.Text.Contains(TrackerFixture.SecretKey, StringComparison.Ordinal));
        }
        finally
        {
            if (_tracker is not null)
                TrackerFixture.Stop(_tracker);
            HttpTransport.CertificateValidator = null;
            _gm.Dispose();
        }
    }

    [Fact]
    public void A_server_setting_is_tuned_from_and_its_final_choice_reported_once_and_kept_for_later_runs()
    {
        StartTracker(quality: 7);
        var tune = StartClient();
        var applied = new List<int>();
        tune.QualitySettingsApplied += applied.Add;
        // At 64 frames a second a step is 1/64 s, which a float holds without rounding, so the
        // measured rates come out as whole numbers.
        Assert.True(RunUntil(_gm, 64f, () => applied.Count == 1));
        Assert.Equal([7], applied);

        var completed = new List<(int, int, LiveTuneSource)>();
        tune.TuningCompleted += (q, fps, source) => completed.Add((q, fps, source));
        // Snapshot returns only once the tuner waits for a judgement, so each ApplyResult has to
        // follow its own snapshot. The two rounds must still end in a single completion and a
        // single report.
        Snapshot(_gm, tune, 64f);
        tune.ApplyResult();
        Snapshot(_gm, tune, 64f);
        tune.ApplyResult();
        // The tracker can store the report some frames before the client has handled the reply, so
        // the wait asks for the client's log line as well.
        Assert.True(RunUntil(_gm, 64f, () => _tracker!.Store.Performance().Count == 1 && _gm.Log.Contains("Performance report is sent!")));

        Assert.Equal([(7, 64, LiveTuneSource.Remote)], completed);
        var report = Assert.Single(_tracker!.Store.Performance());
        Assert.Equal(("Test Rig", "TestOS 1.0", 7, 64, 64), (report.DeviceModel, report.DeviceOs, report.QualitySetting, report.InitialFps, report.FinalFps));
        var sent = Assert.Single(_reports);
        // A performance report carries a timeout value of 0, unlike the progress posts, which
        // ProgressDeliveryTests expects to carry 30.
        Assert.Equal((false, false, 0), (sent.ChunkedTransfer, sent.UseExpectContinue, sent.TimeoutSeconds));
        Assert.EndsWith("/tracker/performance", sent.Url, StringComparison.Ordinal);

        // The next run starts completed at the stored choice, whatever the server says now.
        _tracker.Settings.QualitySetting = 3;
        Restart();
        var again = StartClient();
        var appliedAgain = new List<int>();
        again.QualitySettingsApplied += appliedAgain.Add;
        Assert.True(RunUntil(_gm, 64f, () => appliedAgain.Count == 1));
        // One more second gives a wrongly applied 3, or a second report, time to show up before
        // the checks.
        Run(_gm, 64f, 1f);
        Assert.Equal([7], appliedAgain);
        Assert.True(again.IsTuningCompleted);
        Assert.Single(_tracker.Store.Performance());
    }

    [Fact]
    public void A_slow_device_without_a_server_setting_is_searched_down_and_its_choice_reported()
    {
        StartTracker(quality: null);
        var tune = StartClient();
        var completed = new List<(int, int, LiveTuneSource)>();
        tune.TuningCompleted += (q, fps, source) => completed.Add((q, fps, source));

        // 16 frames a second: quick tune picks 3 (16 × 9 / 60 + 1 = 3.4) and measures it at 10.
        Assert.True(RunUntil(_gm, 16f, () => ZorGm.IsInitialized));
        Assert.True(RunUntil(_gm, 16f, () => tune.PreviousSamples.Count == 1));
        Assert.Equal(3, tune.CurrentQualitySetting);
        // Still 16 at 3: the target drops to 30 and the search steps down to 2.
        Snapshot(_gm, tune, 16f);
        tune.ApplyResult();
        Assert.Equal((2, 30), (tune.CurrentQualitySetting, tune.TargetFps));
        // 32 at 2 is well above 30: one step up meets the measured 3, and the best measured setting wins.
        Snapshot(_gm, tune, 32f);
        tune.ApplyResult();
        Assert.True(RunUntil(_gm, 32f, () => _tracker!.Store.Performance().Count == 1 && _gm.Log.Contains("Performance report is sent!")));

        // Setting 3 measured 16 and setting 2 measured 32 against the target of 30, so 2 wins. The
        // source is Runtime because the choice came from measuring, where a setting given by the
        // tracker ends as Remote.
        Assert.Equal([(2, 32, LiveTuneSource.Runtime)], completed);
        var report = Assert.Single(_tracker!.Store.Performance());
        // The initial rate is the 16 measured at setting 3 and the final rate the 32 measured at
        // setting 2.
        Assert.Equal((2, 16, 32), (report.QualitySetting, report.InitialFps, report.FinalFps));
        // The stored choice is what lets a later run start with tuning already completed.
        Assert.Equal(2, _gm.Preferences.GetInt(ZorGmLiveTune.QualitySettingKey));
        // The frame rate cap ends at 32, the rate measured at the chosen setting, and not at the
        // search target of 30.
        Assert.Equal(32, Application.TargetFrameRate);
    }

    [Fact]
    public void A_refused_or_undelivered_report_is_logged_and_not_retried()
    {
        StartTracker(quality: 10);
        var tune = StartClient();
        Assert.True(RunUntil(_gm, 64f, () => ZorGm.IsInitialized));
        Run(_gm, 64f, 0.5f);

        tune.ReportPerformance(0, 10, 10);   // the tracker takes 1..10 only
        Assert.True(RunUntil(_gm, 64f, () => _reports.Count == 1 && _reports[0].IsDone));
        // IsDone only says that the transfer is over. These 13 frames (0.2 × 64, rounded up) let
        // the client read the reply and log it.
        Run(_gm, 64f, 0.2f);
        // Refused in the envelope on status 200: only the envelope's error is logged.
        Assert.Contains("[ZorGmHelper] : Server Error! ServerReturnCode: 1 result[\"ServerReturnCode\"] = 1", _gm.Log.Errors);
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("Performance report REJECTED!", StringComparison.Ordinal));
        Assert.Empty(_tracker!.Store.Performance());

        TrackerFixture.Stop(_tracker!);
        // Cleared so that Dispose does not stop the same tracker a second time.
        _tracker = null;
        tune.ReportPerformance(5, 10, 10);
        Assert.True(RunUntil(_gm, 64f, () => _reports.Count == 2 && _reports[1].IsDone));
        // 15 s is longer than the 10 s after which progress records are retried, so a retry of
        // this report would show up as a third request.
        Run(_gm, 64f, 15f);
        Assert.Contains("[ZorGmLiveTune] : Performance report REJECTED! responseCode: 0 errorCode: ", _gm.Log.Errors);
        Assert.Equal(2, _reports.Count);
        Assert.DoesNotContain("[ZorGmLiveTune] : Performance report is sent!", _gm.Log.Infos);
    }

    [Fact]
    public void The_controller_scales_the_screen_from_the_resolution_read_at_initialization_on_each_applied_setting()
    {
        StartTracker(quality: 1);
        // StartClient is not used here because spawning the controller brings the client up, so
        // the tracker URL has to be in place before the spawn.
        Assert.True(ZorGm.SetTrackerUrl(_tracker!.BaseUrl));
        var changes = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));
        var controller = _gm.Harness.Spawn<ZorGmController>("ZorGmController", c =>
        {
            Set(c, "_gameId", TrackerFixture.GameId);
            Set(c, "_secretKey", TrackerFixture.SecretKey);
            Set(c, "_gameSettings", new GameSettings());
        });
        // Read before any frame runs, since the applied setting changes Screen itself; the later
        // checks halve these full-size values.
        var width = Screen.Width;
        var height = Screen.Height;

        Assert.True(RunUntil(_gm, 64f, () => changes.Count == 1));
        Assert.Equal((width, height), (ZorGm.LiveTune!.InitialWidth, ZorGm.LiveTune.InitialHeight));
        // Quality 1: (1 + 8) / 18 = one half.
        Assert.Equal([(width / 2, height / 2)], changes);
        Assert.Equal((width / 2, height / 2), (Screen.Width, Screen.Height));

        // Gone with the controller: later settings leave the screen alone.
        EngineObject.Destroy(controller.GameObject);
        // A frame is stepped so that the destruction has been carried out before the next setting
        // is applied.
        _gm.Harness.StepSeconds(1f / 64);
        // The tuner outlives the controller, and its setter is not public, hence the reflection.
        // Were the controller still listening, setting 4 would scale the screen to (4 + 8) / 18,
        // two thirds, and add a second change.
        typeof(ZorGmLiveTune).GetMethod("SetQualitySetting", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(ZorGm.LiveTune, [4]);
        Assert.Single(changes);
        Assert.Equal((width / 2, height / 2), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// A null quality leaves the tracker without a setting to hand out, which sends the client into
    /// its own search.
    /// </summary>
    private void StartTracker(int? quality) =>
        _tracker = TrackerFixture.Start(configure: s =>
        {
            s.GameSettings = LiveTuneOn;
            s.QualitySetting = quality;
        });

    /// <summary>
    /// Returns before the handshake has run, since that needs frames. Callers can therefore
    /// subscribe to the tuner's events before anything is applied, and must run frames until
    /// IsInitialized where they depend on it.
    /// </summary>
    private ZorGmLiveTune StartClient()
    {
        Assert.True(ZorGm.SetTrackerUrl(_tracker!.BaseUrl));
        InternetConnectionController.Initialize();
        _ = new ZorGm(new ZorGmGameSettings("com.stacksiege.test", false, false, false));
        ZorGm.Initialize(new ZorGmConfig(TrackerFixture.GameId, TrackerFixture.SecretKey));
        return ZorGm.LiveTune!;
    }

    /// <summary>
    /// Watches again after the restart so that frames also wait for the new run's reports.
    /// </summary>
    private void Restart()
    {
        _gm.RestartClient();
        WatchReports(_gm);
    }

    /// <summary>
    /// The lookup names the base class because reflection on a derived type does not return private
    /// fields of its base. A renamed field makes GetField return null, and the test then fails with
    /// a null reference.
    /// </summary>
    private static void Set(object target, string field, object value) =>
        typeof(ZorGmControllerBase).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
