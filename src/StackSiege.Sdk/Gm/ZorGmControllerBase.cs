/*
 * Ties the GM client's lifetime to a scene object and republishes its progress as static events.
 * OnAwake builds the client and hooks live tuning, then Start begins initialization; once the
 * remote settings are ready IsInitialized turns true, which releases the actions queued through
 * DoAfterInitialized, among them the tracking prompt and the minimum version check. Pause, focus
 * and quit callbacks are passed on to listeners, with pause and focus held back during the first
 * frame. The flag and the event subscribers live in one State object per SdkWorld, not in the
 * component, while screen sizes and the first-frame flag belong to the instance.
 */
using System.Globalization;
using System.Net.Security;
using StackSiege.Platform.Device;
using StackSiege.Platform.Net;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The scene object through which the GM client lives in the game: it starts the client, relays the
/// application's pause, focus and quit, and applies the quality chosen by live tuning to the screen.
/// </summary>
public abstract class ZorGmControllerBase : SingletonBehaviour<ZorGmControllerBase>
{
    /// <summary>
    /// Names a stored preference, as does the key below; renaming either one leaves values already
    /// saved on devices unread.
    /// </summary>
    public const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    public const string CustomBuildNumberKey = "CustomBuildNumber";

    /// <summary>
    /// Read only in AfterInitialization, when remote settings have been loaded, and disposed with
    /// the controller.
    /// </summary>
    public readonly RemoteBool IdfaAuthenticationOnInitialize = new("idfaAuthenticationOnInitialize", true);

    /// <summary>
    /// OnAwake replaces this with a log named after the runtime type, so a subclass logs under its
    /// own name.
    /// </summary>
    public ZorLog Log = new("ZorGmControllerBase", DebugLevels.Debug);

    // Set by the scene data before creation.
#pragma warning disable CS0649
    private int _gameId;
#pragma warning restore CS0649

    // Comes from the "Gm:SecretKey" setting through the scene; it is handed to the configuration only.
    private string _secretKey = string.Empty;

    private GameSettings _gameSettings = new();

    // Comes from the "Gm:TrackerUrl" setting through the scene; fixed for the whole run once set.
    private string _trackerUrl = string.Empty;

    /// <summary>
    /// True from OnAwake until EndFirstFrame runs; meanwhile pause and focus changes are logged but
    /// not raised.
    /// </summary>
    private bool _firstFrame;
    /// <summary>
    /// Screen size at creation, the scaling base when live tuning has no usable size of its own.
    /// </summary>
    private int _initialWidth;
    private int _initialHeight;

    public static event Action? Initialized
    {
        add => S.Initialized += value;
        remove => S.Initialized -= value;
    }

    public static event Action<bool>? PauseStateChanged
    {
        add => S.PauseStateChanged += value;
        remove => S.PauseStateChanged -= value;
    }

    public static event Action<bool>? FocusStateChanged
    {
        add => S.FocusStateChanged += value;
        remove => S.FocusStateChanged -= value;
    }

    public static event Action? ApplicationQuit
    {
        add => S.ApplicationQuit += value;
        remove => S.ApplicationQuit -= value;
    }

    public static event Action? UpdateRequired
    {
        add => S.UpdateRequired += value;
        remove => S.UpdateRequired -= value;
    }

    public static event Action<int, int>? ResolutionChanged
    {
        add => S.ResolutionChanged += value;
        remove => S.ResolutionChanged -= value;
    }

    public static bool IsInitialized
    {
        get => S.IsInitialized;
        set
        {
            // Setting the same value again raises nothing. The event fires on a change in either
            // direction, so a handler has to read the flag, which is already updated by then.
            if (S.IsInitialized == value)
                return;
            S.IsInitialized = value;
            S.Initialized?.Invoke();
        }
    }

    public static bool IsCustomBuildNumberUsageForced
    {
        get => PlayerPrefs.GetInt(IsCustomBuildNumberUsageForcedKey, 0) == 1;
        set => PlayerPrefs.SetInt(IsCustomBuildNumberUsageForcedKey, value ? 1 : 0);
    }

