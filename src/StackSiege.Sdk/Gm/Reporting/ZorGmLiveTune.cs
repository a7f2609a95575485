/*
 * Searches for a rendering quality setting whose measured frame rate comes close enough to a
 * target, then stores the choice on the device and reports it. Once the client is initialized,
 * LoadConfiguration applies a setting stored on the device or, failing that, one from the server;
 * with neither, a quick measurement may lower the setting at once. After that the caller drives
 * the search: TakeSnapshot starts a measurement, the sampler calls back later, and ApplyResult
 * judges that one result before another may be taken. Measured settings are remembered, so a
 * search that returns to one of them ends with the best sample.
 */
using System.Collections;
using System.Globalization;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// Chooses a rendering quality setting from 1 (lowest) to 10 (highest) by measuring the frame rate,
/// applies it through <see cref="QualitySettingsApplied"/> and reports the final choice to the tracker.
/// </summary>
public class ZorGmLiveTune
{
    public const int SampleRate = 10;
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";
    public const int MinQualitySetting = 1;
    public const int MaxQualitySetting = 10;

    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const int DefaultTargetFps = 60;
    private const int LoweredTargetFps = 30;

    /// <summary>
    /// Set by a setting stored on the device or by a finalization; from then on QuickTune,
    /// TakeSnapshot and ApplyResult return without effect.
    /// </summary>
    public bool IsTuningCompleted;

    private readonly ZorLog _log = new("ZorGmLiveTune", DebugLevels.Debug);
    private readonly ZorGmFpsSampler _fpsSampler = new();
    // Walked in the order the settings were measured when the search loops.
    private readonly OrderedDictionary<int, float> _previousSamples = new();
    private readonly int _minInitialFpsLimit = 20;

    /// <summary>
    /// The device switch: -1 until it is first read or set, then 0 for off or 1 for on.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    /// <summary>
    /// Stays 0 when neither the device nor the server gave a setting. As 0 lies outside 1..10, a
    /// measured choice in that range then differs from it and is reported as Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    private int _targetFps = DefaultTargetFps;
    private int _initialWidth;
    private int _initialHeight;
    /// <summary>
    /// -1 means not measured yet. A quick tune that lowers the setting fills it; the first snapshot
    /// does so only if it is still -1.
    /// </summary>
    private int _initialFps = -1;
    /// <summary>
    /// This and the next field hold the two newest snapshots, -1 where there is none. Quick tune
    /// results are not written here, so the first snapshot after a quick tune still has nothing to
    /// be compared with.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1f;
    private float _fpsOnlastSnapshot = -1f;
    /// <summary>
    /// True from the end of a snapshot until ApplyResult has consumed it; this is what forces the
    /// two calls to alternate.
    /// </summary>
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = MaxQualitySetting;
    private int _currentQualitySetting = MaxQualitySetting;

    public ZorGmLiveTune()
    {
        ZorGm.DoAfterInitialized(OnClientInitialized);
    }

