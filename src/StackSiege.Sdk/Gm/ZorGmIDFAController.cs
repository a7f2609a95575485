using StackSiege.Platform.Device;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The single point for the iOS permission to track for advertising. Elsewhere no authorization is
/// needed: continuations run at once and the status stays NotNecessary.
/// </summary>
public static class ZorGmIDFAController
{
    public const string RequestedKey = "idfaAuthorizationRequested";
    public const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";
    public const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;

    private static ZorLog _log = new("ZorGmIDFAController", DebugLevels.Debug);
    private static ITrackingAuthorizationPrompt? _prompt;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;
    private static Action? _callback;

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static bool IDFAAuthorizationRequested
    {
        get => PlayerPrefs.GetInt(RequestedKey, 0) == 1;
        private set => PlayerPrefs.SetInt(RequestedKey, value ? 1 : 0);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => PlayerPrefs.GetInt(InGameInitialShownKey, 0) == 1;
        private set => PlayerPrefs.SetInt(InGameInitialShownKey, value ? 1 : 0);
    }

    private static int IDFAAuthorizationTotalTryCount
    {
        get => PlayerPrefs.GetInt(TotalTryCountKey, 0);
        set => PlayerPrefs.SetInt(TotalTryCountKey, value);
    }

    /// <summary>
    /// The iOS set-up: installs the system prompt and the remote values that pace it. Ignored on
    /// other platforms, which never prompt.
    /// </summary>
    public static void UsePrompt(ITrackingAuthorizationPrompt prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        if (!DeviceServices.Info.IsIos)
            return;
        _prompt = prompt;
        _idfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 1);
        _idfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 0);
        _idfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);
        IDFAAuthorizationStatus = prompt.CurrentStatus;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> exactly once: at once when no request is due, otherwise when the
    /// user has answered. A game listening to the custom screen event answers with
    /// <see cref="RequestAuthorization"/> to go on to the prompt, or <see cref="ExecuteCallback"/> to skip it.
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded() || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        var tries = IDFAAuthorizationTotalTryCount + 1;
        IDFAAuthorizationTotalTryCount = tries;
        if (!overrideInterval && !IsTryDue(tries))
        {
            _log.Debug("Authorization is not due on try " + tries, "TryToInitiateAuthorization");
            ExecuteCallback();
            return;
        }
        TriggerRequestAuthorization(atStart, !IDFAAuthorizationInGameInitialShown);
    }

    public static void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    public static bool IsAuthorizationNeeded()
    {
        if (!DeviceServices.Info.IsIos || _prompt is null)
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS", "");
            return false;
        }
        return _prompt.CurrentStatus == IDFAAuthorizationStatus.NotDetermined;
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        // Without the iOS set-up there are no remote flags and nothing to ask.
        if (_idfaAuthorizationEnabled is null)
        {
            IsAuthorizationNeeded();
            ExecuteCallback();
            return;
        }
        if (!_idfaAuthorizationEnabled.Value || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded())
        {
            ExecuteCallback();
            return;
        }
        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        _prompt!.Request(OnAnswered);
    }

    internal static void ResetForTests()
    {
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        _log = new ZorLog("ZorGmIDFAController", DebugLevels.Debug);
        _prompt = null;
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
        _callback = null;
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
    }

    // Tries past the threshold are due every interval-th time, the first one at once.
    private static bool IsTryDue(int tries)
    {
        var threshold = Math.Max(0, _idfaAuthorizationInitialThreshold?.Value ?? 0);
        var interval = Math.Max(1, _idfaAuthorizationInterval?.Value ?? 1);
        return tries > threshold && (tries - threshold - 1) % interval == 0;
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        // Nobody to show the game's own screen: go straight to the prompt so the continuation still runs.
        if (_idfaAuthorizationWithCustomUi is null || !_idfaAuthorizationWithCustomUi.Value || IDFACustomUiAuthorizationInitiated is null)
        {
            RequestAuthorization(atStart, isInitial);
            return;
        }
        if (isInitial)
            IDFAAuthorizationInGameInitialShown = true;
        IDFACustomUiAuthorizationInitiated.Invoke(atStart, isInitial);
    }

    private static void OnAnswered(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged?.Invoke(status);
        ExecuteCallback();
    }
}
