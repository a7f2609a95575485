/*
 * Checks how saved progress, wins and debug keys move the game between scenes. Most tests build a
 * LevelFlowField with the loader at index 0, the levels from index 1 and optional save files, open
 * a scene, act on its GameManager, and compare the files, the log and the active index. Saves
 * happen inside the call, while a scene load takes effect on a later step, so the checks made
 * before and after Step are different checks. SaveSystem is static and keeps its values in memory,
 * so tests call Relaunch before opening the loader a second time. The last three run the real game
 * content through GameHarness instead.
 */
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.TestKit;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// SaveSystem and ZorGm.PlayerProgress are static, so a test running at the same time could change
/// them halfway through this one. xUnit does not run the tests of one collection in parallel, so
/// any other class that touches the save state belongs in this collection too.
/// </summary>
[Collection(SaveSystemCollection.Name)]
public sealed class GameManagerTests
{
    /// <summary>
    /// The expected index is the saved level modulo the level count, plus one to skip the loader.
    /// With 20 levels, 7 gives 8, 20 gives 1 and 21 gives 2. With three levels and the
    /// demonstration scene, 4 gives 4 mod 3 + 1 = 2. The remainder has to be non-negative: -1 with
    /// three levels counts as 2 and opens 3, where a plain C# % would leave -1 and point at index
    /// 0, the loader.
    /// </summary>
    [Theory]
    [InlineData(1, false, null, 1)] // fresh install
    [InlineData(20, false, 0, 1)]
    [InlineData(20, false, 7, 8)]
    [InlineData(20, false, 19, 20)]
    [InlineData(20, false, 20, 1)] // the saved level keeps counting past the last scene
    [InlineData(20, false, 21, 2)]
    [InlineData(1, true, 0, 1)] // the demonstration scene after the levels is not a level
    [InlineData(1, true, 5, 1)]
    [InlineData(3, true, 4, 2)]
    [InlineData(3, false, -1, 3)] // a tampered save still lands on a level, never on the loader
    public void The_loader_opens_the_level_of_the_saved_progress(int levels, bool withDemo, int? saved, int expected)
    {
        using var field = new LevelFlowField(levels, withDemo, save =>
        {
            // Null writes no file at all, which is a different path from a stored 0, although both
            // must open level 1.
            if (saved is { } level)
                save.Put("level.dat", NrbfMessage.Level(level));
        });

        field.Open(0);
        // Opening the loader only asks for the level; the change of scene needs one more step.
        Assert.Equal(0, field.ActiveIndex);
        field.Step();

        Assert.Equal(expected, field.ActiveIndex);
        var name = field.World.Scenes.Active.Name;
        Assert.StartsWith("level", name);
        // The log gives the saved number before wrapping, so 21 is logged as 21 while the second
        // level loads. A missing file is logged as 0.
        Assert.Contains("Loading " + name + " for saved level " + (saved ?? 0) + ".", field.Harness.Log.Infos);
    }

