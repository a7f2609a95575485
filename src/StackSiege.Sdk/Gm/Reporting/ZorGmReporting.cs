using System.Collections;
using System.Globalization;
using StackSiege.Platform.Net;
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
    public const string PaymentUrlFormat = "{0}/payment";
    public const string PushTokenUrlFormat = "{0}/updatePlayerPushAttributes";
    public const string AbTestPath = "/updatePlayerAbTestAttributes";
    public const string AdvertiserIdPath = "/updatePlayerAdvertiserId";
    public const int AttributeTimeoutSeconds = 10;

    private const float _retryInterval = 10f;
    private const string NotInitialized = "Zorvat GM is NOT initialized yet!";

    private static Dictionary<string, object?> _appsFlyerAttributionParameters = new(StringComparer.Ordinal);

    private IEnumerator? _paymentRoutine;

    public ZorGmReporting()
    {
        Log = new ZorLog("ZorGm", DebugLevels.Debug);
        ZorGmConfig.AdvertisingIdReceived += OnAdvertisingIdReceived;
        if (ZorGmIDFAController.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
            ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        SessionReporting = new ZorGmSessionReporting();
    }

    /// <summary>Raised with every request of this facade just before it is sent; lets tests watch the exchange.</summary>
    internal static event Action<HttpPostRequest>? RequestSending;

    public ZorLog Log { get; }

    /// <summary>Session time and watched ads; made with this facade and living as long as it.</summary>
    public ZorGmSessionReporting SessionReporting { get; }

    /// <summary>AppsFlyer attribution parameters; kept for the integration, filled by nothing yet.</summary>
    public static Dictionary<string, object?> AppsFlyerAttributionParameters => _appsFlyerAttributionParameters;

    public void SaveAdWatched(ImpressionData impressionData) => SessionReporting.SaveAdWatched(impressionData);

    public void SaveAdWatched(AdFormat adFormat) => SessionReporting.SaveAdWatched(adFormat);

    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>Purchase receipts go to the tracker; the callback gets its verdict and reply.</summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price = null, string? currency = null,
        Action<bool, Dictionary<string, object?>?>? callback = null)
    {
        ZorGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!", "Payment");
                callback?.Invoke(false, null);
                return;
            }
            Log.Debug("Payment is started", "Payment");
            var routine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            _paymentRoutine = routine;
            // The scheduler refuses a second payment while one runs; the caller still hears of it.
            var refused = CoroutineController.IsCoroutineRunning(routine);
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
        ZorGm.DoAfterInitialized(() => CoroutineController.StartCoroutine(UpdatePushTokenRoutine(pushToken, oneSignalId), false, null));
    }

    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback = null) =>
        CoroutineController.StartCoroutine(UpdateAbTestAttributesCoroutine(abTestId, abTestGroup, callback), false, null);

    internal static void ResetForTests()
    {
        _appsFlyerAttributionParameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        RequestSending = null;
    }

    /// <summary>The advertising identifier counts only when it is set and not the all-zero one.</summary>
    internal static bool IsUsableAdvertisingId(string? advertisingId) =>
        !string.IsNullOrEmpty(advertisingId) && advertisingId != ZorGmConfig.ZeroAdvertisingId;

    internal static WebForm CreatePaymentForm(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency)
    {
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("isSubscription", isSubscription ? 1 : 0);
        form.AddField("receipt", receipt);
        if (price is { } given)
            form.AddField("price", given.ToString(CultureInfo.InvariantCulture));
        if (currency is not null)
            form.AddField("currency", currency);
        form.AddField("userInitiated", userInitiated ? 1 : 0);
        return form;
    }

    internal void OnPaymentReply(long responseCode, string? text, Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (responseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", responseCode, text), "PaymentRoutine");
            callback?.Invoke(false, null);
            return;
        }
        if (ZorGmHelper.GetServerResult(text, out var result))
        {
            callback?.Invoke(true, result);
            Log.Info("Payment APPROVED!", "PaymentRoutine");
            return;
        }
        callback?.Invoke(false, result);
    }

    internal void OnPushTokenReply(long responseCode, string? error, string? text, string pushToken, string? oneSignalId)
    {
        if (responseCode == 200 && ZorGmHelper.GetServerResult(text, out _))
        {
            Log.Debug("Push Token is updated successfully", "UpdatePushTokenRoutine");
            ZorGm.Config!.IsPushTokenSent = true;
            return;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", responseCode, error, text), "UpdatePushTokenRoutine");
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePushToken(pushToken, oneSignalId), null, false, true);
    }

    /// <summary>
    /// Success needs status 200 and a success envelope: the tracker answers a refused request with 200
    /// and a non-zero code, which must not count as taken.
    /// </summary>
    internal bool OnAbTestReply(long responseCode, string? text, Action<bool>? callback)
    {
        var success = responseCode == 200 && ZorGmHelper.GetServerResult(text, out _);
        if (success)
            Log.Debug("AB Test Attributes is updated successfully", "UpdateAbTestAttributesCoroutine");
        else
            Log.Error("AB Test update FAILED!", "UpdateAbTestAttributesCoroutine");
        callback?.Invoke(success);
        return success;
    }

    /// <summary>As for AB tests, a refusal in the envelope is retried rather than marking the identifier as sent.</summary>
    internal void OnAdvertisingIdReply(long responseCode, string? text, bool skipAdvertisingIdUpdated)
    {
        if (responseCode == 200 && ZorGmHelper.GetServerResult(text, out _))
        {
            Log.Debug("Player Advertising Id is updated successfully", "ReportAdvertisingIdCoroutine");
            ZorGm.Config!.IsAdvertisingIdUpdated = true;
            return;
        }
        Log.Error("Player Advertising Id could NOT be updated! Retrying...", "ReportAdvertisingIdCoroutine");
        CoroutineController.DoAfterGivenTime(_retryInterval, () => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated), null, false, true);
    }

    internal void OnAdvertisingIdReceived() =>
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            if (ZorGm.Config is { IsFirstSession: true })
                UpdatePlayerAdvertisingId(false);
            else
                Log.Debug("Not First Session, Skip Advertiser Id Update", "OnAdvertisingIdReceived");
        });

    /// <summary>A granted authorization sends the identifier again, even when it went out before.</summary>
    internal void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        ZorGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
            UpdatePlayerAdvertisingId(true);
    }

    internal void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated) =>
        CoroutineController.StartCoroutine(ReportAdvertisingIdCoroutine(skipAdvertisingIdUpdated), false, null);

    private static HttpPostRequest Post(string url, WebForm form, int timeoutSeconds)
    {
        var request = FormPost.Create(url, form);
        request.UseExpectContinue = false;
        request.TimeoutSeconds = timeoutSeconds;
        RequestSending?.Invoke(request);
        return request.Send();
    }

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "PaymentRoutine");
            yield break;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, price, currency, userInitiated, LogRedaction.Mask(receipt)), "PaymentRoutine");
        var form = CreatePaymentForm(isSubscription, receipt, userInitiated, price, currency);
        Log.Debug("Sending PAYMENT request", "PaymentRoutine");
        var request = Post(string.Format(CultureInfo.InvariantCulture, PaymentUrlFormat, ZorGm.ZorGmTrackerUrl), form, 0);
        yield return request;
        OnPaymentReply(request.ResponseCode, request.Text, callback);
    }

    private IEnumerator UpdatePushTokenRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty", "UpdatePushTokenRoutine");
            yield break;
        }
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
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("pushToken", pushToken);
        var request = Post(string.Format(CultureInfo.InvariantCulture, PushTokenUrlFormat, ZorGm.ZorGmTrackerUrl), form, AttributeTimeoutSeconds);
        yield return request;
        OnPushTokenReply(request.ResponseCode, request.Error, request.Text, pushToken, oneSignalId);
    }

    private IEnumerator UpdateAbTestAttributesCoroutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "UpdateAbTestAttributesCoroutine");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("abTestId", abTestId);
        form.AddField("abTestGroup", abTestGroup);
        Log.Debug("Sending updatePlayerAbTestAttributes request", "UpdateAbTestAttributesCoroutine");
        var request = Post(ZorGm.ZorGmTrackerUrl + AbTestPath, form, AttributeTimeoutSeconds);
        yield return request;
        OnAbTestReply(request.ResponseCode, request.Text, callback);
    }

    private IEnumerator ReportAdvertisingIdCoroutine(bool skipAdvertisingIdUpdated)
    {
        var advertisingId = ZorGm.Config?.AdvertisingId;
        if (!IsUsableAdvertisingId(advertisingId))
            yield break;
        if (!ZorGm.IsInitialized)
        {
            Log.Error(NotInitialized, "ReportAdvertisingIdCoroutine");
            ZorGm.DoAfterInitialized(() => UpdatePlayerAdvertisingId(skipAdvertisingIdUpdated));
            yield break;
        }
        var config = ZorGm.Config!;
        if (!skipAdvertisingIdUpdated && config.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!", "ReportAdvertisingIdCoroutine");
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("advertiserId", advertisingId!);
        Log.Debug("Sending updatePlayerAdvertiserId request", "ReportAdvertisingIdCoroutine");
        var request = Post(ZorGm.ZorGmTrackerUrl + AdvertiserIdPath, form, AttributeTimeoutSeconds);
        yield return request;
        OnAdvertisingIdReply(request.ResponseCode, request.Text, skipAdvertisingIdUpdated);
    }
}
