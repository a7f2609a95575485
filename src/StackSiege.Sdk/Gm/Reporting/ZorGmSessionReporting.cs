using System.Collections;
using System.Globalization;
using StackSiege.Platform.Core;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// Measures foreground time and collects watched ads, and reports both: in legacy mode as one
/// unanswered post per pause, otherwise as keyed session records that stay on the device until
/// the tracker has taken them and whose keys are then confirmed.
/// </summary>
public sealed class ZorGmSessionReporting
{
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentImpressionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string SessionDurationKey = "gmSessionDuration";

    /// <summary>Unix seconds of the newest key made; keeps keys unique when the server clock repeats or steps back.</summary>
    public const string LastSessionKeyTimeKey = "gmLastSessionDataKeyTime";

    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessKey = "RetrySessionSuccess";
    public const string NoAdNetwork = "NaN";
    public const int RequestTimeoutSeconds = 10;

    private const string EmptyJson = "{}";
    private const float _retryInterval = 10f;
    private const float _sendSessionDataInterval = 30f;

    private readonly ZorLog _log = new("ZorGmSessionReporting", DebugLevels.Debug);
    private readonly PlatformStopwatch _stopwatch = new();
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly WaitForSeconds _intervalWait = new(_sendSessionDataInterval);
    private readonly Action _retryReport;
    private readonly Action _retryConfirm;
    private readonly Action<bool, bool, int> _onNativeUiAuthorizationInitiated;
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;

    private bool _isSessionDataUpdateInProgress;
    private HttpPostRequest? _confirmationInFlight;
    private bool _destroyed;
    private bool _listening;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;

    public ZorGmSessionReporting()
    {
        _retryReport = () => Report(0, false);
        _retryConfirm = NotifyServer;
        _onNativeUiAuthorizationInitiated = (atStart, _, _) => OnNativeUiAuthorizationInitiated(atStart);
        _onAuthorizationStatusChanged = _ => OnAuthorizationStatusChanged();
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += _onNativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged += _onAuthorizationStatusChanged;
        ZorGmControllerBase.DoAfterInitialized(OnControllerInitialized);
        ZorGm.DoAfterInitialized(OnClientInitialized);
    }

    /// <summary>Raised with every tracker request just before it is sent; lets tests watch the exchange.</summary>
    internal static event Action<HttpPostRequest>? RequestSending;

    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    public bool IsClockRunning => _stopwatch.IsRunning;

    public bool IsIntervalRoutineRunning =>
        _sendSessionDataInIntervalEnumerator is { } routine && CoroutineController.IsCoroutineRunning(routine);

    public int RewardedCountInCurrentSession => _rewardedCountInCurrentSession;

    public int InterstitialCountInCurrentSession => _interstitialCountInCurrentSession;

    public int BannerCountInCurrentSession => _bannerCountInCurrentSession;

    internal static void ResetForTests() => RequestSending = null;

    /// <summary>Once the GM controller is initialized: its events are heard and the session clock starts.</summary>
    public void OnControllerInitialized()
    {
        if (_destroyed || _listening)
            return;
        _listening = true;
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        ZorGmControllerBase.ApplicationQuit += OnApplicationQuit;
        _stopwatch.Start();
    }

    public void OnPauseStateChanged(bool paused)
    {
        if (paused)
            StopClockAndReport();
        else
            StartStoppedClock();
    }

    public void OnFocusStateChanged(bool hasFocus)
    {
        if (hasFocus)
            StartStoppedClock();
        else
            StopClockAndReport();
    }

    /// <summary>
    /// Quitting may come without a pause first; the time since the last report is stored so the next
    /// run reports it. Nothing is sent: the process would end before the reply.
    /// </summary>
    public void OnApplicationQuit()
    {
        if (!_stopwatch.IsRunning)
            return;
        _stopwatch.Stop();
        AddStoredDuration(ElapsedWholeSeconds());
        _stopwatch.Reset();
    }

    public void OnAuthorizationStatusChanged() => StartStoppedClock();

    /// <summary>The time the native authorization prompt is up at start-up is not session time.</summary>
    public void OnNativeUiAuthorizationInitiated(bool atStart)
    {
        if (atStart)
            _stopwatch.Stop();
    }