    /// <summary>
    /// The rows wrap in the same way as the loader does: from scene 20 the next is 1, and with a
    /// single level the next is that level again.
    /// </summary>
    [Theory]
    [InlineData(20, false, 8, 7, 9)]
    [InlineData(20, false, 20, 19, 1)]
    [InlineData(20, false, 1, 20, 2)]
    [InlineData(1, true, 1, 0, 1)] // only level01: a win plays it again, not the demonstration scene
    [InlineData(3, true, 3, 2, 1)]
    public void A_win_records_the_level_clears_the_buildings_and_loads_the_next_level(int levels, bool withDemo, int active, int saved, int expectedNext)
    {
        using var field = new LevelFlowField(levels, withDemo, save =>
        {
            save.Put("level.dat", NrbfMessage.Level(saved));
            save.Put("levelData.dat", NrbfMessage.LevelData(340, barracks: true, archery: true, gate: true, windmill: true));
        });
        field.Open(active);

        // No step has run when the following checks are made, so they prove that both records are
        // on disk before the scene changes. If the load came first, a quit in between would lose
        // the win.
        field.Manager.LoadNextScene();

        // Without the GM client the win is not reported, it says so, and the level still moves on.
        Assert.Contains(GameManager.MissingTrackerMessage, field.Harness.Log.Errors);
        // The logged number is the one before the increment, while the file already holds saved +
        // 1.
        Assert.Contains("level=" + saved, field.Harness.Log.Infos);
        Assert.Equal(NrbfMessage.Level(saved + 1), field.Save.Read("level.dat"));
        Assert.Equal(NrbfMessage.LevelData(0, barracks: false, archery: false, gate: false, windmill: false), field.Save.Read("levelData.dat"));
        // The old scene is still active here because the load is only pending.
        Assert.Equal(active, field.ActiveIndex);

        field.Step();

        Assert.Equal(expectedNext, field.ActiveIndex);
        Assert.Equal(saved + 1, SaveSystem.GetLevel());
        Assert.Equal(0, SaveSystem.GetGolds());
        Assert.False(SaveSystem.GetBarracks() || SaveSystem.GetArchery() || SaveSystem.GetGate() || SaveSystem.GetWindmill());
    }

    [Fact]
    public void With_the_gm_client_a_win_is_reported_as_succeeded_before_the_level_moves_on()
    {
        {
            using var field = new LevelFlowField(3, saved: save => save.Put("level.dat", NrbfMessage.Level(1)));
            // The tracker keeps its level in PlayerPrefs, so the in-memory store has to be
            // registered before the tracker is started and read.
            field.Harness.World.Services.Set<IPreferences>(new MemoryPreferences());
            field.Open(2);
            var tracker = new ZorGmPlayerProgress(false);
            // LoadNextScene finds the tracker through this static property; without one, it logs
            // MissingTrackerMessage, as the test above expects.
            ZorGm.PlayerProgress = tracker;
            tracker.StartProgress();
            // The second argument is the default, so this holds whether the key is stored as 1 or
            // not stored yet.
            Assert.Equal(1, PlayerPrefs.GetInt(ZorGmPlayerProgress.LevelKey, 1));

            field.Manager.LoadNextScene();
            field.Step();

            // Status 1 is a success: the tracker counts the level as won and its step is no longer running.
            Assert.Equal(2, PlayerPrefs.GetInt(ZorGmPlayerProgress.LevelKey, 1));
            Assert.DoesNotContain(GameManager.MissingTrackerMessage, field.Harness.Log.Errors);
            Assert.Equal(3, field.ActiveIndex);
            // The save file's level is a counter separate from the tracker's; both go from 1 to 2
            // here, and neither is derived from the other in this test.
            Assert.Equal(2, SaveSystem.GetLevel());
        }
    }

    /// <summary>
    /// Adding one to int.MaxValue would overflow to a negative level, so the saved number has to
    /// stay where it is. The win still moves from scene 8 to 9. After the relaunch, 2147483647 mod
    /// 20 is 7, so the loader opens scene 8.
    /// </summary>
    [Fact]
    public void A_saved_level_at_the_top_stays_there_after_a_win_and_the_next_launch_still_opens_a_level()
    {
        using var field = new LevelFlowField(20, saved: save => save.Put("level.dat", NrbfMessage.Level(int.MaxValue)));
        field.Open(8);
        field.Manager.LoadNextScene();
        field.Step();
        Assert.Equal(int.MaxValue, SaveSystem.GetLevel());
        Assert.Equal(9, field.ActiveIndex);

        field.Save.Relaunch();
        field.Open(0).Step();
        Assert.Equal(LevelOrder.SceneForSavedLevel(int.MaxValue, 20), field.ActiveIndex);
        Assert.Equal(int.MaxValue, SaveSystem.GetLevel());
    }

