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

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get => SdkWorld.Find<State>()?.Status ?? IDFAAuthorizationStatus.NotNecessary;
        set => S.Status = value;
    }

    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
    {
        add => S.AuthorizationStatusChanged += value;
        remove => S.AuthorizationStatusChanged -= value;
    }

    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated
    {
        add => S.IDFACustomUiAuthorizationInitiated += value;
        remove => S.IDFACustomUiAuthorizationInitiated -= value;
    }

    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
    {
        add => S.IDFANativeUiAuthorizationInitiated += value;
        remove => S.IDFANativeUiAuthorizationInitiated -= value;
    }

    private static State S => SdkWorld.Get<State>();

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
        S.Prompt = prompt;
        S.IdfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 1);
        S.IdfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 0);
        S.IdfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true);
        S.IdfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);
        IDFAAuthorizationStatus = prompt.CurrentStatus;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> exactly once: at once when no request is due, otherwise when the
    /// user has answered. A game listening to the custom screen event answers with
    /// <see cref="RequestAuthorization"/> to go on to the prompt, or <see cref="ExecuteCallback"/> to skip it.
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        S.Callback = callback;
        if (!IsAuthorizationNeeded() || IDFAAuthorizationRequested)
        {
            ExecuteCallback();
            return;
        }
        var tries = IDFAAuthorizationTotalTryCount + 1;
        IDFAAuthorizationTotalTryCount = tries;
        if (!overrideInterval && !IsTryDue(tries))
        {
            S.Log.Debug("Authorization is not due on try " + tries, "TryToInitiateAuthorization");
            ExecuteCallback();
            return;
        }
        TriggerRequestAuthorization(atStart, !IDFAAuthorizationInGameInitialShown);
    }

    public static void ExecuteCallback()
    {
        var callback = S.Callback;
        S.Callback = null;
        callback?.Invoke();
    }

    public static bool IsAuthorizationNeeded()
    {
        if (!DeviceServices.Info.IsIos || S.Prompt is null)
        {
            S.Log.Debug("Request Authorization is ONLY avaliable in iOS", "");
            return false;
        }
        return S.Prompt.CurrentStatus == IDFAAuthorizationStatus.NotDetermined;
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        // Without the iOS set-up there are no remote flags and nothing to ask.
        if (S.IdfaAuthorizationEnabled is null)
        {
            IsAuthorizationNeeded();
            ExecuteCallback();
            return;
        }
        if (!S.IdfaAuthorizationEnabled.Value || IDFAAuthorizationRequested)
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
        S.IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, IDFAAuthorizationTotalTryCount);
        S.Prompt!.Request(OnAnswered);
    }

    internal static void ResetForTests() => SdkWorld.Forget<State>();

    // Tries past the threshold are due every interval-th time, the first one at once.
    private static bool IsTryDue(int tries)
    {
        var threshold = Math.Max(0, S.IdfaAuthorizationInitialThreshold?.Value ?? 0);
        var interval = Math.Max(1, S.IdfaAuthorizationInterval?.Value ?? 1);
        return tries > threshold && (tries - threshold - 1) % interval == 0;
    }

    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        // Nobody to show the game's own screen: go straight to the prompt so the continuation still runs.
        if (S.IdfaAuthorizationWithCustomUi is null || !S.IdfaAuthorizationWithCustomUi.Value || S.IDFACustomUiAuthorizationInitiated is null)
        {
            RequestAuthorization(atStart, isInitial);
            return;
        }
        if (isInitial)
            IDFAAuthorizationInGameInitialShown = true;
        S.IDFACustomUiAuthorizationInitiated.Invoke(atStart, isInitial);
    }

    private static void OnAnswered(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        S.AuthorizationStatusChanged?.Invoke(status);
        ExecuteCallback();
    }

    /// <summary>The world's authorization state, prompt, pacing values and events.</summary>
    private sealed class State
    {
        public IDFAAuthorizationStatus Status = IDFAAuthorizationStatus.NotNecessary;
        public ZorLog Log = new("ZorGmIDFAController", DebugLevels.Debug);
        public ITrackingAuthorizationPrompt? Prompt;
        public RemoteInt? IdfaAuthorizationInterval;
        public RemoteInt? IdfaAuthorizationInitialThreshold;
        public RemoteBool? IdfaAuthorizationEnabled;
        public RemoteBool? IdfaAuthorizationWithCustomUi;
        public Action? Callback;
        public Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;
        public Action<bool, bool>? IDFACustomUiAuthorizationInitiated;
        public Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;
    }
}
