/*
 * Reports player data to the tracker, each kind through a coroutine that checks its preconditions,
 * fills a TrackerPost form, yields while it is sent and passes the reply to a matching handler.
 * TrackerPost.Judge turns the reply into success or a refusal. Payments and AB-test attributes
 * then give the verdict to the caller's callback and are not repeated, while the push token and
 * advertising identifier are tried again after a delay unless the refusal was set aside. Flags in
 * ZorGm.Config remember those two successes across calls. Identifier reports start from events
 * hooked in the constructor, the others from public calls, and nothing is posted before ZorGm is
 * initialized.
 */
using System.Collections;
using System.Globalization;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm.SetAside;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// The client's reporting facade: payments, the push token, AB-test attributes and the advertising
/// identifier, and watched ads, which go to the session reporting it owns. Nothing is unlocked here; a
/// payment only forwards the receipt and hands the tracker's answer back.
/// </summary>
public sealed class ZorGmReporting
{
    /// <summary>
    /// Delay before a failed push token or advertising identifier report starts again; payments and
    /// AB-test attributes do not use it.
    /// </summary>
    private const float _retryInterval = 10f;
    private const string NotInitialized = "Zorvat GM is NOT initialized yet!";


    /// <summary>
    /// Holds the routine of the latest Payment call and is not cleared when it ends, so whether it
    /// still runs has to be asked of the scheduler.
    /// </summary>
    private IEnumerator? _paymentRoutine;

    /// <summary>
    /// Log is set before the events are hooked because the handlers write to it. The authorization
    /// event is only of interest while the user has yet to decide; with a status already settled,
    /// the identifier goes out through AdvertisingIdReceived alone.
    /// </summary>
    public ZorGmReporting()
    {
        Log = new ZorLog("ZorGm", DebugLevels.Debug);
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        SessionReporting = new ZorGmSessionReporting();
    }

    public ZorLog Log { get; }

    /// <summary>Session time and watched ads; made with this facade and living as long as it.</summary>
    public ZorGmSessionReporting SessionReporting { get; }

    /// <summary>AppsFlyer attribution parameters; no operation fills or reads it.</summary>
    public static Dictionary<string, object?> AppsFlyerAttributionParameters => SdkWorld.Get<AttributionParameters>().Map;

    public void SaveAdWatched(ImpressionData impressionData) => SessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => SessionReporting.SaveAdWatched(adFormat);