    /// <summary>
    /// The saved level goes from 19 to 20 and is not reset to 0. The wrap happens only when a scene
    /// is picked: 20 mod 20 + 1 = 1, which matches the scene the win itself loaded.
    /// </summary>
    [Fact]
    public void Winning_the_last_level_wraps_and_the_next_launch_starts_there_too()
    {
        using var field = new LevelFlowField(20, saved: save => save.Put("level.dat", NrbfMessage.Level(19)));
        field.Open(20);
        field.Manager.LoadNextScene();
        field.Step();
        Assert.Equal(1, field.ActiveIndex);

        field.Save.Relaunch();
        field.Open(0).Step();

        Assert.Equal(1, field.ActiveIndex);
        Assert.Equal(20, SaveSystem.GetLevel());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Space_or_the_delete_request_removes_both_files_but_not_the_state_in_memory(bool byKey)
    {
        using var field = new LevelFlowField(2, saved: save =>
        {
            save.Put("level.dat", NrbfMessage.Level(4));
            save.Put("levelData.dat", NrbfMessage.LevelData(12, barracks: true, archery: false, gate: false, windmill: false));
        });
        field.Open(1);
        field.World.DebugKeysEnabled = true;
        // Reads the level while its file still exists, because the check for 4 further down relies
        // on the value held in memory after the file has gone.
        SaveSystem.GetLevel();

        if (byKey)
        {
            // Press runs the frame that handles the key, so no Step is needed after it.
            field.Press(DebugKeys.Space);
        }
        else
        {
            field.Manager.delete = true;
            field.Step();
            // The step that serves the request also clears the flag; a flag left set would delete
            // the files again on later frames.
            Assert.False(field.Manager.delete);
        }

        Assert.Single(field.Harness.Log.Infos, GameManager.SpacePressedMessage);
        Assert.Empty(field.Save.Names());
        Assert.Equal(1, field.ActiveIndex);
        Assert.Equal(4, SaveSystem.GetLevel());

        // The next change writes its own record back from memory; the other file stays gone.
        SaveSystem.SetGate(true);
        Assert.Equal(["levelData.dat"], field.Save.Names());
        Assert.Equal(NrbfMessage.LevelData(12, barracks: true, archery: false, gate: true, windmill: false), field.Save.Read("levelData.dat"));

        // Nothing left to delete is not an error.
        field.Press(DebugKeys.Space).Press(DebugKeys.Space);
        Assert.Empty(field.Save.Names());
        Assert.DoesNotContain(field.Harness.Log.Errors, e => e.Contains("delete", StringComparison.Ordinal));
    }

    /// <summary>
    /// The switch is off unless a test turns it on. It guards only the keys, so the delete field
    /// has to work with it off.
    /// </summary>
    [Fact]
    public void Without_the_debug_keys_switched_on_space_and_one_leave_the_save_alone()
    {
        using var field = new LevelFlowField(3, saved: save =>
        {
            save.Put("level.dat", NrbfMessage.Level(1));
            save.Put("levelData.dat", NrbfMessage.LevelData(55, barracks: true, archery: false, gate: false, windmill: false));
        });
        field.Open(2);
        Assert.False(field.World.DebugKeysEnabled);

        // The extra steps give a wrongly accepted key time to show its effect, including a scene
        // load.
        field.Press(DebugKeys.Space).Press(DebugKeys.AdvanceLevel).Step(3);

        Assert.Equal(NrbfMessage.Level(1), field.Save.Read("level.dat"));
        Assert.Equal(NrbfMessage.LevelData(55, barracks: true, archery: false, gate: false, windmill: false), field.Save.Read("levelData.dat"));
        Assert.DoesNotContain(GameManager.SpacePressedMessage, field.Harness.Log.Infos);
        Assert.DoesNotContain(field.Harness.Log.Infos, line => line.StartsWith("level=", StringComparison.Ordinal));

        // A request from the level itself is not a key: it still deletes.
        field.Manager.delete = true;
        field.Step();
        Assert.Empty(field.Save.Names());
    }

    /// <summary>
    /// Advancing writes 5 over 4 and loads nothing, so scene 5 stays active. The new number only
    /// matters at the next launch, where 5 mod 20 + 1 opens scene 6.
    /// </summary>
    [Fact]
    public void Key_one_advances_the_saved_level_without_changing_the_scene()
    {
        using var field = new LevelFlowField(20, saved: save => save.Put("level.dat", NrbfMessage.Level(4)));
        field.Open(5);
        field.World.DebugKeysEnabled = true;

        field.Press(DebugKeys.AdvanceLevel);
        field.Step(3);

        Assert.Contains("level=4", field.Harness.Log.Infos);
        Assert.Equal(NrbfMessage.Level(5), field.Save.Read("level.dat"));
        Assert.Equal(5, field.ActiveIndex);

        field.Save.Relaunch();
        field.Open(0).Step();
        Assert.Equal(6, field.ActiveIndex);
    }

    [Fact]
    public void The_debug_keys_do_nothing_in_the_loader()
    {
        // With no levels the loader has nowhere to go and stays active, so the keys can be pressed
        // in it. The switch is on, so the ignored keys are due to the loader and not to the
        // switch.
        using var field = new LevelFlowField(0, saved: save => save.Put("level.dat", NrbfMessage.Level(4)));
        field.Open(0);
        field.World.DebugKeysEnabled = true;

        field.Press(DebugKeys.Space).Press(DebugKeys.AdvanceLevel);

        Assert.Contains(GameManager.NoLevelsMessage, field.Harness.Log.Errors);
        Assert.Equal(0, field.ActiveIndex);
        Assert.Equal(NrbfMessage.Level(4), field.Save.Read("level.dat"));
    }

    /// <summary>
    /// The first two rows lie on either side of the two seconds: still showing after 60 frames,
    /// gone after 150. With a time of zero or less, no frame is stepped after opening, so the
    /// camera must already be off by then.
    /// </summary>
    [Theory]
    [InlineData(2f, 60, true)]
    [InlineData(2f, 150, false)]
    [InlineData(0f, 0, false)] // switched off on the level's first frame
    [InlineData(-1f, 0, false)]
    public void The_boss_camera_shows_for_its_time_at_the_level_start(float showBossTime, int frames, bool stillShowing)
    {
        using var field = new LevelFlowField(2);
        GameObject? camera = null;
        // The added scene comes after the loader and two levels, which makes it index 3. The
        // camera and its time are set while the scene is being built, so they are in place before
        // the manager's first frame.
        field.Harness.AddScene("level03", _ =>
        {
            camera = new GameObject("CM boss");
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.bossCamera = camera;
            manager.showBossTime = showBossTime;
        });
        field.Open(3).Step(frames);

        Assert.Equal(stillShowing, camera!.ActiveSelf);
    }

    [Fact]
    public void A_level_without_a_boss_camera_says_so_once_and_still_serves_the_keys()
    {
        using var field = new LevelFlowField(1);
        // bossCamera stays null and a time of 0 makes the manager want to switch it off at once.
        // Five frames then show that the error is logged once and not on every frame.
        field.Harness.AddScene("level02", _ => new GameObject("GameManager").AddComponent<GameManager>().showBossTime = 0f);
        field.Open(2).Step(5);
        field.World.DebugKeysEnabled = true;

        field.Press(DebugKeys.AdvanceLevel);

        Assert.Single(field.Harness.Log.Errors, GameManager.MissingBossCameraMessage);
        Assert.Equal(1, SaveSystem.GetLevel());
    }

    /// <summary>
    /// Unlike the delete request, a reset leaves both files in place and overwrites them with
    /// zeroed records. The step is there to expose any scene load the reset might have asked for.
    /// </summary>
    [Fact]
    public void Reset_save_clears_everything_and_keeps_the_scene()
    {
        using var field = new LevelFlowField(3, saved: save =>
        {
            save.Put("level.dat", NrbfMessage.Level(9));
            save.Put("levelData.dat", NrbfMessage.LevelData(70, barracks: false, archery: true, gate: true, windmill: false));
        });
        field.Open(2);

        field.Manager.ResetSave();
        field.Step();

        Assert.Equal(NrbfMessage.Level(0), field.Save.Read("level.dat"));
        Assert.Equal(NrbfMessage.LevelData(0, barracks: false, archery: false, gate: false, windmill: false), field.Save.Read("levelData.dat"));
        Assert.Equal(2, field.ActiveIndex);
    }

    [Fact]
    public void The_game_content_has_twenty_levels_and_a_win_in_the_first_loads_the_second()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        var scenes = GameScenes.FromContent();
        harness.World.Scenes.Source = scenes;
        Assert.Equal(20, LevelOrder.LevelCount(scenes));

        harness.LoadScene(GameScenes.FirstLevel);
        var camera = GameObject.Find("CM boss")!;
        Assert.True(camera.ActiveSelf);
        // The opening look names the level, and the HUD keeps its number.
        harness.Step();
        Assert.Equal("Level 1 — " + scenes.GetSceneTitle(1), GameObject.Find("Level/CM boss/Caption/Title")!.GetComponent<StackSiege.Platform.Ui.UiText>()!.Text);
        Assert.Equal("Level 1", GameObject.Find("Level/HUD/LevelNumber")!.GetComponent<StackSiege.Platform.Ui.UiText>()!.Text);
        harness.Step(150);
        Assert.False(camera.ActiveSelf);

        EngineObject.FindObjectOfType<GameManager>()!.LoadNextScene();
        // The win's panel comes first; the next level opens once it has been seen.
        Assert.True(EngineObject.FindObjectOfType<LevelCompletePanel>()!.IsShowing);
        // The win is saved as soon as LoadNextScene is called, while the panel is still up and the
        // scene has not changed.
        Assert.Equal(1, SaveSystem.GetLevel());
        Assert.True(harness.RunUntil(() => SceneManager.GetActiveScene().Name != "level01", 60 * 6));

        Assert.Equal("level02", SceneManager.GetActiveScene().Name);
        // Still 1 after the delayed load, so closing the panel does not count the win a second
        // time.
        Assert.Equal(1, SaveSystem.GetLevel());
    }

