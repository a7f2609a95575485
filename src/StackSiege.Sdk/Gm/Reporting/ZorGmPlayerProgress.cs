/*
 * Measures how long progress steps last and delivers the finished ones to the tracker. A step runs
 * in one dictionary under its name; stopping it finalizes it and moves it to a second dictionary,
 * where repeats with the same name and status are added up. That dictionary is stored on the
 * device and posted by one routine at a time. Steps that finish while the routine runs wait in a
 * list and are merged when it ends, so a record in flight does not change. What the tracker takes
 * or refuses for good leaves the dictionary; the rest is sent again.
 */
using System.Collections;
using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm.SetAside;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// Times the player's progress steps (the first game start and each level) and keeps every finished
/// step on the device until the tracker has taken it.
/// </summary>
public sealed class ZorGmPlayerProgress
{
    public const string SendRoutineKey = "gmSendProgress";
    public const string RetryRoutineKey = "gmRetrySendProgress";
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedProgressKey = "gmNonFinalizedPlayerProgress";
    /// <summary>
    /// Holds 1 once a first level has been started, which ends the GameStart step; until then the
    /// constructor starts that step.
    /// </summary>
    public const string GameStartKey = "gmProgressGameStart";
    public const string LevelKey = "gmProgressLevel";
    public const string GameStartStepName = "GameStart";
    public const float RetryIntervalInSeconds = 10f;
    public const int TimeoutSeconds = 30;

    private const string LevelTooLow = "Level can NOT be lower than 1!";
    private const string BadStatus = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";

    private readonly ZorLog _log;
    private readonly PlayerProgressCollection _playerProgressCollection;
    /// <summary>
    /// Running or paused steps, keyed by step name alone, since their status is not known yet.
    /// </summary>
    private SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    /// <summary>
    /// Finished steps, keyed by name and status together: level 7 gives "L0070" when failed and
    /// "L0071" when succeeded.
    /// </summary>
    private SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private readonly bool _isPersistent;
    /// <summary>
    /// The two delegates are kept so that a pause or focus event does not create a new one.
    /// </summary>
    private readonly Action _pauseAll;
    private readonly Action _resumeAll;
    /// <summary>
    /// False until initialization delivers the game settings, so it may be relied on only after
    /// that.
    /// </summary>
    private bool _isTrackProgressActive;
    private bool _sendAfterInitializedRegistered;
    /// <summary>
    /// Largest number of records in one post; lowered after a "too large" refusal and lifted again
    /// once the dictionary is empty.
    /// </summary>
    private int _batchLimit = int.MaxValue;
    private bool _listening;

