/*
 * Turns foreground time and watched ads into session reports for the tracker. Pause, focus and
 * quit events drive a stopwatch whose seconds are added to a stored total, while ads are summed
 * per network and format and stored beside it. Report then either sends the legacy post or moves
 * both into an outbox record, posts the pending records and waits for the reply in a coroutine. A
 * delivered post leads to NotifyServer, which confirms the delivered keys in a second request with
 * its own reply routine. Two separate guards, the in-progress flag and the in-flight confirmation,
 * hold each kind of request to one at a time, and a 30-second loop reports while the application
 * stays in front.
 */
using System.Collections;
using System.Globalization;
using StackSiege.Platform.Json;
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
    /// <summary>
    /// Holds the serialized ad totals not yet moved into a session record; the text "{}" means
    /// there are none.
    /// </summary>
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentImpressionDataKey = ZorGmSessionOutbox.SentImpressionDataKey;
    public const string UpdatedSessionDataKeysKey = ZorGmSessionOutbox.UpdatedSessionDataKeysKey;
    /// <summary>
    /// Whole seconds measured but not yet reported. Reports read this total rather than the
    /// stopwatch, so time left over from an earlier run or a skipped report is included.
    /// </summary>
    public const string SessionDurationKey = "gmSessionDuration";
    public const string LastSessionKeyTimeKey = ZorGmSessionOutbox.LastSessionKeyTimeKey;

    /// <summary>
    /// These two names identify scheduled retries to the coroutine scheduler. They must differ, or
    /// a waiting session retry would keep a confirmation retry from being scheduled.
    /// </summary>
    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessKey = "RetrySessionSuccess";
    public const string NoAdNetwork = "NaN";
    public const int RequestTimeoutSeconds = 10;

    private const string EmptyJson = "{}";
    private const float _retryInterval = 10f;
    private const float _sendSessionDataInterval = 30f;

    private readonly ZorLog _log = new("ZorGmSessionReporting", DebugLevels.Debug);
    private readonly ZorGmSessionOutbox _outbox;
    /// <summary>
    /// Carries just the time since it was last reset. It can be stopped with time still on it,
    /// which StartStoppedClock later moves to the stored total.
    /// </summary>
    private readonly PlatformStopwatch _stopwatch = new();
    /// <summary>
    /// Running totals keyed by network and format; SaveAdWatched writes the whole collection to
    /// preferences after each change.
    /// </summary>
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly WaitForSeconds _intervalWait = new(_sendSessionDataInterval);
    /// <summary>
    /// A retry adds no time, and passing false lets it go on when the stored duration is 0, so
    /// records already pending can still be sent.
    /// </summary>
    private readonly Action _retryReport;
    private readonly Action _retryConfirm;
    private readonly Action<bool, bool, int> _onNativeUiAuthorizationInitiated;
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;

    private readonly Action<bool> _clearInProgress;
    private readonly Action<bool> _onConfirmationEnded;
    private readonly Action _stopClockAndReport;
    private readonly Action _startStoppedClock;
    private readonly Action _storeClockOnQuit;
    private readonly Action<int> _reportInterval;

    /// <summary>
    /// Set by Report before any work. It is cleared by the early returns, by the catch block, or by
    /// the end callback of the reply routine; a new exit path that leaves it set would block later
    /// reports.
    /// </summary>
    private bool _isSessionDataUpdateInProgress;
    private bool _reportAfterInitializedRegistered;
    /// <summary>
    /// Largest number of records put in one post; int.MaxValue means no limit. It is lowered when a
    /// post is refused as too large and lifted again when a report finds nothing to send.
    /// </summary>
    private int _batchLimit = int.MaxValue;
    /// <summary>
    /// Hands the sent post and its keys to AwaitSessionDataReply, which copies both before it
    /// waits.
    /// </summary>
    private TrackerPost? _awaitingSessionData;
    private List<string>? _awaitedKeys;
    /// <summary>
    /// Non-null from the send until OnConfirmationEnded, which makes NotifyServer return while a
    /// confirmation is out.
    /// </summary>
    private TrackerPost? _confirmationInFlight;
    private string? _confirmedKeys;
    private bool _destroyed;
    private bool _listening;
    /// <summary>
    /// The legacy post sends these three counts and then sets them to zero.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;

    public ZorGmSessionReporting()
    {
        _outbox = new ZorGmSessionOutbox(_log);
        _retryReport = () => Report(0, false);
        _retryConfirm = NotifyServer;
        _clearInProgress = _ => _isSessionDataUpdateInProgress = false;
        _onConfirmationEnded = OnConfirmationEnded;
        _stopClockAndReport = StopClockAndReport;
        _startStoppedClock = StartStoppedClock;
        _storeClockOnQuit = StoreClockOnQuit;
        _reportInterval = seconds => Report(seconds, true);
        // Kept in a field because Destroy must pass the same delegate instance to remove the
        // subscription; a fresh lambda there would remove nothing.
        _onNativeUiAuthorizationInitiated = (atStart, _, _) => OnNativeUiAuthorizationInitiated(atStart);
        _onAuthorizationStatusChanged = _ => OnAuthorizationStatusChanged();
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += _onNativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged += _onAuthorizationStatusChanged;
        ZorGmControllerBase.DoAfterInitialized(() => GmGuard.Run(_log, "OnControllerInitialized", OnControllerInitialized));
        ZorGm.DoAfterInitialized(() => GmGuard.Run(_log, "OnClientInitialized", OnClientInitialized));
    }

    public bool IsSessionDataUpdateInProgress => _isSessionDataUpdateInProgress;

    public bool IsClockRunning => _stopwatch.IsRunning;

    public bool IsIntervalRoutineRunning =>
        _sendSessionDataInIntervalEnumerator is { } routine && CoroutineController.IsCoroutineRunning(routine);

    public int RewardedCountInCurrentSession => _rewardedCountInCurrentSession;

    public int InterstitialCountInCurrentSession => _interstitialCountInCurrentSession;

    public int BannerCountInCurrentSession => _bannerCountInCurrentSession;

    /// <summary>Once the GM controller is initialized: its events are heard and the session clock starts.</summary>
    public void OnControllerInitialized()
    {
        // A second call must not subscribe again, or one pause would run its handler twice.
        if (_destroyed || _listening)
            return;
        _listening = true;
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        ZorGmControllerBase.ApplicationQuit += OnApplicationQuit;
        _stopwatch.Start();
    }

    /// <summary>
    /// A pause and a focus loss may both arrive for one departure. The second finds the clock
    /// already stopped and returns, so the time is counted once.
    /// </summary>
    public void OnPauseStateChanged(bool paused) =>
        GmGuard.Run(_log, "OnPauseStateChanged", paused ? _stopClockAndReport : _startStoppedClock);

    public void OnFocusStateChanged(bool hasFocus) =>
        GmGuard.Run(_log, "OnFocusStateChanged", hasFocus ? _startStoppedClock : _stopClockAndReport);

    /// <summary>
    /// Quitting may come without a pause first; the time since the last report is stored so the next
    /// run reports it. Nothing is sent: the process would end before the reply.
    /// </summary>
    public void OnApplicationQuit() => GmGuard.Run(_log, "OnApplicationQuit", _storeClockOnQuit);

    /// <summary>
    /// Resumes the clock that the start-up prompt stopped; if it is already running, nothing
    /// changes.
    /// </summary>
    public void OnAuthorizationStatusChanged() => GmGuard.Run(_log, "OnAuthorizationStatusChanged", _startStoppedClock);

    /// <summary>The time the native authorization prompt is up at start-up is not session time.</summary>
    public void OnNativeUiAuthorizationInitiated(bool atStart)
    {
        // Stopped but not reset, so the seconds measured before the prompt are still there when
        // the clock is started again.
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
        // Two ads of the same network and format share one entry: watch counts 1 and 2 with
        // revenues 0.5 and 0.25 become one entry of 3 and 0.75.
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
        // The full set is rewritten for each ad, so the stored text is current even if the process
        // ends before the next report.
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
            // An unknown format returns before anything is stored, so neither the counters nor the
            // ad totals change.
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat.ToString(), "");
                return;
        }
        // Ads known just by format are all stored under the same network and format values, as one
        // watch without revenue, so they add up in a single entry. The format itself is kept in
        // the counters above.
        SaveAdWatched(new ImpressionData(NoAdNetwork, string.Empty, 1, 0f));
        _log.Debug("Ad Watch is count", "");
    }

    /// <summary>Stops all work; later events and replies change nothing.</summary>
    public void Destroy()
    {
        // Callbacks already handed to DoAfterInitialized and requests already sent are not
        // withdrawn here. They see this flag when they run and leave, and records whose reply had
        // not been handled stay pending in the outbox.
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
        // Legacy mode uses neither the outbox nor the interval, so there is nothing to resume or
        // start.
        if (_destroyed || ZorGm.GameSettings.LegacyMarketingEnabled)
            return;
        if (_outbox.HasPendingText)
            Report(0, false);
        // Keys left unconfirmed by an earlier run are confirmed now when this report sent nothing;
        // otherwise its delivery confirms them along with its own.
        if (!_isSessionDataUpdateInProgress && _outbox.HasUnconfirmedKeys)
            NotifyServer();
        StartInterval();
    }

    private void StoreClockOnQuit()
    {
        if (!_stopwatch.IsRunning)
            return;
        _stopwatch.Stop();
        // Reset follows the read, and a pause event arriving after the quit finds a stopped clock,
        // so these seconds are not stored twice.
        AddStoredDuration(ElapsedWholeSeconds());
        _stopwatch.Reset();
    }

    private void StartStoppedClock()
    {
        // Returning on a running clock matters because Restart zeroes it: a focus gain after a
        // resume would otherwise discard the time measured in between.
        if (_destroyed || _stopwatch.IsRunning)
            return;
        // Time held by a stop without report (the authorization prompt) is kept, not thrown away.
        var held = ElapsedWholeSeconds();
        // After a normal pause the clock was reset and this is 0. If the prompt stopped it at 12
        // seconds, those 12 go to the stored total before the count starts again from zero.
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

    /// <summary>
    /// Rounds to the nearest second, with halves going to the even one: 2.5 gives 2, 3.5 gives 4,
    /// and 0.4 gives 0. The cap comes before the cast, which could not hold a larger value.
    /// </summary>
    private int ElapsedWholeSeconds()
    {
        var seconds = Math.Round(_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        return seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    private void StartInterval()
    {
        // Any loop still running is stopped first, so two loops never report side by side.
        StopInterval();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator, false, null);
    }

    private void StopInterval()
    {
        if (_sendSessionDataInIntervalEnumerator is not { } routine)
            return;
        // This can be reached from inside the loop itself, through Report. The field is cleared
        // first, so IsIntervalRoutineRunning is false from here on.
        _sendSessionDataInIntervalEnumerator = null;
        if (CoroutineController.IsCoroutineRunning(routine))
            CoroutineController.StopCoroutine(routine);
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return _intervalWait;
            _log.Debug("Interval arrived. Send Session Data!", "");
            // A clock stopped by a focus loss or the authorization prompt stays stopped.
            var wasRunning = _stopwatch.IsRunning;
            // Takes the seconds off the clock and lets it run on from zero, so the same time
            // cannot be counted again by a later pause.
            _stopwatch.Stop();
            var seconds = ElapsedWholeSeconds();
            _stopwatch.Reset();
            if (wasRunning)
                _stopwatch.Start();
            // The interval must outlive whatever one report meets.
            GmGuard.Run(_log, "SendSessionDataInInterval", _reportInterval, seconds);
        }
    }

    private void Report(int duration, bool updateDuration)
    {
        if (_destroyed)
            return;
        // Stored before any of the checks below can return. If 40 seconds arrive while another
        // report is awaiting its reply, or before initialization, they wait in the total for a
        // later report.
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
            _log.Error("Task Is Already Running!", "");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        try
        {
            // On a successful send this returns with the flag still set, because the request is
            // still out.
            ReportSessionForNewMarketing(updateDuration);
        }
        catch (Exception e)
        {
            // Whatever went wrong before the reply was awaited, the next report must not find this one running.
            _awaitingSessionData = null;
            _awaitedKeys = null;
            _isSessionDataUpdateInProgress = false;
            _log.Error("Unexpected failure: " + e, "ReportSession");
        }
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvat GM is NOT initialized yet!", "");
            return;
        }
        var duration = PlayerPrefs.GetInt(SessionDurationKey);
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!", "");
            return;
        }
        var post = new TrackerPost(TrackerEndpoint.UpdateSession, _log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("duration", duration.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("rewardedWatched", _rewardedCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("interstitialWatched", _interstitialCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("bannerWatched", _bannerCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        // No reply is awaited, so the counters, the ad totals and the stored duration are cleared
        // right after the send and are not sent a second time.
        post.Send();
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
            _log.Error("Zorvat GM is NOT initialized yet!", "");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        var duration = PlayerPrefs.GetInt(SessionDurationKey);
        // A pause 0.3 seconds after a start rounds to 0; with nothing stored from before, no post
        // is made and pending records wait for a later report. Retries pass false and go on.
        if (updateDuration && duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!", "");
            _isSessionDataUpdateInProgress = false;
            return;
        }
        // The loop rests while a post is out; the reply handling starts it again or schedules
        // another report.
        StopInterval();
        var pending = _outbox.ReadPending(out var pendingText);
        var impressionText = PlayerPrefs.GetString(RawImpressionDataKey, EmptyJson);
        if (impressionText.Length == 0)
            impressionText = EmptyJson;
        // A retry with no new time and no new ads adds no record and just sends what is already
        // pending.
        if (duration > 0 || impressionText != EmptyJson)
        {
            // Stored before anything is cleared: a crash in between can repeat time, never lose it.
            pendingText = _outbox.Add(pending, Math.Max(duration, 0), impressionText);
            ClearImpressions();
        }

        // With five records refused, the limit becomes 2 and the posts that follow carry 2, 2 and
        // 1, provided none is refused and no new record is added.
        if (pending.SentImpressionDataList.Count > _batchLimit)
        {
            // After a "too large" refusal the list goes out in parts of the size that was left.
            pending = ZorGmSessionOutbox.FirstOf(pending, _batchLimit);
            pendingText = JsonFieldSerializer.Serialize(pending);
        }
        // Taken after the cut, so that a delivery marks just the records that were in this post.
        var keys = ZorGmSessionOutbox.KeysOf(pending);
        if (keys.Count == 0)
        {
            _batchLimit = int.MaxValue;
            _isSessionDataUpdateInProgress = false;
            return;
        }

        _log.Debug("Sending Session Data:\n" + pendingText, "");
        var post = new TrackerPost(TrackerEndpoint.UpdateSessionData, _log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("sessionData", pendingText);
        post.Send();
        // Both fields must be set before the routine starts, since it reads them without a null
        // check.
        _awaitingSessionData = post;
        _awaitedKeys = keys;
        CoroutineController.StartCoroutine(AwaitSessionDataReply(), false, _clearInProgress);
    }

    private IEnumerator AwaitSessionDataReply()
    {
        var post = _awaitingSessionData!;
        var keys = _awaitedKeys!;
        yield return post.Request;
        _awaitingSessionData = null;
        _awaitedKeys = null;
        if (_destroyed)
            yield break;
        if (!post.Judge())
        {
            OnSessionDataRefused(post, keys);
            yield break;
        }
        // Must come before NotifyServer, which returns with an error when no delivered key is
        // waiting for confirmation.
        _outbox.MarkDelivered(keys);
        NotifyServer();
        // A lowered limit means records were left behind, so the next part follows at once instead
        // of after the interval. It is deferred because the in-progress flag stays set until this
        // routine has ended, and Report would return on it.
        if (_outbox.PendingCount > 0 && _batchLimit != int.MaxValue)
            CoroutineController.DoAfterFixedUpdate(_retryReport, null, true);
        else
            StartInterval();
    }

    private void OnSessionDataRefused(TrackerPost post, List<string> keys)
    {
        switch (post.Refusal)
        {
            // Halving leaves at least 1: five records give 2, two give 1. The records stay
            // pending. A single record that is still too large falls to the next case and is set
            // aside, which ends the halving.
            case TrackerRefusal.TooLarge when keys.Count > 1:
                _batchLimit = keys.Count / 2;
                CoroutineController.DoAfterFixedUpdate(_retryReport, null, true);
                break;
            case TrackerRefusal.Malformed or TrackerRefusal.TooLarge:
                // Records the reply names as taken are delivered; only the others are set aside.
                var taken = TakenKeys(post.Result, keys);
                if (taken.Count > 0)
                {
                    _outbox.MarkDelivered(taken);
                    NotifyServer();
                }
                _outbox.SetAside(keys, taken, post.RefusalReason);
                // Records beyond the batch limit, or added since the send, were not part of the
                // refused post and still have to go out.
                if (_outbox.PendingCount > 0)
                    CoroutineController.DoAfterFixedUpdate(_retryReport, null, true);
                else
                    StartInterval();
                break;
            // The records are not at fault here, so they stay pending and are sent again once the
            // new handshake has completed.
            case TrackerRefusal.WrongKey or TrackerRefusal.UnknownPlayer:
                ZorGm.StartNewHandshake(post.RefusalReason);
                ReportAfterInitialized();
                break;
            default:
                // Other failures keep the records and the batch limit, and the same report is
                // tried again after 10 seconds.
                ScheduleRetry(RetrySessionDataKey, _retryReport);
                break;
        }
    }

    private void ReportAfterInitialized()
    {
        // A session post and a confirmation can both be refused for the same key. One registration
        // covers both, since its callback sends the confirmation as well as the report.
        if (_reportAfterInitializedRegistered)
            return;
        _reportAfterInitializedRegistered = true;
        ZorGm.DoAfterInitialized(() =>
        {
            // Cleared before the work below, so a new refusal can register again.
            _reportAfterInitializedRegistered = false;
            if (_outbox.HasUnconfirmedKeys)
                NotifyServer();
            Report(0, false);
        });
    }

    // The tracker's "Keys" lists what it took of a post; only keys that were in the post count.
    private static List<string> TakenKeys(Dictionary<string, object?>? result, List<string> sent)
    {
        // If a, b and c were sent and the reply lists b, b and x, the result is just b. A missing
        // reply, or one without a list, gives an empty result, and the caller then sets all the
        // sent records aside.
        var taken = new List<string>();
        if (result is null || !result.TryGetValue("Keys", out var value) || value is not List<object?> listed)
            return taken;
        foreach (var item in listed)
        {
            if (item is string key && sent.Contains(key) && !taken.Contains(key))
                taken.Add(key);
        }
        return taken;
    }

    private void NotifyServer()
    {
        if (_destroyed)
            return;
        if (!_outbox.HasUnconfirmedKeys)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        // Keys stored while a confirmation is in flight are sent once it has ended.
        if (_confirmationInFlight is not null)
            return;
        if (!ZorGm.IsInitialized)
        {
            _log.Error("Zorvat GM is NOT initialized yet!", "");
            return;
        }
        // This text is remembered as sent. Keys delivered while the request is out are not in it,
        // so marking exactly this text as confirmed leaves them waiting for their own
        // confirmation.
        var keys = _outbox.UnconfirmedKeys;
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys, "");
        var post = new TrackerPost(TrackerEndpoint.UpdateSessionDataSuccess, _log);
        post.Form.AddField("keys", keys);
        post.Send();
        _confirmationInFlight = post;
        _confirmedKeys = keys;
        CoroutineController.StartCoroutine(AwaitConfirmationReply(), false, _onConfirmationEnded);
    }

    private IEnumerator AwaitConfirmationReply()
    {
        // The field is left set throughout this routine and cleared in OnConfirmationEnded, so no
        // second confirmation can start from within it.
        yield return _confirmationInFlight!.Request;
        var post = _confirmationInFlight!;
        if (_destroyed)
            yield break;
        if (!post.Judge())
        {
            switch (post.Refusal)
            {
                case TrackerRefusal.Malformed or TrackerRefusal.TooLarge:
                    // Takes the refused keys out of the normal retry path, as sending the same
                    // text again would meet the same refusal.
                    _outbox.SetAsideConfirmation(_confirmedKeys!, post.RefusalReason);
                    break;
                case TrackerRefusal.WrongKey or TrackerRefusal.UnknownPlayer:
                    ZorGm.StartNewHandshake(post.RefusalReason);
                    ReportAfterInitialized();
                    break;
                default:
                    ScheduleRetry(RetrySessionSuccessKey, _retryConfirm);
                    break;
            }
            yield break;
        }
        _log.Debug("UpdateSessionDataSuccess successful", "");
        _outbox.MarkConfirmed(_confirmedKeys!);
    }

    // Runs once the confirmation routine has left the scheduler's way: the next confirmation, for keys
    // stored while this one was in flight, may only start then, or the scheduler would refuse it.
    private void OnConfirmationEnded(bool stopped)
    {
        // Copied before the fields are cleared, since the status code is still needed. Clearing
        // happens even for a stopped routine, or NotifyServer would stay blocked.
        var post = _confirmationInFlight;
        _confirmationInFlight = null;
        _confirmedKeys = null;
        // After any other status the reply routine has already chosen what follows, such as a
        // retry or a handshake, so no further confirmation is started here.
        if (stopped || _destroyed || post is null || post.ResponseCode != 200)
            return;
        if (_outbox.HasUnconfirmedKeys)
            CoroutineController.DoAfterFixedUpdate(_retryConfirm, null, true);
    }

    private static void ScheduleRetry(string key, Action action)
    {
        // One pending retry per key; a later failure leaves the scheduled one in place.
        if (CoroutineController.IsCoroutineRunning(key))
            return;
        CoroutineController.DoAfterGivenTime(_retryInterval, action, key, false, true);
    }

    /// <summary>
    /// Clears memory and storage together. Entries left in the collection would be written back by
    /// the next SaveAdWatched and reported twice, and a duration left in place would be added to
    /// another record.
    /// </summary>
    private void ClearImpressions()
    {
        _impressionDataCollection.Clear();
        PlayerPrefs.SetString(RawImpressionDataKey, EmptyJson);
        PlayerPrefs.SetInt(SessionDurationKey, 0);
    }

    private static void AddStoredDuration(int seconds)
    {
        // Summed as long, so that a total near the int limit is capped at int.MaxValue instead of
        // wrapping to a negative duration, which reports would reject.
        var total = (long)PlayerPrefs.GetInt(SessionDurationKey) + seconds;
        PlayerPrefs.SetInt(SessionDurationKey, total >= int.MaxValue ? int.MaxValue : (int)total);
    }

    private static int SaturatingAdd(int a, int b)
    {
        // Two ints always fit in a long, so the sum is exact before it is limited: int.MaxValue
        // plus 1 stays int.MaxValue.
        var sum = (long)a + b;
        return sum >= int.MaxValue ? int.MaxValue : sum <= int.MinValue ? int.MinValue : (int)sum;
    }
}