    /// <summary>
    /// The save folder starts without files, so the win raises the saved level from 0 to 1, which
    /// the loader would turn into scene 2. Landing on level01 shows that the next scene follows
    /// from the active one and not from the saved number.
    /// </summary>
    [Fact]
    public void A_win_in_the_last_level_of_the_game_content_loads_the_first()
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        harness.World.Scenes.Source = GameScenes.FromContent();

        harness.LoadScene(20);
        harness.Step(10);
        EngineObject.FindObjectOfType<GameManager>()!.LoadNextScene();
        Assert.True(harness.RunUntil(() => SceneManager.GetActiveScene().Name != "level20", 60 * 6));

        Assert.Equal("level01", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// Each level of the game content comes up and runs its first seconds without an error of its own (a fresh
    /// install has no save files, and this run has no GM client to report the start to).
    /// </summary>
    [Theory]
    [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)] [InlineData(16)] [InlineData(17)] [InlineData(18)]
    [InlineData(19)] [InlineData(20)]
    public void Every_level_of_the_game_content_starts_cleanly(int index)
    {
        using var save = new SaveFolder();
        using var harness = GameHarness.Create();
        harness.World.Scenes.Source = GameScenes.FromContent();

        harness.LoadScene(index);
        harness.Step(180);

        Assert.Equal($"level{index:00}", SceneManager.GetActiveScene().Name);
        // The log line is passed as the assertion message, so a failure shows the unexpected error
        // itself.
        Assert.All(harness.Log.Errors, line => Assert.True(
            line.StartsWith("Save file not found", StringComparison.Ordinal) || line.StartsWith("Level start not reported", StringComparison.Ordinal), line));
        Assert.NotNull(GameObject.FindWithTag(Tags.Boss));
        // The opening look at the boss is over after its two seconds.
        Assert.False(EngineObject.FindObjectOfType<GameManager>()!.bossCamera!.ActiveSelf);
    }
}