    /// <summary>
    /// Takes part in the version check only while IsCustomBuildNumberUsageForced is on; with
    /// nothing stored it reads as 0.
    /// </summary>
    public static float CustomBuildNumber
    {
        get => PlayerPrefs.GetFloat(CustomBuildNumberKey, 0f);
        set => PlayerPrefs.SetFloat(CustomBuildNumberKey, value);
    }

    /// <summary>
    /// Runs the action once: immediately when already initialized, otherwise on the change to true.
    /// A null action is ignored.
    /// </summary>
    public static void DoAfterInitialized(Action action)
    {
        if (action is null)
            return;
        if (S.IsInitialized)
        {
            action();
            return;
        }
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        Action? handler = null;
        handler = () =>
        {
            if (!S.IsInitialized)
                return;
            // Unsubscribes before running the action, so a later change of the flag cannot run it
            // again, even if the action throws.
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>True or false once the client is initialized; no value before.</summary>
    public bool? IsUpdateRequired()
    {
        if (!ZorGm.IsInitialized || ZorGm.Config is not { } config)
        {
            Log.Error("Zorvat GM is not initialized yet!", "");
            return null;
        }
        var minimum = ZorGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + config.ClientVersion.ToString("G", CultureInfo.InvariantCulture), "");
        Log.Debug("MinClientVersion: " + minimum.ToString("G", CultureInfo.InvariantCulture), "");
        // The forced number replaces the client's version for the comparison only; the log above
        // still shows the configured one. With a minimum of 1.5, version 1.4 needs an update and
        // 1.5 does not.
        var version = IsCustomBuildNumberUsageForced ? CustomBuildNumber : config.ClientVersion;
        return version < minimum;
    }

    protected override void OnAwake()
    {
        DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        Log = new ZorLog(GetType().Name, DebugLevels.Debug);
        DrawDebugLabel = true;
        ZorLog.IsDebugModeOn = true;
        // Ends the first-frame period through the coroutine controller, not directly, so
        // application callbacks arriving before then stay silent.
        CoroutineController.DoAfterFixedUpdate(EndFirstFrame, null, true);
        InternetConnectionController.Initialize();
        HttpTransport.CertificateValidator = AcceptsCertificate;
        if (_trackerUrl.Length > 0)
            ZorGm.SetTrackerUrl(_trackerUrl);
        // Taken before the live tuning handler is attached, so this controller has not yet resized
        // the screen.
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        var settings = _gameSettings ?? new GameSettings();
        // The instance is discarded because the rest of this class reaches the client through
        // ZorGm's static members; LiveTune is read only after this construction.
        _ = new ZorGm(new ZorGmGameSettings(ChooseStoreId(settings), settings.LegacyMarketingEnabled, settings.SubscriptionEnabled, settings.PersistentProgressEnabled));
        if (ZorGm.LiveTune is { } liveTune)
            liveTune.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    /// <summary>
    /// Detaches from live tuning, which would otherwise keep this destroyed controller referenced
    /// and go on calling it. Removing a handler that was never attached does no harm.
    /// </summary>
    protected override void OnDestroy()
    {
        // A duplicate made with a later scene must not keep listening for remote settings.
        IdfaAuthenticationOnInitialize.Dispose();
        if (ZorGm.LiveTune is { } liveTune)
            liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        Log.Debug("Initializing", "");
        var config = new ZorGmConfig(_gameId, _secretKey);
        // Registered before Initialize so that the outcome cannot be missed. The settings provider
        // also completes from its stored set when the device is offline or the handshake fails, so
        // the flag does not depend on a reply.
        ZorGm.RemoteSettings.DoAfterInitialized(static () => IsInitialized = true);
        ZorGm.Initialize(config);
        // Works whether initialization has already finished inside the call above or finishes
        // later.
        DoAfterInitialized(AfterInitialization);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"), "");
        // Only going to the background stamps the activity time, and only once a configuration
        // exists; the event below is raised for both pausing and resuming.
        if (paused && !_firstFrame && ZorGm.Config is { } config)
            config.LastActiveAt = Time.UtcNow;
        if (_firstFrame)
            Log.Debug("On first frame. Will not fire Pause event.", "");
        else
            S.PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"), "");
        if (_firstFrame)
            Log.Debug("On first frame. Will not fire Focus event.", "");
        else
            S.FocusStateChanged?.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        // Stamped before the event, so quit listeners see the updated time. Unlike pause, this
        // does not depend on the first frame being over.
        if (ZorGm.Config is { } config)
            config.LastActiveAt = Time.UtcNow;
        S.ApplicationQuit?.Invoke();
    }

    /// <summary>Scales the screen from the size live tuning read at initialization (else the size at creation).</summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var liveTune = ZorGm.LiveTune;
        // Both sizes must be positive, otherwise both come from the creation size; a width and a
        // height are never mixed from the two sources.
        var known = liveTune is not null && liveTune.InitialWidth > 0 && liveTune.InitialHeight > 0;
        ApplyQualitySetting(qualitySetting, known ? liveTune!.InitialWidth : _initialWidth, known ? liveTune!.InitialHeight : _initialHeight);
    }

    /// <summary>
    /// Scales from the given base size, not the current one, so applying settings repeatedly does
    /// not compound the reduction.
    /// </summary>
    internal void ApplyQualitySetting(int qualitySetting, int initialWidth, int initialHeight)
    {
        // Setting 10 gives 1 and setting 1 gives 0.5, turning 1920x1080 into 960x540; setting -8
        // gives 0 and is refused below. The float divisor keeps the fraction.
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        // Halves round to the even number: 0.5 of 1365 is 682.5, which becomes 682.
        var width = (int)MathF.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        var height = (int)MathF.Round(multiplier * initialHeight, MidpointRounding.ToEven);
        if (width < 1 || height < 1)
        {
            // The display refuses an empty size; keep the current one rather than throw into live tuning.
            Log.Error("Quality setting gives no usable resolution: " + qualitySetting.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
            return;
        }
        Screen.SetResolution(width, height, true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture), "");
        if (width == initialWidth && height == initialHeight)
            return;
        Log.Debug("Resolution is changed!", "");
        S.ResolutionChanged?.Invoke(width, height);
    }

    internal bool IsInFirstFrame => _firstFrame;

    internal static void ResetForTests() => SdkWorld.Forget<State>();

    // Only what the platform's own validation accepts: a certificate that is present, matches the
    // host name and chains to a trusted root.
    private static bool AcceptsCertificate(System.Security.Cryptography.X509Certificates.X509Certificate? certificate,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors policyErrors) =>
        certificate is not null && policyErrors == SslPolicyErrors.None;

    /// <summary>
    /// Android and Windows desktop use the application identifier, iOS the configured store id; a
    /// missing id or another platform gives an empty string.
    /// </summary>
    private static string ChooseStoreId(GameSettings settings)
    {
        var info = DeviceServices.Info;
        if (info.IsAndroid || info.Platform == DevicePlatform.WindowsDesktop)
            return info.ApplicationIdentifier;
        if (info.IsIos)
            return settings.AppStoreId ?? string.Empty;
        return string.Empty;
    }

    private void EndFirstFrame()
    {
        _firstFrame = false;
        Log.Debug("First frame finished!", "");
    }

    private void AfterInitialization()
    {
        // Skips the try interval and marks the request as made at start. The callback is null, so
        // the version check below does not wait for the user's answer.
        if (IdfaAuthenticationOnInitialize.Value)
            ZorGmIDFAController.TryToInitiateAuthorization(true, true, null);
        // Compared with true because the result is nullable: an unknown answer raises no update
        // event.
        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!", "");
            S.UpdateRequired?.Invoke();
        }
    }

    /// <summary>
    /// Fetched from the world on each use, so once ResetForTests forgets the object, the flag and
    /// the subscribers go together.
    /// </summary>
    private static State S => SdkWorld.Get<State>();

    /// <summary>The world's controller state and its events, which the client's parts listen to.</summary>
    private sealed class State
    {
        public bool IsInitialized;
        public Action? Initialized;
        public Action<bool>? PauseStateChanged;
        public Action<bool>? FocusStateChanged;
        public Action? ApplicationQuit;
        public Action? UpdateRequired;
        /// <summary>
        /// Carries the new width and height, in that order.
        /// </summary>
        public Action<int, int>? ResolutionChanged;
    }
}