    /// <summary>
    /// False before the first payment, and also while a payment is still queued for initialization,
    /// since the field is set inside that deferred action.
    /// </summary>
    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>Purchase receipts go to the tracker; the callback gets its verdict and reply.</summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        ZorGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!", "");
                callback?.Invoke(false, null);
                return;
            }
            Log.Debug("Payment is started", "");
            // Calling an iterator method only creates it: the checks and the post in
            // PaymentRoutine run once the scheduler steps it.
            var routine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            _paymentRoutine = routine;
            // The scheduler refuses a second payment while one runs; the caller still hears of it.
            var refused = CoroutineController.IsCoroutineRunning(routine);
            // The running check has to come before this start, because afterwards the routine just
            // started would itself count as running and an accepted payment would be reported as
            // refused.
            CoroutineController.StartCoroutine(routine, false, null);
            if (refused)
                callback?.Invoke(false, null);
        });
    }

    public void UpdatePlayerAttribution()
    {
    }

    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", LogRedaction.Mask(pushToken), oneSignalId), "UpdatePushToken");
        // The wait for initialization is repeated on each retry too, so a retry that follows a
        // renewed handshake is held until that handshake is done.
        ZorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId), false, null));
    }

    /// <summary>
    /// Starts at once instead of queueing for initialization, so ZorGm has to be initialized
    /// beforehand; an earlier call ends at the coroutine's first check and posts nothing.
    /// </summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback), false, null);

    /// <summary>
    /// Drops only the shared attribution map. Event subscriptions and the payment routine belong to
    /// the instance and stay as they are.
    /// </summary>
    internal static void ResetForTests() => SdkWorld.Forget<AttributionParameters>();

    /// <summary>The advertising identifier counts only when it is set and not the all-zero one.</summary>
    internal static bool IsUsableAdvertisingId(string? advertisingId) =>
        !string.IsNullOrEmpty(advertisingId) && advertisingId != ZorGmConfig.ZeroAdvertisingId;

    /// <summary>
    /// Builds a payment form without sending it. PaymentRoutine fills its own post through the same
    /// AddPaymentFields, which keeps the two sets of fields alike.
    /// </summary>
    internal static WebForm CreatePaymentForm(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency)
    {
        var form = ZorGm.CreateRequest();
        AddPaymentFields(form, isSubscription, receipt, userInitiated, price, currency);
        return form;
    }

    internal static void AddPaymentFields(WebForm form, bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency)
    {
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("isSubscription", isSubscription ? 1 : 0);
        form.AddField("receipt", receipt);
        // An unknown price is left out, while a price of zero is sent as "0". The invariant
        // culture keeps the decimal point: 4.99 goes out as "4.99" even on a device that would
        // write "4,99".
        if (price is { } given)
            form.AddField("price", given.ToString(CultureInfo.InvariantCulture));
        // Only null omits the field; an empty currency string is still sent.
        if (currency is not null)
            form.AddField("currency", currency);
        form.AddField("userInitiated", userInitiated ? 1 : 0);
    }

    internal void OnPaymentReply(long responseCode, string? text, Action<bool, Dictionary<string, object?>?>? callback)
    {
        // The parsed reply goes to the callback on refusal as well as approval, so the caller can
        // read the tracker's answer. The refusal kind is discarded because a payment is neither
        // set aside nor retried here.
        var approved = TrackerPost.Judge(TrackerEndpoint.Payment, Log, responseCode, null, text, out var result, out _, out _);
        callback?.Invoke(approved, result);
        if (approved)
            Log.Info("Payment APPROVED!", "");
    }

    internal void OnPushTokenReply(long responseCode, string? error, string? text, string pushToken, string? oneSignalId)
    {
        if (TrackerPost.Judge(TrackerEndpoint.UpdatePlayerPushAttributes, Log, responseCode, error, text, out var result, out _, out var refusal))
        {
            Log.Debug("Push Token is updated successfully", "");
            // Makes UpdatePushTokenRoutine stop early from now on, even when it is called with a
            // different token. Config can be dereferenced because that routine checked it for null
            // before posting.
            ZorGm.Config!.IsPushTokenSent = true;
            return;
        }
        if (SetAsideOrRenewHandshake(TrackerEndpoint.UpdatePlayerPushAttributes, refusal, result, "pushToken=" + LogRedaction.Mask(pushToken)))
            return;
        // Reached for every failure that was not set aside, including one that has just started a
        // new handshake. Going back through UpdatePushToken runs all the checks again, so a token
        // accepted meanwhile ends the retries.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId), null, false, true);
    }

    /// <summary>Status 200 means the tracker took the attributes; the body is not read.</summary>
    internal bool OnAbTestReply(long responseCode, string? text, Action<bool>? callback)
    {
        // The refusal kind is discarded: failed attributes are not kept or sent again, and the
        // callback's false tells the caller to decide.
        var success = TrackerPost.Judge(TrackerEndpoint.UpdatePlayerAbTestAttributes, Log, responseCode, null, text, out _, out _, out _);
        if (success)
            Log.Debug("AB Test Attributes is updated successfully", "");
        callback?.Invoke(success);
        return success;
    }

    /// <summary>Status 200 means the tracker took the identifier; anything else is retried.</summary>
    internal void OnAdvertisingIdReply(long responseCode, string? text, bool skipAdvertisingIdUpdated)
    {
        if (TrackerPost.Judge(TrackerEndpoint.UpdatePlayerAdvertiserId, Log, responseCode, null, text, out var result, out _, out var refusal))
        {
            Log.Debug("Player Advertising Id is updated successfully", "");
            ZorGm.Config!.IsAdvertisingIdUpdated = true;
            return;
        }
        if (SetAsideOrRenewHandshake(TrackerEndpoint.UpdatePlayerAdvertiserId, refusal, result, "advertiserId=" + ZorGm.Config?.AdvertisingId))
            return;
        // The skip flag is carried along, so a resend forced by a granted authorization stays
        // forced on each retry.
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated), null, false, true);
    }

    /// <summary>
    /// A refusal of an attribute: one the tracker cannot take is set aside and not retried (true); for an
    /// unknown player or key a new handshake starts, and the retry, which waits for it, sends again.
    /// </summary>
    private bool SetAsideOrRenewHandshake(TrackerEndpoint endpoint, TrackerRefusal refusal, Dictionary<string, object?>? result, string record)
    {
        // The result answers whether the caller should stop. Malformed or TooLarge would fail the
        // same way again, so the record is stored and true ends the retries. WrongKey or
        // UnknownPlayer can be cured by a handshake, so false lets the retry go ahead, as it does
        // for any other failure.
        switch (refusal)
        {
            case TrackerRefusal.Malformed or TrackerRefusal.TooLarge:
                SetAsideRecords.Add(Log, SetAsideRecords.AttributesKey, endpoint.Path, TrackerPost.ReasonOf(refusal, result), [record]);
                return true;
            case TrackerRefusal.WrongKey or TrackerRefusal.UnknownPlayer:
                ZorGm.StartNewHandshake(TrackerPost.ReasonOf(refusal, result));
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Waits for initialization before reading the session flag from Config. A missing Config takes
    /// the same branch as a later session and sends nothing.
    /// </summary>
    internal void OnAdvertisingIdReceived() =>
        ZorGmControllerBase.DoAfterInitialized(() => GmGuard.Run(Log, "OnAdvertisingIdReceived", () =>
        {
            if (ZorGm.Config is { IsFirstSession: true })
                UpdatePlayerAdvertisingId(false);
            else
                Log.Debug("Not First Session, Skip Advertiser Id Update", "");
        }));

    /// <summary>A granted authorization sends the identifier again, even when it went out before.</summary>
    internal void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Unhooks before looking at the status, so the first change is the only one handled,
        // whether it grants or denies.
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        // The true passed here is skipAdvertisingIdUpdated: it bypasses the already-sent check,
        // not the update.
        if (status == IDFAAuthorizationStatus.Authorized)
            GmGuard.Run(Log, "OnAuthorizationStatusChanged", UpdatePlayerAdvertisingId, true);
    }

    internal void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated), false, null);

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "PaymentRoutine");
            yield break;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, price, currency, userInitiated, LogRedaction.Mask(receipt)), "");
        var post = new TrackerPost(TrackerEndpoint.Payment, Log);
        AddPaymentFields(post.Form, isSubscription, receipt, userInitiated, price, currency);
        Log.Debug("Sending PAYMENT request", "");
        // The reply properties are read only after this yield, once the post has finished.
        yield return post.Send();
        OnPaymentReply(post.ResponseCode, post.Text, callback);
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty", "");
            yield break;
        }
        // Tested before initialization, so a repeated token is reported as already sent rather
        // than as too early.
        if (ZorGm.Config is { IsPushTokenSent: true })
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }
        if (!ZorGm.IsInitialized || ZorGm.Config is null)
        {
            Log.Error(NotInitialized, "UpdatePushTokenRoutine");
            yield break;
        }
        Log.Debug("Token: " + LogRedaction.Mask(pushToken), "UpdatePushTokenRoutine");
        var post = new TrackerPost(TrackerEndpoint.UpdatePlayerPushAttributes, Log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("pushToken", pushToken);
        yield return post.Send();
        // oneSignalId is not among the posted fields; it is handed on so that a retry can call
        // UpdatePushToken with the same arguments.
        OnPushTokenReply(post.ResponseCode, post.Error, post.Text, pushToken, oneSignalId);
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var post = new TrackerPost(TrackerEndpoint.UpdatePlayerAbTestAttributes, Log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("abTestId", abTestId);
        post.Form.AddField("abTestGroup", abTestGroup);
        Log.Debug("Sending updatePlayerAbTestAttributes request", "");
        yield return post.Send();
        OnAbTestReply(post.ResponseCode, post.Text, callback);
    }

    /// <summary>
    /// An unusable identifier ends the routine silently, before any other check. For a usable one,
    /// IsAdvertisingIdUpdated stops the post only when the skip flag is false: with the identifier
    /// already sent, false logs and ends, true posts again.
    /// </summary>
    private IEnumerator ReportAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var advertisingId = ZorGm.Config?.AdvertisingId;
        if (!IsUsableAdvertisingId(advertisingId))
            yield break;
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "ReportAdvertisingIdCoroutine");
            // Queues a fresh run instead of waiting here, so the identifier is read from Config
            // again once initialization is done.
            ZorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        // Config is known to exist, since a usable identifier could only have been read from it
        // above.
        var config = ZorGm.Config!;
        if (!skipAdvertisingIdUpdated && config.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!", "");
            yield break;
        }
        var post = new TrackerPost(TrackerEndpoint.UpdatePlayerAdvertiserId, Log);
        post.Form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        post.Form.AddField("advertiserId", advertisingId!);
        Log.Debug("Sending updatePlayerAdvertiserId request", "");
        yield return post.Send();
        OnAdvertisingIdReply(post.ResponseCode, post.Text, skipAdvertisingIdUpdated);
    }

    /// <summary>
    /// A type of its own gives SdkWorld something to look the map up and forget it by. Ordinal
    /// comparison keeps keys apart by case, so "campaign" and "Campaign" are two entries.
    /// </summary>
    private sealed class AttributionParameters
    {
        public readonly Dictionary<string, object?> Map = new(StringComparer.Ordinal);
    }
}
