using System.Globalization;
using StackSiege.Game.Save;
using StackSiege.Game.Vocabulary;
using StackSiege.Sdk.Gm;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Flow;

/// <summary>
/// The level flow. In the loader it opens the level of the saved progress; in a level it hides the boss
/// camera after the opening shot, records a win and moves on to the next level, and serves the debug keys.
/// </summary>
public class GameManager : Behaviour, ILevelProgression
{
    public const string MissingTrackerMessage = "Level win not reported: the GM client's progress tracker is not available.";
    public const string MissingBossCameraMessage = "GameManager: no boss camera set in this scene.";
    public const string NoLevelsMessage = "GameManager: the build list holds no level scenes; staying in the loader.";
    public const string SpacePressedMessage = "space pressed";

    public GameObject? bossCamera;
    public float showBossTime = 2f;
    public bool delete;
    internal float timer;

    // One error line per scene for a missing boss camera, not one per frame.
    private bool _reportedMissingCamera;

    // Set once the win is recorded while the win's panel shows: the fight keeps asking every frame at the end pad.
    private bool _winRecorded;

    protected override void Start()
    {
        if (SceneManager.GetActiveScene().BuildIndex != 0)
        {
            StartLevelSounds(SceneManager.GetActiveScene().BuildIndex);
            return;
        }

        var scenes = World.Scenes;
        int count = LevelOrder.LevelCount(scenes.Source);
        if (count == 0)
        {
            Debug.LogError(NoLevelsMessage);
            return;
        }

        int saved = SaveSystem.GetLevel();
        int index = LevelOrder.SceneForSavedLevel(saved, count);
        Debug.Log("Loading " + scenes.Source!.GetSceneName(index) + " for saved level " + saved.ToString(CultureInfo.InvariantCulture) + ".");
        SceneManager.LoadScene(index);
    }

    protected override void Update()
    {
        if (SceneManager.GetActiveScene().BuildIndex <= 0)
            return;

        timer += Time.DeltaTime;
        if (timer >= showBossTime)
            HideBossCamera();

        if (DebugKeys.Pressed(DebugKeys.Space))
            DeleteSaveFiles();

        if (delete)
        {
            delete = false;
            DeleteSaveFiles();
        }

        if (DebugKeys.Pressed(DebugKeys.AdvanceLevel))
        {
            int level = SaveSystem.GetLevel();
            LogLevel(level);
            SaveSystem.SetLevel(LevelOrder.AfterWin(level));
        }
    }

    /// <summary>
    /// Records the win, advances the saved level, clears the level's buildings and gold, and loads the next level:
    /// at once, or, where the scene has a win panel, once the panel has been seen. The win is written first either way.
    /// </summary>
    public void LoadNextScene()
    {
        if (_winRecorded)
            return;
        var tracker = ZorGm.PlayerProgress;
        if (tracker is null)
            Debug.LogError(MissingTrackerMessage);
        else
            tracker.StopProgress(1);
        Sounds.Play(GameSounds.Victory);

        int level = SaveSystem.GetLevel();
        LogLevel(level);
        // One change: a crash leaves the save before the win or after it, never a new level with the old gold.
        using (SaveSystem.BeginChange())
        {
            SaveSystem.SetLevel(LevelOrder.AfterWin(level));
            SaveSystem.SetGate(false);
            SaveSystem.SetBarracks(false);
            SaveSystem.SetArchery(false);
            SaveSystem.SetWindmill(false);
            SaveSystem.AddCoins(0);
        }

        var panel = FindObjectOfType<LevelCompletePanel>();
        if (panel is not null)
        {
            _winRecorded = true;
            panel.Show(level + 1, OpenNextLevel);
            return;
        }

        OpenNextLevel();
    }

    private void OpenNextLevel()
    {
        int count = LevelOrder.LevelCount(World.Scenes.Source);
        if (count == 0)
        {
            Debug.LogError(NoLevelsMessage);
            return;
        }
        SceneManager.LoadScene(LevelOrder.NextScene(SceneManager.GetActiveScene().BuildIndex, count));
    }

    /// <summary>Clears the level's buildings and gold and sets the saved level back to 0; the scene stays.</summary>
    public void ResetSave()
    {
        using (SaveSystem.BeginChange())
        {
            SaveSystem.SetGate(false);
            SaveSystem.SetBarracks(false);
            SaveSystem.SetArchery(false);
            SaveSystem.SetWindmill(false);
            SaveSystem.AddCoins(0);
            SaveSystem.SetLevel(0);
        }
    }

    // The call, the level's track, and the boss's growl as the opening shot looks at it.
    private static void StartLevelSounds(int buildIndex)
    {
        Sounds.Play(GameSounds.LevelStart);
        Sounds.FightLayer(false);
        Sounds.Music(GameSounds.TrackForLevel(buildIndex));
        Sounds.Play(GameSounds.BossLook, 0.6f);
    }

    private void HideBossCamera()
    {
        if (bossCamera is null)
        {
            if (!_reportedMissingCamera)
            {
                _reportedMissingCamera = true;
                Debug.LogError(MissingBossCameraMessage);
            }
            return;
        }
        bossCamera.SetActive(false);
    }

    private static void LogLevel(int level) => Debug.Log("level=" + level.ToString(CultureInfo.InvariantCulture));

    // Only the files go: the records in memory stay, and the next change writes its file back.
    private static void DeleteSaveFiles()
    {
        Debug.Log(SpacePressedMessage);
        SaveSystem.DeleteFiles();
    }
}