    /// <summary>Raised whenever a setting is applied, also when it did not change.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised with the final setting, the final frame rate and where the setting came from.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>On only where the server's game setting enables it and the device switch is not off.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                // A missing key counts as on. The answer is cached but not written, so only the
                // setter ever creates the key.
                if (!PlayerPrefs.HasKey(LiveTuneEnabledKey))
                {
                    _isLiveTuneEnabled = 1;
                    return _isLiveTuneEnabledFromGameSettings;
                }
                _isLiveTuneEnabled = PlayerPrefs.GetInt(LiveTuneEnabledKey, 1);
            }
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            // Changes the device switch alone; the getter still answers false while the server's
            // game setting is off.
            _isLiveTuneEnabled = value ? 1 : 0;
            PlayerPrefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    internal int CurrentQualitySetting => _currentQualitySetting;

    internal int PreviousQualitySetting => _previousQualitySetting;

    internal int TargetFps => _targetFps;

    internal int InitialFps => _initialFps;

    internal LiveTuneSource Source => _source;

    internal bool IsWaitingForApplyResult => _waitingForApplyResult;

    internal IReadOnlyDictionary<int, float> PreviousSamples => _previousSamples;

    internal ZorGmFpsSampler Sampler => _fpsSampler;

    /// <summary>averageFps × 9 / targetFps + 1, halves to even, within 1..10.</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps)
    {
        // With a target of 60, 30 fps gives 5.5, which rounds to 6, and 45 fps gives 7.75, which
        // rounds to 8.
        var raw = averageFps * 9f / targetFps + 1f;
        // Zero divided by a zero target gives NaN, which Clamp would pass through to a meaningless
        // int; an infinite result needs no such test because Clamp bounds it.
        if (float.IsNaN(raw))
            return MinQualitySetting;
        return (int)Math.Clamp(MathF.Round(raw, MidpointRounding.ToEven), MinQualitySetting, MaxQualitySetting);
    }

    /// <summary>A two-second measurement at the current setting; lowers the setting on a slow device.</summary>
    public void QuickTune()
    {
        if (!IsTuningAllowed())
            return;
        _log.Debug("QuickTune is started. Taking sample", "");
        // The result arrives later in OnQuickTuneSampled, which does not raise the waiting flag,
        // so ApplyResult has nothing to judge after a quick tune.
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, OnQuickTuneSampled);
    }

    /// <summary>Measures for <paramref name="duration"/> seconds; <see cref="ApplyResult"/> then judges it.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!IsTuningAllowed())
            return;
        _log.Debug("Taking Snapshot", "");
        // A duration of 3 asks for 30 samples, 10 a second. A duration of 0 is refused by the
        // sampler, and so is a snapshot asked for while another measurement runs; the callback
        // then does not come.
        _fpsSampler.TakeSample(duration * SampleRate, SampleRate, OnSnapshotSampled);
    }

    /// <summary>Judges the last snapshot and takes the next search step or finalizes.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed", "");
            return;
        }
        if (!_waitingForApplyResult)
        {
            _log.Debug("No Snapshot to Apply", "");
            return;
        }
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            // A configured start has no measurement of its own to compare the first snapshot with.
            _log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.", "");
            // Cleared so that another snapshot is allowed; that one moves the present frame rate
            // into the previous slot and makes a comparison possible.
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;

        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        // A slow device is judged against 30 instead of 60, for example at 20 fps on any setting
        // or at 40 fps on setting 5. The lower target stays for the rest of the search and already
        // applies to the two ratios below.
        if (last <= _minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= _minInitialFpsLimit * 2))
            _targetFps = LoweredTargetFps;

        float ratio = last / _targetFps;
        // Measured as a share of the target, not in frames. On a first snapshot the previous value
        // is -1, so 40 fps against 60 gives 41 / 60 = 0.68 and counts as an improvement.
        float increase = (last - previous) / _targetFps;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio, increase, previous, _currentQualitySetting), "");

        if (ratio > 0.9f)
        {
            // A large jump suggests that quality was lowered further than needed. The test on the
            // previous value keeps out a first snapshot, whose increase is large only because it
            // is compared with -1.
            if ((double)ratio > 0.95 && (double)increase > 0.3 && previous >= 0f)
            {
                _log.Debug("Target FPS is reached. But There was too big difference try higher value", "");
                var middle = MiddleSetting();
                // Rounding can return the current setting: 7 and 6 give 6.5, which rounds to 6.
                // One step up is taken then, so the search still moves.
                SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting + 1 : middle);
                return;
            }
            _log.Debug("Target FPS is reached", "");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (Math.Abs((double)increase) < 0.05)
        {
            // Less than 5 percent of the target, which is 3 fps at 60, does not count as a change,
            // so further steps are not tried.
            _log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Format(last), "");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if ((double)increase < -0.2)
        {
            _log.Debug("Gone too bad, try lower value", "");
            var middle = MiddleSetting();
            // The same rounding case as above, but with one step down; SetQualitySetting bounds a
            // result of 0 to 1.
            SetQualitySetting(middle == _currentQualitySetting ? _currentQualitySetting - 1 : middle);
        }
        else if ((double)increase < -0.05)
        {
            _log.Debug("Gone a little bad, go back and stay", "");
            SetQualitySetting(_previousQualitySetting);
            // Going back normally hits a measured setting and finalizes through the loop rule; a second
            // finalization would store, report and announce the same choice again.
            if (!IsTuningCompleted)
                SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            _log.Debug("Got better", "");
            // The formula may ask for no reduction: 50 fps against 60 gives 8.5, rounded to 8,
            // which is no help at setting 6. One step down is taken instead.
            var calculated = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(calculated < _currentQualitySetting ? calculated : _currentQualitySetting - 1);
        }
    }

    /// <summary>Starts the performance report; nothing is retried.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(PerformanceReport(qualitySetting, initialFps, finalFps), false, null);

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        qualitySetting = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        if (qualitySetting == _currentQualitySetting)
        {
            // Applied again so that listeners hear of it, but the previous setting and the samples
            // stay as they are and the search does not end here.
            ApplyQualitySetting(qualitySetting);
            return;
        }

        var looped = false;
        // A worked search with target 60: 25 fps at 10 leads to 5; 60 fps there is a big jump, so
        // 8 is tried; 40 fps there leads to 6; 50 fps there asks for 5 again. As 5 is already
        // measured, the best sample, 5 with 60 fps, is chosen and made final.
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            _log.Debug("We are in a loop, choose best sample and continue", "");
            var bestSetting = 0;
            var bestFps = 0f;
            foreach (var (setting, fps) in _previousSamples)
            {
                // Strictly greater, so of two equal frame rates the setting measured first wins.
                if (fps > bestFps)
                {
                    bestSetting = setting;
                    bestFps = fps;
                }
            }
            _log.Debug("## BEST SAMPLE: QualitySetting: " + bestSetting.ToString(CultureInfo.InvariantCulture) + ", FPS: " + Format(bestFps), "");
            qualitySetting = bestSetting;
            // Finalization reads this field, so it must hold the frame rate of the chosen setting
            // and not that of the newest snapshot.
            _fpsOnlastSnapshot = bestFps;
            looped = true;
        }

        _log.Debug("Set QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture), "");
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = qualitySetting;
        // Must come before the finalization: this sets the frame rate target to the search's
        // target, and finalizing then replaces it with the measured rate.
        ApplyQualitySetting(qualitySetting);
        if (looped)
            SetFinalQualitySetting(qualitySetting);
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    internal void OnClientInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        try
        {
            StartTuning(parameters, gameSettings);
        }
        catch (Exception e)
        {
            _log.Error("Unexpected failure: " + e, "OnClientInitialized");
        }
    }

    private void StartTuning(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        // Missing game settings count as switched off.
        _isLiveTuneEnabledFromGameSettings = gameSettings?.LiveTuneEnabled ?? false;
        if (!IsLiveTuneEnabled)
            return;
        // Taken before LoadConfiguration can apply a setting, so the size is the one from before
        // tuning; both values stay 0 when tuning is off.
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(() => GmGuard.Run(_log, "LoadConfiguration", LoadConfiguration, parameters), null, true);
    }

    private void LoadConfiguration(Dictionary<string, object?> parameters)
    {
        if (PlayerPrefs.HasKey(QualitySettingKey))
        {
            var stored = PlayerPrefs.GetInt(QualitySettingKey, -1);
            if (stored >= 0)
            {
                // A stored choice ends tuning at once, so later starts reuse it without measuring
                // again.
                IsTuningCompleted = true;
                _receivedQualitySetting = stored;
                _log.Debug("Local Config will be applied. QualitySetting: " + stored.ToString(CultureInfo.InvariantCulture), "");
                ApplyConfig(stored);
                _isConfigApplied = true;
                return;
            }
        }

        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }

        if (parameters is null || !parameters.TryGetValue(QualitySettingKey, out var value))
        {
            _log.Debug("Server did NOT return any QualitySetting", "");
            QuickTune();
            return;
        }
        if (!int.TryParse(ZorGmHelper.ToText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var received))
        {
            _log.Error("Server returned MALFORMED QualitySetting", "");
            QuickTune();
            return;
        }
        // Remains the reported source only if the search ends on the very setting received.
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = received;
        _log.Debug("Received QualitySetting from Server. QualitySetting: " + received.ToString(CultureInfo.InvariantCulture), "");
        // Unlike a stored choice, the server's value does not complete tuning; it is the starting
        // point from which snapshots continue.
        ApplyConfig(received);
        _isConfigApplied = true;
    }

    private void ApplyConfig(int qualitySetting)
    {
        _log.Info("Config will be applied. QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture), "");
        SetQualitySetting(qualitySetting);
    }

    private bool IsTuningAllowed()
    {
        if (!IsLiveTuneEnabled)
        {
            _log.Debug("LiveTune is DISABLED", "");
            return false;
        }
        if (IsTuningCompleted)
        {
            _log.Debug("Tuning is already completed", "");
            return false;
        }
        if (_waitingForApplyResult)
        {
            // Another snapshot would push the unjudged one into the previous slot, and the
            // comparison would skip a step.
            _log.Warning("There is unapplied results. Snapshot will NOT be taken", "");
            return false;
        }
        return true;
    }

    private void OnQuickTuneSampled(float averageFps)
    {
        // Recorded before the early return, so a fast first measurement also counts when the
        // search later comes back to this setting.
        RecordSample(_currentQualitySetting, averageFps);
        // With a target of 60, anything above 45 fps leaves the setting alone and the initial
        // frame rate unset.
        if (averageFps / _targetFps > 0.75f)
        {
            _log.Debug("Average FPS: " + Format(averageFps) + ", No need to QuickTune!", "");
            return;
        }
        _initialFps = (int)averageFps;
        var qualitySetting = CalculateQualitySetting(averageFps, _targetFps);
        _log.Debug("QuickTune is finished. Average FPS: " + Format(averageFps) + ", QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture), "");
        SetQualitySetting(qualitySetting);
    }

    private void OnSnapshotSampled(float averageFps)
    {
        _log.Debug("## Average FPS: " + Format(averageFps), "");
        RecordSample(_currentQualitySetting, averageFps);
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)averageFps;
            _log.Debug("Initial FPS: " + _initialFps.ToString(CultureInfo.InvariantCulture), "");
        }
        _waitingForApplyResult = true;
        // The order matters: the old value has to be moved before the new one overwrites it.
        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = averageFps;
    }

    private void RecordSample(int qualitySetting, float averageFps)
    {
        // The first measurement of a setting is kept, so the loop rule compares first samples and
        // their order stays that of the search.
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            _log.Warning("Sample is ALREADY recorded", "");
            return;
        }
        _previousSamples.Add(qualitySetting, averageFps);
    }

    private int MiddleSetting() =>
        (int)Math.Round((_previousQualitySetting + _currentQualitySetting) * 0.5, MidpointRounding.ToEven);

    private void SetFinalQualitySetting(int qualitySetting)
    {
        // Set before the report and the event, so that handlers see a finished tuning and
        // ApplyResult can tell that the loop rule has already finalized.
        IsTuningCompleted = true;
        _log.Info("Best value for Quality Setting is: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + ", best FPS available: " + Format(_fpsOnlastSnapshot), "");
        // LoadConfiguration finds this value on the next start.
        PlayerPrefs.SetInt(QualitySettingKey, qualitySetting);
        var finalFps = (int)_fpsOnlastSnapshot;
        Application.TargetFrameRate = finalFps;
        if (qualitySetting != _receivedQualitySetting)
            _source = LiveTuneSource.Runtime;
        ReportPerformance(qualitySetting, _initialFps, finalFps);
        TuningCompleted?.Invoke(qualitySetting, finalFps, _source);
    }

    private void ApplyQualitySetting(int qualitySetting)
    {
        // Both are set before the event, so handlers change the rendering with the frame rate
        // target already in place.
        Application.TargetFrameRate = _targetFps;
        QualitySettings.VSyncCount = 0;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }

    private IEnumerator PerformanceReport(int qualitySetting, int initialFps, int finalFps)
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("ZorGm is NOT Initialized yet!", "");
            yield break;
        }
        var config = ZorGm.Config;
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZorGm.PlayerId, config?.GameId ?? 0, qualitySetting, initialFps, finalFps), "");

        if (ZorGm.ZorGmTrackerUrl.Length == 0)
        {
            _log.Error("Tracker URL is not set, nothing is sent!", "PerformanceReport");
            yield break;
        }
        var post = new TrackerPost(TrackerEndpoint.Performance, _log);
        post.Form.AddField("deviceModel", config?.DeviceModel ?? string.Empty);
        post.Form.AddField("deviceOs", config?.DeviceOs ?? string.Empty);
        post.Form.AddField("qualitySetting", qualitySetting);
        post.Form.AddField("initialFps", initialFps);
        post.Form.AddField("finalFps", finalFps);
        yield return post.Send();

        // Judge is asked only after Send has finished; a refused report is dropped here.
        if (post.Judge())
            _log.Info("Performance report is sent!", "");
    }
}
