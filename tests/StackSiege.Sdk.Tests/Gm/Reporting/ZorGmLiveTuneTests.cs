/*
 * Checks the automatic quality tuner on simulated frames: where its first setting comes from, how
 * frame-rate snapshots move it, and when a setting is finalized, stored and reported. A test
 * starts a tuner on the shared context, feeds it frames at a chosen rate through Snapshot, Run or
 * RunUntil, calls ApplyResult to have the snapshot judged, and then reads the tuner's properties
 * and the log. Preferences, log and static values outlive a single tuner within a test, so
 * preferences must be set before Start, and the log must be cleared between two starts whose lines
 * are compared.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using static StackSiege.Sdk.Tests.Gm.Reporting.LiveTuneTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

public sealed class ZorGmLiveTuneTests : IDisposable
{
    /// <summary>
    /// Not every warning carries this prefix: the ones about unapplied results and already recorded
    /// samples have only the plain "[ZorGmLiveTune] : ", so the tests spell those out in full.
    /// </summary>
    private const string Prefix = "[DEBUG] [ZorGmLiveTune] : ";

    private readonly GmTestContext _gm = new();
    private readonly List<HttpPostRequest> _reports;

    /// <summary>
    /// xUnit builds a new instance for each test, so the watcher is in place before any tuner
    /// starts and the context is a fresh one.
    /// </summary>
    public ZorGmLiveTuneTests() => _reports = WatchReports(_gm);

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// The value is fps × 9 / target + 1, rounded and held within 1..10: 100 against 60 gives 16
    /// and ends at 10, -30 gives -3.5 and ends at 1. NaN has its own row because it fails ordinary
    /// comparisons; it must end at the lowest setting.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f, 6)]    // 5.5: halves go to the even neighbour
    [InlineData(50f, 60f, 8)]    // 8.5
    [InlineData(10f, 60f, 2)]    // 2.5
    [InlineData(32f, 60f, 6)]    // 5.8
    [InlineData(16f, 30f, 6)]    // 5.8
    [InlineData(0f, 60f, 1)]
    [InlineData(-30f, 60f, 1)]
    [InlineData(100f, 60f, 10)]
    [InlineData(30f, 30f, 10)]
    [InlineData(float.NaN, 60f, 1)]
    public void CalculateQualitySetting_scales_to_1_to_10_and_rounds_halves_to_even(float fps, float target, int expected) =>
        Assert.Equal(expected, ZorGmLiveTune.CalculateQualitySetting(fps, target));

    /// <summary>
    /// Both switches have to agree. A missing device value counts as on, and of the stored values
    /// tried only 1 does: 2 turns tuning off just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 2, false)]
    [InlineData(false, null, false)]
    [InlineData(false, 1, false)]
    public void Tuning_is_on_only_where_the_server_enables_it_and_the_device_switch_is_not_off(bool server, int? stored, bool enabled)
    {
        // Stored before Start, because the start already decides whether to measure.
        if (stored is { } value)
            _gm.Preferences.SetInt(ZorGmLiveTune.LiveTuneEnabledKey, value);
        var tune = Start(_gm, liveTuneEnabled: server);

        Assert.Equal(enabled, tune.IsLiveTuneEnabled);
        // Disabled: nothing was measured or applied at the start, and later requests are refused.
        Assert.Equal(enabled, _gm.Log.Contains("QuickTune is started. Taking sample"));
        if (!enabled)
        {
            Assert.Equal(0, tune.InitialWidth);
            tune.TakeSnapshot(1);
            tune.QuickTune();
            // One refusal each from TakeSnapshot and QuickTune.
            Assert.Equal(2, _gm.Log.Warnings.Count(w => w == Prefix + "LiveTune is DISABLED"));
        }
    }

    [Fact]
    public void The_device_switch_is_stored_and_turns_tuning_off_for_later_runs()
    {
        var tune = Start(_gm);
        Assert.True(tune.IsLiveTuneEnabled);
        tune.IsLiveTuneEnabled = false;

        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _gm.Preferences.GetInt(ZorGmLiveTune.LiveTuneEnabledKey, -1));
        Assert.False(tune.IsLiveTuneEnabled);
        // A second tuner on the same context reads the stored 0, which stands in for a later run
        // of the game.
        Assert.False(Start(_gm).IsLiveTuneEnabled);
    }

    /// <summary>
    /// The device's stored 4 wins over the 7 the server offers, and it counts as the end of tuning:
    /// the completion event stays silent because nothing new was found.
    /// </summary>
    [Fact]
    public void A_stored_setting_is_applied_as_final_and_nothing_is_measured_or_reported()
    {
        _gm.Preferences.SetInt(ZorGmLiveTune.QualitySettingKey, 4);
        ZorGm.PlayerId = 77;
        var tune = Start(_gm, Parameters(7L));
        // Lets frames pass after the start, so that a measurement or report begun late would show
        // up below.
        Run(_gm, 64f, 3f);

        Assert.Equal([4], tune.Applied);
        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(4, tune.CurrentQualitySetting);
        Assert.Equal((60, 0), (Application.TargetFrameRate, QualitySettings.VSyncCount));
        Assert.Contains(Prefix + "Local Config will be applied. QualitySetting: 4", _gm.Log.Warnings);
        Assert.Contains("[ZorGmLiveTune] : Config will be applied. QualitySetting: 4", _gm.Log.Infos);
        Assert.Empty(tune.Completed);
        Assert.Empty(Reports());

        tune.TakeSnapshot(1);
        tune.ApplyResult();
        // One refusal from TakeSnapshot and one from ApplyResult: a completed tuner takes no
        // further part in the search.
        Assert.Equal(2, _gm.Log.Warnings.Count(w => w == Prefix + "Tuning is already completed"));
    }

    /// <summary>
    /// Without this rule -1 would be applied as a final setting; instead the server's 7 is used and
    /// tuning stays open.
    /// </summary>
    [Fact]
    public void A_negative_stored_setting_counts_as_none()
    {
        _gm.Preferences.SetInt(ZorGmLiveTune.QualitySettingKey, -1);
        var tune = Start(_gm, Parameters(7L));

        Assert.Equal([7], tune.Applied);
        Assert.False(tune.IsTuningCompleted);
    }

    /// <summary>
    /// The server value may arrive as a number or as text; what counts is that its text form,
    /// trimmed, is a whole number. A remote setting is only a starting point, unlike a stored one,
    /// so later snapshots may still move it.
    /// </summary>
    [Theory]
    [InlineData(7L, 7)]
    [InlineData(" 7 ", 7)]
    [InlineData("3", 3)]
    [InlineData(7.0, 7)]     // its text form is "7"
    [InlineData(15L, 10)]    // applied within 1..10
    public void A_server_setting_is_applied_with_source_Remote_and_tuning_stays_open(object value, int applied)
    {
        var tune = Start(_gm, Parameters(value));

        Assert.Equal([applied], tune.Applied);
        Assert.Equal(LiveTuneSource.Remote, tune.Source);
        Assert.False(tune.IsTuningCompleted);
        // 10 is the setting in force before anything is applied. The search tests rely on it:
        // after a server setting of 7, previous is 10 and current is 7.
        Assert.Equal(10, tune.PreviousQualitySetting);
        Assert.DoesNotContain(_gm.Log.Lines, l => l.Text.Contains("QuickTune is started", StringComparison.Ordinal));
    }

    /// <summary>
    /// A value that is present but not a whole number is an error, and the tuner measures for
    /// itself. Null handed to Parameters falls under this rule too, whereas leaving the parameters
    /// out gives only the milder "did NOT return any" warning.
    /// </summary>
    [Theory]
    [InlineData("seven")]
    [InlineData("7.5")]
    [InlineData(7.5)]
    [InlineData(true)]
    [InlineData("")]
    [InlineData(null)]
    public void A_malformed_server_setting_is_logged_and_quick_tune_runs_instead(object? value)
    {
        var tune = Start(_gm, Parameters(value));

        Assert.Contains("[ZorGmLiveTune] : Server returned MALFORMED QualitySetting", _gm.Log.Errors);
        Assert.Contains(Prefix + "QuickTune is started. Taking sample", _gm.Log.Warnings);
        Assert.Equal(LiveTuneSource.None, tune.Source);
    }

    [Fact]
    public void Without_a_server_setting_or_without_a_connection_quick_tune_runs()
    {
        Start(_gm);
        Assert.Contains(Prefix + "Server did NOT return any QualitySetting", _gm.Log.Warnings);
        Assert.Contains(Prefix + "QuickTune is started. Taking sample", _gm.Log.Warnings);

        // Both starts write the same QuickTune line, and the first one wrote the missing-setting
        // warning, so without clearing, the checks on the offline start would see the first
        // start's lines.
        _gm.Log.Clear();
        var offline = Start(_gm, Parameters(7L), connected: false);
        Assert.Empty(offline.Applied);
        // Offline, the server's 7 is neither applied nor looked for, so there is no complaint
        // about a missing setting.
        Assert.DoesNotContain(Prefix + "Server did NOT return any QualitySetting", _gm.Log.Warnings);
        Assert.Contains(Prefix + "QuickTune is started. Taking sample", _gm.Log.Warnings);
    }

    /// <summary>
    /// 50 against 60 would give 8.5 → 8 by the formula, yet 10 is kept: quick tuning first asks
    /// whether the rate is good enough, and only a slow device gets a computed setting. The mean is
    /// still recorded under 10, while the initial rate stays at its unset -1.
    /// </summary>
    [Fact]
    public void Quick_tune_on_a_fast_enough_device_leaves_the_setting_alone()
    {
        var tune = Start(_gm, fps: 50f);
        Assert.True(RunUntil(_gm, 50f, () => tune.PreviousSamples.Count == 1));

        Assert.Empty(tune.Applied);
        Assert.Equal(10, tune.CurrentQualitySetting);
        Assert.Equal(-1, tune.InitialFps);
        // A frame of 1/50 second has no exact binary form, so the mean is compared to three
        // decimals; 1/32 has one, and the slow-device test compares exactly.
        Assert.Equal(50f, tune.PreviousSamples[10], 3);
        Assert.Contains(_gm.Log.Warnings, w => w.StartsWith(Prefix + "Average FPS: 50", StringComparison.Ordinal) && w.EndsWith(", No need to QuickTune!", StringComparison.Ordinal));
    }

    [Fact]
    public void Quick_tune_on_a_slow_device_lowers_the_setting_but_does_not_complete_tuning()
    {
        // 32 frames a second against 60: 32 × 9 / 60 + 1 = 5.8.
        var tune = Start(_gm, fps: 32f);
        Assert.True(RunUntil(_gm, 32f, () => tune.PreviousSamples.Count == 1));

        Assert.Equal([6], tune.Applied);
        Assert.Equal(32, tune.InitialFps);
        // The mean is filed under 10, the setting it was measured at, and not under the 6 that was
        // chosen from it.
        Assert.Equal(32f, tune.PreviousSamples[10]);
        Assert.False(tune.IsTuningCompleted);
        Assert.Contains(Prefix + "QuickTune is finished. Average FPS: 32, QualitySetting: 6", _gm.Log.Warnings);
        // Quick tuning takes 30 samples at 15 a second.
        Assert.Equal(30, tune.Sampler.Samples.Count);
    }

    /// <summary>
    /// A snapshot and its judgement come in pairs: until ApplyResult has used the last mean,
    /// neither TakeSnapshot nor QuickTune may start another measurement, or the waiting mean would
    /// be lost.
    /// </summary>
    [Fact]
    public void A_snapshot_waiting_for_its_judgement_refuses_the_next_and_ApplyResult_without_one_does_nothing()
    {
        var tune = Start(_gm, Parameters(10L));
        tune.ApplyResult();
        Assert.Contains(Prefix + "No Snapshot to Apply", _gm.Log.Warnings);

        Snapshot(_gm, tune, 64f);
        tune.TakeSnapshot(1);
        tune.QuickTune();
        Assert.Equal(2, _gm.Log.Warnings.Count(w => w == "[ZorGmLiveTune] : There is unapplied results. Snapshot will NOT be taken"));
        // A snapshot takes 10 samples, where quick tuning takes 30. The count also shows that the
        // two refused calls added none.
        Assert.Equal(10, tune.Sampler.Samples.Count);
        Assert.Equal(64, tune.InitialFps);
        Assert.Contains(Prefix + "Initial FPS: 64", _gm.Log.Warnings);

        // After a configured start the first snapshot has nothing to be compared with.
        tune.ApplyResult();
        Assert.Contains(Prefix + "Config applied but previous snapshot is NOT available. Wait for next capture.", _gm.Log.Warnings);
        Assert.False(tune.IsWaitingForApplyResult);
        Assert.Equal([10], tune.Applied);

        // A second mean for the same setting keeps the first.
        Snapshot(_gm, tune, 32f);
        Assert.Contains("[ZorGmLiveTune] : Sample is ALREADY recorded", _gm.Log.Warnings);
        Assert.Equal(64f, tune.PreviousSamples[10]);
    }

    /// <summary>
    /// Each row takes two snapshots without a change of setting between them, so the two frame
    /// rates alone pick the branch. A step up or back aims at the middle of two settings, rounded
    /// to even; "Got better" uses the quality formula instead, but has to end below the current
    /// setting.
    /// </summary>
    [Theory]
    // server setting, setting asked for before the snapshots (0: none), frame rates of the two snapshots,
    // setting afterwards, completed, the line logged
    [InlineData(7, 0, 64f, 32f, 8, false, "Gone too bad, try lower value")]          // previous 10, current 7: 8.5 → 8
    [InlineData(8, 7, 64f, 32f, 8, false, "Gone too bad, try lower value")]          // previous 8, current 7: 7.5 → 8
    [InlineData(10, 0, 64f, 32f, 9, false, "Gone too bad, try lower value")]         // previous = current: one lower
    [InlineData(7, 0, 32f, 64f, 8, false, "Target FPS is reached. But There was too big difference try higher value")]
    [InlineData(9, 0, 32f, 64f, 10, false, "Target FPS is reached. But There was too big difference try higher value")] // 9.5 → 10
    [InlineData(10, 0, 64f, 64f, 10, true, "Target FPS is reached")]
    [InlineData(10, 0, 32f, 32f, 10, true, "Nothing changed on last try, stay! targetFrameRate:32")]
    [InlineData(10, 0, 32f, 48f, 8, false, "Got better")]                          // 48 × 9 / 60 + 1 = 8.2
    [InlineData(7, 0, 16f, 32f, 6, false, "Got better")]                           // 5.8 → 6 is below 7
    [InlineData(4, 0, 16f, 24f, 3, false, "Got better")]                           // target 30 (≤ 40 at 5 or lower): 8.2 → 8, not below 4: one lower
    [InlineData(4, 0, 16f, 32f, 7, false, "Target FPS is reached. But There was too big difference try higher value")] // above 30 at once: (10 + 4) / 2
    [InlineData(5, 0, 16f, 32f, 8, false, "Target FPS is reached. But There was too big difference try higher value")] // target 30 at 5: (10 + 5) / 2 = 7.5 → 8
    [InlineData(8, 0, 58f, 50f, 10, true, "Gone a little bad, go back and stay")]  // back to 10, never measured: finalized there
    public void ApplyResult_takes_the_search_step_the_last_two_snapshots_call_for(int server, int asked, float first, float second, int after, bool completed, string line)
    {
        var tune = Start(_gm, Parameters((long)server));
        if (asked != 0)
            tune.Set(asked);
        Snapshot(_gm, tune, first);
        // The first judgement has nothing to compare with and only keeps the rate; the step under
        // test comes from the second. That one uses the new mean, although the record for the
        // setting keeps the first.
        tune.ApplyResult();
        Snapshot(_gm, tune, second);
        tune.ApplyResult();

        Assert.Contains(Prefix + line, _gm.Log.Warnings);
        Assert.Equal(after, tune.CurrentQualitySetting);
        Assert.Equal(completed, tune.IsTuningCompleted);
        Assert.Equal(completed ? 1 : 0, tune.Completed.Count);
        // The setting reaches the preferences only on completion. An unfinished search leaves -1
        // here, so the next start would tune again.
        Assert.Equal(completed ? after : -1, _gm.Preferences.GetInt(ZorGmLiveTune.QualitySettingKey, -1));
    }

    [Fact]
    public void A_low_frame_rate_lowers_the_target_to_30_for_good()
    {
        var tune = Start(_gm, Parameters(10L));
        Snapshot(_gm, tune, 64f);
        tune.ApplyResult();
        Snapshot(_gm, tune, 16f);
        tune.ApplyResult();
        Assert.Equal(30, tune.TargetFps);
        // Gone too bad from 64 to 16: one lower.
        Assert.Equal(9, tune.CurrentQualitySetting);

        Assert.Equal(30, Application.TargetFrameRate);

        // Measured against 30, 64 is far above target: one step up (9.5 → 10) meets the measured 10 and
        // loops; 10 and 9 tie at 64, and the first measured one is kept.
        Snapshot(_gm, tune, 64f);
        // The numbers logged here are measured against the lowered target: 64 / 30 = 2.1333334 for
        // FpsToTarget and (64 - 16) / 30 = 1.6 for the increase since the last snapshot.
        tune.ApplyResult();
        Assert.Equal(30, tune.TargetFps);
        Assert.Contains(Prefix + "FpsToTarget: 2.1333334,\nIncreaseInLastTry: 1.6,\nFpsOnPreviousSnapshot: 16,\nCurrentQualitySetting: 9", _gm.Log.Warnings);
        Assert.Contains(Prefix + "## BEST SAMPLE: QualitySetting: 10, FPS: 64", _gm.Log.Warnings);
        // Setting 10 is reported with 64, its first mean; the later 16 at the same setting never
        // replaced it.
        Assert.Equal([(10, 64, LiveTuneSource.Remote)], tune.Completed);
    }

    /// <summary>
    /// Measuring a setting twice would let the search circle for ever, so a request for a measured
    /// one ends it. The winner is the best recorded mean, here 64 at 10 against 48 at 9, and the
    /// snapshot still waiting for its judgement does not hold this up.
    /// </summary>
    [Fact]
    public void Asking_for_a_measured_setting_finalizes_at_the_best_measured_one_with_its_mean()
    {
        ZorGm.PlayerId = 77;
        var tune = Start(_gm, Parameters(10L));
        Snapshot(_gm, tune, 64f);   // 10: 64
        tune.ApplyResult();
        Snapshot(_gm, tune, 32f);
        tune.ApplyResult();         // gone too bad: 9
        Snapshot(_gm, tune, 48f);   // 9: 48

        tune.Set(10);
        Run(_gm, 64f, 0.1f);

        Assert.Contains(Prefix + "We are in a loop, choose best sample and continue", _gm.Log.Warnings);
        Assert.Contains(Prefix + "## BEST SAMPLE: QualitySetting: 10, FPS: 64", _gm.Log.Warnings);
        Assert.Equal([10, 9, 10], tune.Applied);
        Assert.Equal([(10, 64, LiveTuneSource.Remote)], tune.Completed);
        // On completion the frame rate cap becomes the best measured rate, 64, and no longer the
        // tuning target of 60.
        Assert.Equal(64, Application.TargetFrameRate);
        Assert.Equal(10, _gm.Preferences.GetInt(ZorGmLiveTune.QualitySettingKey));
        Assert.Contains("[ZorGmLiveTune] : Best value for Quality Setting is: 10, best FPS available: 64", _gm.Log.Infos);
        Assert.Single(Reports());
    }

    /// <summary>
    /// Two rules meet here: "go back and stay" finalizes, and so does reaching a measured setting.
    /// Only one of them may do it, or the setting would be announced and reported twice. The drop
    /// from 32 to 26 counts as a little worse, whereas 64 to 32 was too bad.
    /// </summary>
    [Fact]
    public void Going_back_to_a_measured_setting_finalizes_once()
    {
        ZorGm.PlayerId = 77;
        var tune = Start(_gm, Parameters(10L));
        Snapshot(_gm, tune, 64f);
        tune.ApplyResult();
        Snapshot(_gm, tune, 32f);
        tune.ApplyResult();         // gone too bad: 9, previous 10 (measured at 64)
        Snapshot(_gm, tune, 26f);
        tune.ApplyResult();         // a little worse: back to 10, which loops
        Run(_gm, 64f, 0.1f);

        Assert.Contains(Prefix + "Gone a little bad, go back and stay", _gm.Log.Warnings);
        Assert.Equal([(10, 64, LiveTuneSource.Remote)], tune.Completed);
        Assert.Single(Reports());
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("Coroutine ALREADY exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Asking_for_the_current_setting_applies_it_again_and_changes_nothing_else()
    {
        var tune = Start(_gm, Parameters(8L));
        // A value the tuner would not choose, so that the 60 asserted below shows that applying a
        // setting also writes the frame rate.
        Application.TargetFrameRate = 12;

        tune.Set(8);
        tune.Set(0);   // within 1..10 this is 1
        tune.Set(1);

        Assert.Equal([8, 8, 1, 1], tune.Applied);
        // Previous still is 8 after the second request for 1. If a repeat counted as a change,
        // previous and current would both be 1 and the middle between them would be lost to the
        // search.
        Assert.Equal(8, tune.PreviousQualitySetting);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(tune.IsTuningCompleted);
    }

    /// <summary>
    /// The reported initial rate is the 32 from quick tuning; the later snapshot at 64 supplies
    /// only the final rate. The source is Runtime because the device, not the server, chose the 6.
    /// </summary>
    [Fact]
    public void A_quick_tuned_choice_is_finalized_with_source_Runtime_and_the_measured_initial_rate()
    {
        ZorGm.PlayerId = 77;
        var tune = Start(_gm, fps: 32f);
        Assert.True(RunUntil(_gm, 32f, () => tune.PreviousSamples.Count == 1));   // 6
        Snapshot(_gm, tune, 64f);
        tune.ApplyResult();         // reached; no previous snapshot, so no step up
        Run(_gm, 64f, 0.1f);

        Assert.Equal([(6, 64, LiveTuneSource.Runtime)], tune.Completed);
        Assert.Equal([Prefix + "PerformanceReport:\nplayerId:77\ngameId: 0\nqualitySetting: 6\ninitialFps: 32\nfinalFps: 64"], Reports());
    }

    /// <summary>
    /// The tuner is built directly, with no client started, so there is no player to report for:
    /// the call logs an error, and neither a composed report nor a post follows.
    /// </summary>
    [Fact]
    public void A_report_before_initialization_is_only_logged()
    {
        var tune = new TestableLiveTune();
        tune.ReportPerformance(5, 30, 40);
        _gm.Step(3);

        Assert.Contains("[ZorGmLiveTune] : ZorGm is NOT Initialized yet!", _gm.Log.Errors);
        Assert.Empty(Reports());
        Assert.Empty(_reports);
    }

    // Without a tracker address the report is composed and logged but not sent.
    private List<string> Reports() => _gm.Log.Warnings.Where(w => w.StartsWith(Prefix + "PerformanceReport:", StringComparison.Ordinal)).ToList();
}