    public ZorGmPlayerProgress(bool persistentProgressEnabled)
    {
        _log = new ZorLog("ZorGm", DebugLevels.Debug);
        _playerProgressCollection = new PlayerProgressCollection();
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = new List<PlayerProgress>();
        _isPersistent = persistentProgressEnabled;
        _pauseAll = PauseAll;
        _resumeAll = ResumeAll;
        ZorGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings.TrackProgress);
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _listening = true;
        if (PlayerPrefs.GetInt(GameStartKey) != 1)
            StartProgress(GameStartStepName);
        if (PlayerPrefs.HasKey(PlayerProgressKey) && TryRead(PlayerProgressKey, out var finalized))
        {
            // Records left from an earlier run are put in place before the send, which reads the
            // dictionary.
            _finalizedPlayerProgressDictionary = finalized;
            SendProgress();
        }
        // The stored steps take the place of the dictionary filled above. They carry the time
        // saved earlier, but their clocks stand still until a resume or a new start of the same
        // step.
        if (_isPersistent && PlayerPrefs.HasKey(NonFinalizedProgressKey) && TryRead(NonFinalizedProgressKey, out var running))
            _nonFinalizedProgressDictionary = running;
    }

    public bool IsPersistent => _isPersistent;

    /// <summary>Finished steps the tracker has not taken yet (kept on the device, in flight or waiting for a send).</summary>
    public int UndeliveredCount => _finalizedPlayerProgressDictionary.Count + _waitingToBeSentProgressList.Count;

    internal IReadOnlyDictionary<string, PlayerProgress> NonFinalized => _nonFinalizedProgressDictionary.AsReadOnly();

    internal IReadOnlyDictionary<string, PlayerProgress> Finalized => _finalizedPlayerProgressDictionary.AsReadOnly();

    internal IReadOnlyList<PlayerProgress> Waiting => _waitingToBeSentProgressList;

    /// <summary>Stops hearing the controller's pause and focus; the steps keep their clocks as they stand.</summary>
    internal void StopListening()
    {
        // A second call has no effect. The events belong to the type, so they would keep this
        // object alive and called for as long as it is subscribed.
        if (!_listening)
            return;
        _listening = false;
        ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
    }

    /// <summary>
    /// Level 7 becomes "L007" and level 1234 becomes "L1234". The capital L matters: StopProgress
    /// recognizes level steps by it.
    /// </summary>
    public static string LevelStepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    public void StartProgress() => StartProgress(CurrentLevel);

    public void StartProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow, "");
            return;
        }
        // The first level start also ends the game start step, as a success. The mark is stored
        // first, so this happens once per device and not at each level.
        if (PlayerPrefs.GetInt(GameStartKey) != 1)
        {
            PlayerPrefs.SetInt(GameStartKey, 1);
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(LevelStepName(level));
    }

    public void PauseProgress() => PauseProgress(CurrentLevel);

    public void PauseProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow, "");
            return;
        }
        PauseProgress(LevelStepName(level));
    }

    public void ResumeProgress() => ResumeProgress(CurrentLevel);

    public void ResumeProgress(int level)
    {
        if (level < 1)
        {
            _log.Error(LevelTooLow, "");
            return;
        }
        ResumeProgress(LevelStepName(level));
    }

    public void StopProgress(int status) => StopProgress(CurrentLevel, status);

    public void StopProgress(int level, int status)
    {
        // The cast also catches negative values: -1 becomes 4294967295, which is above 2.
        if ((uint)status > 2)
        {
            _log.Error(BadStatus, "");
            return;
        }
        if (level < 1)
        {
            _log.Error(LevelTooLow, "");
            return;
        }
        StopProgress(LevelStepName(level), status);
    }

    /// <summary>Handler for the controller's pause event.</summary>
    public void OnPauseStateChanged(bool paused) => GmGuard.Run(_log, "OnPauseStateChanged", paused ? _pauseAll : _resumeAll);

    /// <summary>Handler for the controller's focus event.</summary>
    public void OnFocusStateChanged(bool focused) => GmGuard.Run(_log, "OnFocusStateChanged", focused ? _resumeAll : _pauseAll);

    public void PauseAll()
    {
        if (_isPersistent)
        {
            // The clock is not part of the stored form, so the elapsed time has to be moved into
            // the duration before serializing. Whole seconds are kept: 12.4 becomes 12. A second
            // pause in a row adds nothing, because the clock has been reset and stands at zero.
            foreach (var step in _nonFinalizedProgressDictionary.Values)
                step.SaveDuration();
            PlayerPrefs.SetString(NonFinalizedProgressKey, JsonFieldSerializer.Serialize(_nonFinalizedProgressDictionary));
        }
        // Without persistence this is the only step: the clock stops but keeps its time, and
        // nothing is written.
        foreach (var step in _nonFinalizedProgressDictionary.Values)
            step.Pause();
    }

    public void ResumeAll()
    {
        foreach (var step in _nonFinalizedProgressDictionary.Values)
            step.Resume();
    }

    /// <summary>
    /// Level 1 when nothing is stored. The overloads without a level use this, so after a level is
    /// completed they refer to the next one.
    /// </summary>
    private static int CurrentLevel => PlayerPrefs.GetInt(LevelKey, 1);

    private void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        _log.Debug("Progress Started: " + stepName, "");
        if (!_nonFinalizedProgressDictionary.TryGetValue(stepName, out var existing))
        {
            _nonFinalizedProgressDictionary.Add(stepName, progress);
            return;
        }
        // With persistence a second start continues the step with the time it already has, as
        // needed for steps read back from the device. Otherwise the step already tracked goes on
        // and the new one is dropped.
        if (_isPersistent)
            existing.Resume();
        else
            _log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!", "");
    }

    private void PauseProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName, "PauseProgress") is { } progress)
            progress.Pause();
    }

    private void ResumeProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName, "ResumeProgress") is { } progress)
            progress.Resume();
    }

    private void StopProgress(string stepName, int status)
    {
        if (GetNonFinalizedProgress(stepName, "StopProgress") is not { } progress)
            return;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status), "");
        // Sets the status, which is part of the record's key, so it has to run before the record
        // is handed on. Status 2 is sent as a failure, like 0.
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgressDictionary.Remove(stepName);
        HandToSender(progress);
        // Status 2 raises the level although the step counts as failed. "GameStart" has no capital
        // L, so ending that step leaves the level alone.
        if (status is 1 or 2 && stepName.Contains('L', StringComparison.Ordinal))
            PlayerPrefs.SetInt(LevelKey, CurrentLevel + 1);
    }

    private PlayerProgress? GetNonFinalizedProgress(string stepName, string operation)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress))
            return progress;
        var message = "Player progress with key " + stepName + " does NOT exist!";
        _log.Error(message, "GetNonFinalizedProgress");
        _log.Error(message, operation);
        return null;
    }

    private void HandToSender(PlayerProgress progress)
    {
        // The record must not be merged now: it could join a record already in the post, and the
        // removal after delivery would then drop the new attempt as well.
        if (CoroutineController.IsCoroutineRunning(SendRoutineKey))
        {
            _waitingToBeSentProgressList.Add(progress);
            // Stored at once: a record that lives only in memory would die with the process.
            SaveFinalized();
            return;
        }
        Merge(progress);
        SaveFinalized();
        SendProgress();
    }

    private void Merge(PlayerProgress progress)
    {
        if (_finalizedPlayerProgressDictionary.TryGetValue(progress.Key, out var existing))
        {
            // Two failed tries at level 7 of 30 and 45 seconds become one record "L0070" with
            // count 2 and duration 75.
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
        }
        else
        {
            _finalizedPlayerProgressDictionary[progress.Key] = progress;
        }
    }

    private void SendProgress()
    {
        // The collection is reused for every post, which is why the keys are copied to a list of
        // their own below.
        _playerProgressCollection.ProgressList.Clear();
        foreach (var progress in _finalizedPlayerProgressDictionary.Values)
        {
            // After a "too large" refusal the dictionary goes out in parts of the size that was left.
            if (_playerProgressCollection.ProgressList.Count == _batchLimit)
                break;
            _playerProgressCollection.ProgressList.Add(progress);
        }
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        // The routine removes exactly these keys after delivery, so records beyond the batch limit
        // stay for the next post.
        var sentKeys = new List<string>(_playerProgressCollection.ProgressList.Count);
        foreach (var progress in _playerProgressCollection.ProgressList)
            sentKeys.Add(progress.Key);
        SendProgress(JsonFieldSerializer.Serialize(_playerProgressCollection), sentKeys);
    }

    private void SendProgress(string json, List<string> sentKeys) =>
        CoroutineController.StartCoroutine(SendProgressRoutine(json, sentKeys), SendRoutineKey, false, null);

    private void SendAfterInitialized()
    {
        // One pending send is enough; more would only be refused by the routine key.
        if (_sendAfterInitializedRegistered)
            return;
        _sendAfterInitializedRegistered = true;
        ZorGm.DoAfterInitialized(() =>
        {
            // Cleared before the send, so that a send which again finds the client not ready can
            // register anew.
            _sendAfterInitializedRegistered = false;
            SendProgress();
        });
    }

    private IEnumerator SendProgressRoutine(string json, List<string> sentKeys)
    {
        // Has to be tested before the tracking flag: that flag is still false before
        // initialization, and the branch below would erase every record.
        if (!ZorGm.IsInitialized)
        {
            _log.Error("ZorGm is NOT Initialized yet!", "");
            SendAfterInitialized();
            // Records that finished before this step ran must not stay behind in the waiting list.
            MergeWaiting();
            SaveFinalized();
            yield break;
        }
        if (!_isTrackProgressActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.", "");
            // With tracking switched off nothing will be sent, so running steps, finished steps
            // and their stored copies are all dropped.
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteStored();
            yield break;
        }

        // Turns {"ProgressList":[...]} into the bare array: removing the member name leaves
        // {[...]}, and the next line cuts the outer braces. This relies on the serializer writing
        // the name and colon without a space.
        var body = json.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        body = body.Substring(1, body.Length - 2);
        var post = new TrackerPost(TrackerEndpoint.UpdatePlayerProgress, _log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("progress", body);
        _log.Debug("Sending UpdatePlayerProgress request", "");
        yield return post.Send();

        var delivered = post.Judge();
        var sendMore = delivered;
        if (delivered)
        {
            RemoveFinalized(sentKeys);
        }
        else
        {
            switch (post.Refusal)
            {
                // A refused post of 9 records is followed by posts of at most 4, then 2, then 1.
                case TrackerRefusal.TooLarge when sentKeys.Count > 1:
                    _batchLimit = sentKeys.Count / 2;
                    SaveFinalized();
                    sendMore = true;
                    break;
                // A single record that is still too large also lands here, because it cannot be
                // split. Moving the batch out of the way lets the records behind it go out.
                case TrackerRefusal.Malformed or TrackerRefusal.TooLarge:
                    SetAside(sentKeys, post.RefusalReason);
                    sendMore = true;
                    break;
                case TrackerRefusal.WrongKey or TrackerRefusal.UnknownPlayer:
                    SaveFinalized();
                    // The records are kept and sent once the new handshake is through; sending
                    // them at once would meet the same refusal, so sendMore stays false.
                    ZorGm.StartNewHandshake(post.RefusalReason);
                    SendAfterInitialized();
                    break;
                default:
                    SaveFinalized();
                    // Covers the remaining failures. The timer does the next send, so sendMore
                    // stays false here too.
                    CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, SendProgress, RetryRoutineKey, true, true);
                    break;
            }
        }

        // Has to be read before MergeWaiting, which empties the list.
        var hadWaiting = _waitingToBeSentProgressList.Count > 0;
        MergeWaiting();
        if (hadWaiting)
            SaveFinalized();
        // An empty dictionary ends the split sending, and the next post may be of any size again.
        if (_finalizedPlayerProgressDictionary.Count == 0)
            _batchLimit = int.MaxValue;
        else if (sendMore)
            CoroutineController.DoAfterFixedUpdate(SendProgress, null, true);
    }

    /// <summary>The tracker took these; what was not in the post stays stored for the next one.</summary>
    private void RemoveFinalized(List<string> sentKeys)
    {
        foreach (var key in sentKeys)
            _finalizedPlayerProgressDictionary.Remove(key);
        // Needed because SaveFinalized writes nothing when no record is left; the delivered
        // records would otherwise stay on the device and be sent again at the next start.
        DeleteStored();
        SaveFinalized();
    }

    private void SetAside(List<string> sentKeys, string reason)
    {
        var records = new List<string>(sentKeys.Count);
        foreach (var key in sentKeys)
        {
            // The records are serialized while they are still in the dictionary; RemoveFinalized
            // below drops them from it and from the store.
            if (_finalizedPlayerProgressDictionary.TryGetValue(key, out var progress))
                records.Add(JsonFieldSerializer.Serialize(progress));
        }
        // Put aside before they are removed, so the records are in at least one place throughout.
        SetAsideRecords.Add(_log, SetAsideRecords.ProgressKey, TrackerEndpoint.UpdatePlayerProgress.Path, reason, records);
        RemoveFinalized(sentKeys);
    }

    private void MergeWaiting()
    {
        foreach (var progress in _waitingToBeSentProgressList)
        {
            _log.Debug("Adding Waiting Progress: " + progress.Key + " to Finalized Dictionary", "");
            Merge(progress);
        }
        _waitingToBeSentProgressList.Clear();
    }

    /// <summary>Stores the finalized records together with those waiting for the send in flight.</summary>
    private void SaveFinalized()
    {
        // With nobody waiting, the dictionary itself is written and no copies are made.
        var stored = _finalizedPlayerProgressDictionary;
        if (_waitingToBeSentProgressList.Count > 0)
        {
            // Merged into copies, so the records of the send in flight stay as they were sent.
            stored = new SerializableDictionary<string, PlayerProgress>();
            foreach (var pair in _finalizedPlayerProgressDictionary)
                stored[pair.Key] = pair.Value.CopyFields();
            foreach (var progress in _waitingToBeSentProgressList)
            {
                if (stored.TryGetValue(progress.Key, out var existing))
                {
                    existing.stepCount += progress.stepCount;
                    existing.stepDuration += progress.stepDuration;
                }
                else
                {
                    stored[progress.Key] = progress.CopyFields();
                }
            }
        }
        // Leaves the store as it is; callers that have emptied the dictionary delete the old text
        // themselves.
        if (stored.Count == 0)
            return;
        PlayerPrefs.SetString(PlayerProgressKey, JsonFieldSerializer.Serialize(stored));
    }

    private void DeleteStored()
    {
        if (PlayerPrefs.HasKey(PlayerProgressKey))
            PlayerPrefs.DeleteKey(PlayerProgressKey);
        // The stored running steps go as well; the next PauseAll writes those still in memory
        // again.
        if (_isPersistent && PlayerPrefs.HasKey(NonFinalizedProgressKey))
            PlayerPrefs.DeleteKey(NonFinalizedProgressKey);
    }

    /// <summary>
    /// On false the dictionary is null and must not be used; the constructor then goes on with the
    /// one it already has.
    /// </summary>
    private bool TryRead(string key, out SerializableDictionary<string, PlayerProgress> dictionary)
    {
        dictionary = null!;
        try
        {
            var read = JsonFieldSerializer.Deserialize<SerializableDictionary<string, PlayerProgress>>(PlayerPrefs.GetString(key));
            dictionary = new SerializableDictionary<string, PlayerProgress>();
            foreach (var pair in read)
            {
                // A null step would break later loops such as PauseAll, which call methods on each
                // value, so it is left out on reading.
                if (pair.Value is not null)
                    dictionary[pair.Key] = pair.Value;
            }
            return true;
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            // Left in the store untouched, so nothing is overwritten before someone can look at it.
            _log.Error("Stored progress under " + key + " can NOT be read: " + e.Message, "ZorGmPlayerProgress");
            return false;
        }
    }

    /// <summary>The request body: the finished records under the single member <c>ProgressList</c>.</summary>
    public sealed class PlayerProgressCollection
    {
        /// <summary>
        /// The field's name appears in the JSON and SendProgressRoutine removes it by that text, so
        /// renaming one means changing the other.
        /// </summary>
        public List<PlayerProgress> ProgressList = new();
    }
}
