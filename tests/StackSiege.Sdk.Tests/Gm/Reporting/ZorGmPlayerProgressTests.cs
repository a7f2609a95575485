/*
 * Checks the tracker that times a player's steps, from the game start through the numbered levels,
 * on a simulated clock. A step runs in NonFinalized from StartProgress to StopProgress, then
 * becomes a record in Finalized, or in Waiting while a send is in flight, and is stored on the
 * device at once. Record keys are the step name followed by the recorded status, so L0011 is level
 * 1 with status 1. Restart stands for a new run of the game on the same preferences. No tracker
 * server is involved, so a send ends on the next frame without delivering anything.
 */
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using static StackSiege.Sdk.Tests.Gm.Reporting.ProgressTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>Step timing, naming, status rules, merging and restarts, with no tracker involved.</summary>
public sealed class ZorGmPlayerProgressTests : IDisposable
{
    /// <summary>
    /// Compared as a whole line, since the test below counts exact matches, one for each refused
    /// call.
    /// </summary>
    private const string LevelTooLow = "[ZorGm] : Level can NOT be lower than 1!";

    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Goes through the real controller, so it also covers the relay from the world's pause and
    /// focus events to the tracker. Counted time is 4 + 3 + 1 = 8 seconds; the 50 paused and 20
    /// unfocused ones are left out.
    /// </summary>
    [Fact]
    public void The_controllers_pause_and_focus_stop_the_step_clocks_and_resuming_continues_them()
    {
        // Without a network the client stays uninitialized and the record stays in the store,
        // where it can be read.
        _gm.Reachability.InternetReachability = StackSiege.Platform.Device.NetworkReachability.NotReachable;
        var controller = _gm.Harness.Spawn<ZorGmController>("ZorGmController");
        // The tracker is read only after the controller's first frame is over.
        Assert.True(_gm.StepUntil(() => !controller.IsInFirstFrame, 10));
        var progress = ZorGm.PlayerProgress!;
        progress.StartProgress();
        var world = _gm.Harness.World;

        _gm.Harness.StepSeconds(4f);
        world.RaisePause(true);
        Assert.False(progress.NonFinalized["L001"].IsRunning);
        _gm.Harness.StepSeconds(50f);
        world.RaisePause(false);
        Assert.True(progress.NonFinalized["L001"].IsRunning);
        _gm.Harness.StepSeconds(3f);
        world.RaiseFocus(false);
        _gm.Harness.StepSeconds(20f);
        world.RaiseFocus(true);
        _gm.Harness.StepSeconds(1f);
        progress.StopProgress(1);

        // Not initialized: the record waits on the device, timed without the pause and the focus loss.
        var level = Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey), p => p.Key == "L0011").Value;
        Assert.Equal(8, level.stepDuration);

        // A reset leaves the tracker deaf to whatever a later run's controller relays.
        progress.StartProgress();
        // The test keeps its own reference to the tracker, so it can still look at it after the
        // static state has been cleared. L002 still running proves that the pause no longer
        // arrives.
        GmStatics.Reset();
        world.RaisePause(true);
        Assert.True(progress.NonFinalized["L002"].IsRunning);
    }

    /// <summary>
    /// GameStart begins in the constructor and ends with the first StartProgress. Of the 75 seconds
    /// stepped, 3 + 2 = 5 count, because both the pause and the focus loss stop its clock.
    /// </summary>
    [Fact]
    public void The_first_start_hands_over_GameStart_timed_without_pauses_and_starts_L001()
    {
        var progress = new ZorGmPlayerProgress(false);
        _gm.Harness.StepSeconds(3f);
        progress.OnPauseStateChanged(true);
        _gm.Harness.StepSeconds(50f);
        progress.OnPauseStateChanged(false);
        progress.OnFocusStateChanged(false);
        _gm.Harness.StepSeconds(20f);
        progress.OnFocusStateChanged(true);
        _gm.Harness.StepSeconds(2f);

        progress.StartProgress();

        var gameStart = Assert.Single(progress.Finalized);
        Assert.Equal("GameStart1", gameStart.Key);
        Assert.Equal((1, 5, 1), (gameStart.Value.stepCount, gameStart.Value.stepDuration, gameStart.Value.status));
        Assert.Equal(["L001"], progress.NonFinalized.Keys);
        Assert.Equal(1, _gm.Preferences.GetInt(ZorGmPlayerProgress.GameStartKey));
        // Finishing GameStart must not move the level counter, or the first level would be
        // skipped.
        Assert.Equal(1, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey, 1));
        // Kept on the device from the moment it is finished.
        Assert.Equal("GameStart1", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);

        // Once stopped, the game-start step never comes back.
        Restart(_gm);
        Assert.DoesNotContain("GameStart", new ZorGmPlayerProgress(false).NonFinalized.Keys);
    }

    /// <summary>
    /// Padding to three digits is a minimum, not a limit: 7 gives L007, and 1000 keeps its four
    /// digits as L1000.
    /// </summary>
    [Theory]
    [InlineData(1, "L001")]
    [InlineData(7, "L007")]
    [InlineData(12, "L012")]
    [InlineData(999, "L999")]
    [InlineData(1000, "L1000")]
    public void Level_steps_are_named_with_at_least_three_digits(int level, string name)
    {
        Assert.Equal(name, ZorGmPlayerProgress.LevelStepName(level));
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(level);
        Assert.Contains(name, progress.NonFinalized.Keys);
    }

    /// <summary>
    /// Status 1 is recorded as 1 and moves the counter on, 0 is recorded as 0 and keeps the level.
    /// Status 2 mixes the two: it is recorded as 0, hence the key L0070, but the player still moves
    /// on from 7 to 8.
    /// </summary>
    [Theory]
    [InlineData(1, "L0071", 8)]
    [InlineData(2, "L0070", 8)]
    [InlineData(0, "L0070", 7)]
    public void Stop_status_sets_the_outcome_and_whether_the_counter_advances(int status, string key, int counterAfter)
    {
        // StartProgress and StopProgress without a level take it from this counter, so it is set
        // before the start.
        _gm.Preferences.SetInt(ZorGmPlayerProgress.LevelKey, 7);
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress();
        _gm.Harness.StepSeconds(4f);

        progress.StopProgress(status);

        var record = progress.Finalized[key];
        Assert.Equal(("L007", 1, 4), (record.stepName, record.stepCount, record.stepDuration));
        Assert.DoesNotContain("L007", progress.NonFinalized.Keys);
        Assert.Equal(counterAfter, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey));
    }

    /// <summary>
    /// The check comes before any change: the level keeps running, no record is made, and a later
    /// valid stop is still possible. GameStart1 is there only because StartProgress finished it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_status_outside_zero_to_two_is_refused_and_changes_nothing(int status)
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress();

        progress.StopProgress(status);

        Assert.Contains(_gm.Log.Errors, e => e.StartsWith("[ZorGm] : Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1:", StringComparison.Ordinal));
        Assert.Equal(["L001"], progress.NonFinalized.Keys);
        Assert.Equal(["GameStart1"], progress.Finalized.Keys);
        Assert.Equal(1, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey, 1));
    }

    /// <summary>
    /// A refused start must not count as the first start. GameStart keeps running and its key stays
    /// unwritten, so the next valid start can still finish it.
    /// </summary>
    [Fact]
    public void A_level_below_one_is_refused_everywhere_and_does_not_stop_the_game_start_step()
    {
        var progress = new ZorGmPlayerProgress(false);

        progress.StartProgress(0);
        progress.PauseProgress(0);
        progress.ResumeProgress(-4);
        // With two arguments the level comes first and the status second; here the level is the
        // bad one.
        progress.StopProgress(0, 1);

        Assert.Equal(4, _gm.Log.Errors.Count(e => e == LevelTooLow));
        Assert.Equal(["GameStart"], progress.NonFinalized.Keys);
        Assert.Empty(progress.Finalized);
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.GameStartKey));
    }

    /// <summary>
    /// The shared lookup logs one error and its caller another, so a failed call leaves two lines.
    /// Status 1 does not move the counter when there was no step to stop.
    /// </summary>
    [Fact]
    public void A_step_that_is_not_running_is_reported_with_both_prefixes()
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StopProgress(4, 1);
        progress.PauseProgress(4);

        const string text = "Player progress with key L004 does NOT exist!";
        Assert.Equal(2, _gm.Log.Errors.Count(e => e == "[ZorGm] [GetNonFinalizedProgress]: " + text));
        Assert.Contains("[ZorGm] [StopProgress]: " + text, _gm.Log.Errors);
        Assert.Contains("[ZorGm] [PauseProgress]: " + text, _gm.Log.Errors);
        Assert.Equal(1, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey, 1));
    }

    /// <summary>
    /// Pausing a single level by number works like a pause of the whole game: 3 + 1 = 4 seconds
    /// count, the 30 between do not.
    /// </summary>
    [Fact]
    public void Paused_time_of_a_level_does_not_count()
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(2);
        _gm.Harness.StepSeconds(3f);
        progress.PauseProgress(2);
        _gm.Harness.StepSeconds(30f);
        progress.ResumeProgress(2);
        _gm.Harness.StepSeconds(1f);
        progress.StopProgress(2, 1);

        Assert.Equal(4, progress.Finalized["L0021"].stepDuration);
    }

    /// <summary>
    /// 2.5 goes down to 2 and 3.5 up to 4, since both halves go to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(3.6f, 4)]
    public void Durations_round_to_whole_seconds_with_halves_to_even(float seconds, int expected)
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(1);
        _gm.Harness.StepSeconds(seconds);
        progress.StopProgress(1, 0);
        Assert.Equal(expected, progress.Finalized["L0010"].stepDuration);
    }

    /// <summary>
    /// The second start is refused with an error and leaves the clock alone, giving 5 + 2 = 7. Had
    /// it restarted the clock, the result would be 2.
    /// </summary>
    [Fact]
    public void Starting_a_running_level_again_without_persistence_keeps_timing_from_the_first_start()
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(3);
        _gm.Harness.StepSeconds(5f);
        progress.StartProgress(3);
        _gm.Harness.StepSeconds(2f);
        progress.StopProgress(3, 1);

        Assert.Contains("[ZorGm] : Same progress with key: L003is ALREADY being tracked!", _gm.Log.Errors);
        Assert.Equal(7, progress.Finalized["L0031"].stepDuration);
    }

    [Fact]
    public void Repeated_stops_of_a_level_merge_into_one_record_also_when_they_wait_for_a_send()
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(5);
        _gm.Harness.StepSeconds(4f);   // the GameStart send ends: the client is not initialized
        progress.StopProgress(5, 1);   // merged at once and a new send is in flight until the next frame
        for (var i = 0; i < 2; i++)
        {
            progress.StartProgress(5);
            progress.StopProgress(5, 1);
        }
        // Both repeats finished while the send was in flight, so they queue up under the same key
        // and must not be lost or overwrite each other.
        Assert.Equal(2, progress.Waiting.Count);

        // A single frame without any time passing is enough to end the send, and the queue is then
        // merged.
        _gm.Harness.StepSeconds(0f);

        var merged = progress.Finalized["L0051"];
        // Three stops give a count of 3. The two repeats took no time, so the duration stays 4.
        Assert.Equal((3, 4, 1), (merged.stepCount, merged.stepDuration, merged.status));
        Assert.Empty(progress.Waiting);
        Assert.Equal(2, _gm.Log.Lines.Count(l => l.Text.EndsWith("Adding Waiting Progress: L0051 to Finalized Dictionary", StringComparison.Ordinal)));
        var stored = Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey);
        Assert.Equal(["GameStart1", "L0051"], stored.Keys);
        Assert.Equal(3, stored["L0051"].stepCount);
        // The counter moves by one for each successful stop, from 1 to 4; it does not follow the
        // level number 5 that was passed in.
        Assert.Equal(4, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey));
    }

    [Fact]
    public void A_stop_while_the_send_is_in_flight_waits_and_is_already_in_the_store()
    {
        var progress = new ZorGmPlayerProgress(false);
        progress.StartProgress(1);
        _gm.Harness.StepSeconds(0f);   // the first send finds the client uninitialized and ends
        progress.StartProgress(2);     // L001 still running; stop it to start a new send
        progress.StopProgress(1, 1);
        // Guards the setup: with no send in flight the next stop would go straight to Finalized,
        // and there would be nothing waiting to check.
        Assert.True(Sdk.Routines.CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey));
        progress.StopProgress(2, 0);

        Assert.Equal("L0020", Assert.Single(progress.Waiting).Key);
        Assert.Equal(["GameStart1", "L0011", "L0020"], Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey).Keys);

        // A restart right now loses nothing.
        Restart(_gm);
        var restarted = new ZorGmPlayerProgress(false);
        // A new tracker loads waiting and finalized records alike into Finalized, since the store
        // does not tell them apart.
        Assert.Equal(["GameStart1", "L0011", "L0020"], restarted.Finalized.Keys);
    }

    /// <summary>
    /// The send is the place where the server's switch is noticed. It then clears the running steps
    /// and finished records, in memory and in the preferences, so that nothing piles up for a
    /// server that does not want it.
    /// </summary>
    [Fact]
    public void With_tracking_off_on_the_server_everything_is_dropped()
    {
        FakeInitialized(trackProgress: false);
        var progress = new ZorGmPlayerProgress(true);
        progress.StartProgress();
        progress.OnPauseStateChanged(true);
        // Makes sure the running steps were stored at the pause, so that their absence at the end
        // means they were removed.
        Assert.True(_gm.Preferences.HasKey(ZorGmPlayerProgress.NonFinalizedProgressKey));

        _gm.Step();

        Assert.Contains("[ZorGm] : Player Progress is disabled in GM. Please enable it.", _gm.Log.Errors);
        Assert.Empty(progress.Finalized);
        Assert.Empty(progress.NonFinalized);
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.NonFinalizedProgressKey));
    }

    /// <summary>
    /// A persistent tracker saves the running level when focus is lost and adds to it after the
    /// restart: 5 + 2 = 7. Without persistence only the 2 seconds of the new run count. The 100
    /// seconds away and the 30 before the new start count in neither case.
    /// </summary>
    [Theory]
    [InlineData(true, 7)]
    [InlineData(false, 2)]
    public void A_level_left_at_a_pause_continues_after_a_restart_only_when_persistent(bool persistent, int expected)
    {
        // Marks GameStart as already done, so only the level is in play.
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        _gm.Preferences.SetInt(ZorGmPlayerProgress.LevelKey, 3);
        var progress = new ZorGmPlayerProgress(persistent);
        progress.StartProgress();
        _gm.Harness.StepSeconds(5f);
        progress.OnFocusStateChanged(false);
        _gm.Harness.StepSeconds(100f);

        Restart(_gm);
        var restarted = new ZorGmPlayerProgress(persistent);
        _gm.Harness.StepSeconds(30f);      // before the level starts again nothing counts
        restarted.StartProgress();
        _gm.Harness.StepSeconds(2f);
        restarted.StopProgress(1);

        Assert.Equal(expected, restarted.Finalized["L0031"].stepDuration);
        Assert.Equal(4, _gm.Preferences.GetInt(ZorGmPlayerProgress.LevelKey));
        // Starting a restored level must not be taken for a double start, which would log "ALREADY
        // being tracked".
        Assert.DoesNotContain(_gm.Log.Errors, e => e.Contains("ALREADY", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unreadable text gives an empty tracker and an error instead of an exception, and the
    /// constructor does not overwrite the text.
    /// </summary>
    [Fact]
    public void A_damaged_store_is_reported_and_left_in_place()
    {
        _gm.Preferences.SetString(ZorGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[");
        var progress = new ZorGmPlayerProgress(false);

        Assert.Empty(progress.Finalized);
        Assert.Contains(_gm.Log.Errors, e => e.Contains("Stored progress under gmPlayerProgress can NOT be read", StringComparison.Ordinal));
        Assert.Equal("{\"m_keys\":[", _gm.Preferences.GetString(ZorGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// Creating the client is enough to start the GameStart clock; no initialization or
    /// StartProgress is needed.
    /// </summary>
    [Fact]
    public void The_client_facade_creates_the_tracker_with_the_persistence_setting()
    {
        _ = new ZorGm(Settings(persistent: true));
        Assert.True(ZorGm.PlayerProgress!.IsPersistent);
        Assert.Equal(["GameStart"], ZorGm.PlayerProgress.NonFinalized.Keys);
    }
}