    public void SaveAdWatched(ImpressionData impressionData)
    {
        if (impressionData is null)
        {
            _log.Error("ImpressionData can NOT be null!", "SaveAdWatched");
            return;
        }
        var key = impressionData.AdNetwork + "_" + impressionData.AdUnitFormat;
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            stored.WatchCount = SaturatingAdd(stored.WatchCount, impressionData.WatchCount);
            stored.AdRevenue += impressionData.AdRevenue;
        }
        else
        {
            // A copy, so a caller reusing its record cannot change what was counted.
            _impressionDataCollection.Add(key, new ImpressionData(impressionData.AdNetwork, impressionData.AdUnitFormat, impressionData.WatchCount, impressionData.AdRevenue));
        }
        var container = new ImpressionDataContainer();
        foreach (var entry in _impressionDataCollection.Values)
            container.impressionDataList.Add(entry);
        PlayerPrefs.SetString(RawImpressionDataKey, JsonFieldSerializer.Serialize(container));
    }

    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat.ToString(), "SaveAdWatched");
                return;
        }
        SaveAdWatched(new ImpressionData(NoAdNetwork, string.Empty, 1, 0f));
        _log.Debug("Ad Watch is count", "SaveAdWatched");
    }

    /// <summary>Stops all work; later events and replies change nothing.</summary>
    public void Destroy()
    {
        _destroyed = true;
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated -= _onNativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged -= _onAuthorizationStatusChanged;
        ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        ZorGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        StopInterval();
    }

    private void OnClientInitialized()
    {
        if (_destroyed || ZorGm.GameSettings.LegacyMarketingEnabled)
            return;
        if (PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson).Length > 0)
            Report(0, false);
        // Keys left unconfirmed by an earlier run are confirmed now when this report sent nothing;
        // otherwise its delivery confirms them along with its own.
        if (!_isSessionDataUpdateInProgress && PlayerPrefs.GetString(UpdatedSessionDataKeysKey).Length > 0)
            NotifyServer();
        StartInterval();
    }

    private void StartStoppedClock()
    {
        if (_destroyed || _stopwatch.IsRunning)
            return;
        // Time held by a stop without report (the authorization prompt) is kept, not thrown away.
        var held = ElapsedWholeSeconds();
        if (held > 0)
            AddStoredDuration(held);
        _stopwatch.Restart();
    }

    private void StopClockAndReport()
    {
        if (_destroyed || !_stopwatch.IsRunning)
            return;
        _stopwatch.Stop();
        var seconds = ElapsedWholeSeconds();
        _stopwatch.Reset();
        Report(seconds, true);
    }

    private int ElapsedWholeSeconds()
    {
        var seconds = Math.Round(_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    private void StartInterval()
    {
        StopInterval();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator, false, null);
    }

    private void StopInterval()
    {
        if (_sendSessionDataInIntervalEnumerator is not { } routine)
            return;
        _sendSessionDataInIntervalEnumerator = null;
        if (CoroutineController.IsCoroutineRunning(routine))
            CoroutineController.StopCoroutine(routine);
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return _intervalWait;
            _log.Debug("Interval arrived. Send Session Data!", "SendSessionDataInInterval");
            // A clock stopped by a focus loss or the authorization prompt stays stopped.
            var wasRunning = _stopwatch.IsRunning;
            _stopwatch.Stop();
            var seconds = ElapsedWholeSeconds();
            _stopwatch.Reset();
            if (wasRunning)
                _stopwatch.Start();
            Report(seconds, true);
        }
    }

    private void Report(int duration, bool updateDuration)
    {
        if (_destroyed)
            return;
        if (updateDuration)
            AddStoredDuration(duration);
        if (!ZorGm.IsInitialized)
            return;
        if (ZorGm.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!", "ReportSession");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        ReportSessionForNewMarketing(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvat GM is NOT initialized yet!", "ReportSessionForLegacyMarketing");
            return;
        }
        var duration = PlayerPrefs.GetInt(SessionDurationKey);
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!", "ReportSessionForLegacyMarketing");
            return;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("duration", duration.ToString(CultureInfo.InvariantCulture));
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.AddField("bannerWatched", _bannerCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        var request = FormPost.Create(string.Format(CultureInfo.InvariantCulture, "{0}/updateSession", ZorGm.ZorGmTrackerUrl), form);
        request.UseExpectContinue = false;
        RequestSending?.Invoke(request);
        request.Send();
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressions();
    }

    // Runs up to the send in the caller, so a pause hands its record to the request before the
    // application stops; the reply is handled on a later frame.
    private void ReportSessionForNewMarketing(bool updateDuration)
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvat GM is NOT initialized yet!", "ReportSessionForNewMarketing");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        var duration = PlayerPrefs.GetInt(SessionDurationKey);
        if (updateDuration && duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!", "ReportSessionForNewMarketing");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        StopInterval();
        var pendingText = PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson);
        var pending = ReadPending(pendingText);
        var impressionText = PlayerPrefs.GetString(RawImpressionDataKey, EmptyJson);
        if (impressionText.Length == 0)
            impressionText = EmptyJson;
        if (duration > 0 || impressionText != EmptyJson)
        {
            var key = MakeKey();
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", Math.Max(duration, 0), impressionText), "ReportSessionForNewMarketing");
            pending.SentImpressionDataList.Add(new SentSessionData(key, Math.Max(duration, 0), impressionText));
            pendingText = JsonFieldSerializer.Serialize(pending);
            // Stored before anything is cleared: a crash in between can repeat time, never lose it.
            PlayerPrefs.SetString(SentImpressionDataKey, pendingText);
            ClearImpressions();
        }

        var keys = new List<string>(pending.SentImpressionDataList.Count);
        foreach (var record in pending.SentImpressionDataList)
            keys.Add(record.Key);
        if (keys.Count == 0)
        {
            _isSessionDataUpdateInProgress = false;
            return;
        }

        _log.Debug("Sending Session Data:\n" + pendingText, "ReportSessionForNewMarketing");
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("sessionData", pendingText);
        var request = FormPost.Create(string.Format(CultureInfo.InvariantCulture, "{0}/updateSessionData", ZorGm.ZorGmTrackerUrl), form);
        request.UseExpectContinue = false;
        request.TimeoutSeconds = RequestTimeoutSeconds;
        RequestSending?.Invoke(request);
        request.Send();
        CoroutineController.StartCoroutine(AwaitSessionDataReply(request, keys), false, _ => _isSessionDataUpdateInProgress = false);
    }

    private IEnumerator AwaitSessionDataReply(HttpPostRequest request, List<string> keys)
    {
        yield return request;
        if (_destroyed)
            yield break;
        if (request.ResponseCode != 200)
        {
            LogSessionDataFailure(request);
            ScheduleRetry(RetrySessionDataKey, _retryReport);
            yield break;
        }

        var delivered = DeliveredKeys(request.Text, keys);
        if (delivered.Count == 0)
        {
            LogSessionDataFailure(request);
            ScheduleRetry(RetrySessionDataKey, _retryReport);
            yield break;
        }

        var pending = ReadPending(PlayerPrefs.GetString(SentImpressionDataKey, EmptyJson));
        var list = pending.SentImpressionDataList;
        foreach (var key in delivered)
        {
            var index = list.FindLastIndex(r => string.Equals(r.Key, key, StringComparison.Ordinal));
            if (index >= 0)
                list.RemoveAt(index);
        }
        PlayerPrefs.SetString(SentImpressionDataKey, list.Count == 0 ? EmptyJson : JsonFieldSerializer.Serialize(pending));

        var storedKeys = PlayerPrefs.GetString(UpdatedSessionDataKeysKey);
        var joined = string.Join(",", delivered);
        PlayerPrefs.SetString(UpdatedSessionDataKeysKey, storedKeys.Length == 0 ? joined : storedKeys + "," + joined);
        NotifyServer();

        if (delivered.Count < keys.Count)
        {
            // The tracker refused some records; those stay pending and go out again with the retry.
            LogSessionDataFailure(request);
            ScheduleRetry(RetrySessionDataKey, _retryReport);
            yield break;
        }
        StartInterval();
    }

    /// <summary>
    /// The keys the tracker took. Status 200 alone is not enough: a refusal or an error page on 200
    /// would otherwise drop records the tracker never stored. A refusal that names keys it took
    /// (some records were bad) delivers just those.
    /// </summary>
    private List<string> DeliveredKeys(string body, List<string> sent)
    {
        if (ZorGmHelper.GetServerResult(body, out var result))
            return sent;
        var delivered = new List<string>();
        if (result is null || !result.ContainsKey("Keys"))
            return delivered;
        UpdateSessionResponseDTO reply;
        try
        {
            reply = JsonFieldSerializer.Deserialize<UpdateSessionResponseDTO>(body);
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return delivered;
        }
        foreach (var key in sent)
        {
            if (reply.Keys.Contains(key) && !delivered.Contains(key))
                delivered.Add(key);
        }
        return delivered;
    }

    private void LogSessionDataFailure(HttpPostRequest request) =>
        _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.ResponseCode, request.Error, request.Text), "ReportSessionForNewMarketing");

    private void NotifyServer()
    {
        if (_destroyed)
            return;
        if (PlayerPrefs.GetString(UpdatedSessionDataKeysKey).Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        // Keys stored while a confirmation is in flight are sent once it has ended.
        if (_confirmationInFlight is not null)
            return;
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvat GM is NOT initialized yet!", "NotifyServer");
            return;
        }
        var keys = PlayerPrefs.GetString(UpdatedSessionDataKeysKey);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys, "NotifyServer");
        var form = ZorGm.CreateRequest();
        form.AddField("keys", keys);
        var request = FormPost.Create(string.Format(CultureInfo.InvariantCulture, "{0}/updateSessionDataSuccess", ZorGm.ZorGmTrackerUrl), form);
        request.UseExpectContinue = false;
        request.TimeoutSeconds = RequestTimeoutSeconds;
        _confirmationInFlight = request;
        RequestSending?.Invoke(request);
        request.Send();
        CoroutineController.StartCoroutine(AwaitConfirmationReply(request, keys), false, _ =>
        {
            // A stopped routine must not leave confirmations blocked for good.
            if (ReferenceEquals(_confirmationInFlight, request))
                _confirmationInFlight = null;
        });
    }

    private IEnumerator AwaitConfirmationReply(HttpPostRequest request, string keys)
    {
        yield return request;
        _confirmationInFlight = null;
        if (_destroyed)
            yield break;
        if (request.ResponseCode != 200)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", request.ResponseCode, request.Error, request.Text), "NotifyServer");
            ScheduleRetry(RetrySessionSuccessKey, _retryConfirm);
            yield break;
        }
        _log.Debug("UpdateSessionDataSuccess successful", "NotifyServer");
        // Only what was sent leaves the store; keys appended meanwhile still need their confirmation.
        var rest = RemoveKeys(PlayerPrefs.GetString(UpdatedSessionDataKeysKey), keys);
        PlayerPrefs.SetString(UpdatedSessionDataKeysKey, rest);
        if (rest.Length > 0)
            NotifyServer();
    }

    private static string RemoveKeys(string stored, string sent)
    {
        var sentKeys = new HashSet<string>(sent.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var left = new List<string>();
        foreach (var key in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!sentKeys.Contains(key))
                left.Add(key);
        }
        return string.Join(",", left);
    }

    private static void ScheduleRetry(string key, Action action)
    {
        // One pending retry per key; a later failure leaves the scheduled one in place.
        if (CoroutineController.IsCoroutineRunning(key))
            return;
        CoroutineController.DoAfterGivenTime(_retryInterval, action, key, false, true);
    }

    /// <summary>
    /// Player id, "_" and the server's Unix seconds. A second already used (two records within one
    /// second, or a server clock that stepped back across a restart) moves on to the next unused one:
    /// the tracker takes a repeated key for a resend and would drop the new record.
    /// </summary>
    private static string MakeKey()
    {
        var seconds = new DateTimeOffset(DateTime.SpecifyKind(ZorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        if (long.TryParse(PlayerPrefs.GetString(LastSessionKeyTimeKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) && seconds <= last)
            seconds = last + 1;
        PlayerPrefs.SetString(LastSessionKeyTimeKey, seconds.ToString(CultureInfo.InvariantCulture));
        return ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private SentSessionDataContainer ReadPending(string text)
    {
        if (text.Length == 0 || text == EmptyJson)
            return new SentSessionDataContainer();
        try
        {
            var container = JsonFieldSerializer.Deserialize<SentSessionDataContainer>(text);
            container.SentImpressionDataList.RemoveAll(r => r is null);
            return container;
        }
        catch (Exception e) when (e is JsonFormatException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            _log.Error("Stored session data can NOT be read and is dropped: " + e.Message + "\n" + text, "ReadPending");
            return new SentSessionDataContainer();
        }
    }

    private void ClearImpressions()
    {
        _impressionDataCollection.Clear();
        PlayerPrefs.SetString(RawImpressionDataKey, EmptyJson);
        PlayerPrefs.SetInt(SessionDurationKey, 0);
    }

    private static void AddStoredDuration(int seconds)
    {
        var total = (long)PlayerPrefs.GetInt(SessionDurationKey) + seconds;
        PlayerPrefs.SetInt(SessionDurationKey, total >= int.MaxValue ? int.MaxValue : (int)total);
    }

    private static int SaturatingAdd(int a, int b)
    {
        var sum = (long)a + b;
        return sum >= int.MaxValue ? int.MaxValue : sum <= int.MinValue ? int.MinValue : (int)sum;
    }
}
