using System.Collections;
using System.Globalization;
using StackSiege.Platform.Device;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;
using StackSiege.Sdk.Utils;
using PlatformLog = StackSiege.Platform.Logging.Debug;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The GM client's facade: global state and the initialization handshake with the tracker. The
/// handshake waits for a connection and is retried every 10 s of real time until it succeeds.
/// </summary>
public sealed class ZorGm
{
    /// <summary>
    /// Failed is a pause between attempts rather than an end: OnInitializationFailed books the next
    /// attempt before setting it. A first run goes from NotStarted to Initializing to Initialized;
    /// a later attempt passes through Initializing and then RetryingToSolveConnectionProblems.
    /// </summary>
    public enum InitializationStatus
    {
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }

    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string PlayerIdKey = "playerId";
    public const string AbTestIdKey = "abTestId";
    public const string AbTestGroupKey = "abTestGroup";

    private const double _clientApiVersion = 1.2;
    private const int FirstAttemptTimeoutSeconds = 5;
    private const int RetryTimeoutSeconds = 10;
    private const float AdvertisingIdWaitSeconds = 5f;
    /// <summary>
    /// Equals 36,525 days. SetServerTime ignores a server clock further ahead of the device than
    /// this, which keeps the date arithmetic in ServerTimeNow well inside the range of DateTime.
    /// </summary>
    private static readonly TimeSpan MaxServerTimeLead = TimeSpan.FromDays(100 * 365.25);

    public static ZorLog Log
    {
        get => S.Log;
        set => S.Log = value;
    }

    public static long PlayerId
    {
        get => S.PlayerId;
        set => S.PlayerId = value;
    }

    public static int SimulatePlatform
    {
        get => S.SimulatePlatform;
        set => S.SimulatePlatform = value;
    }

    public static ZorGmGameSettings GameSettings
    {
        get => S.GameSettings;
        set => S.GameSettings = value;
    }

    /// <summary>The progress tracker; null until the GM controller has made the client.</summary>
    public static ZorGmPlayerProgress? PlayerProgress
    {
        get => SdkWorld.Find<ZorGmState>()?.PlayerProgress;
        set => S.PlayerProgress = value;
    }

    /// <summary>The attribute reporting; null until the GM controller has made the client.</summary>
    public static ZorGmReporting? Reporting
    {
        get => SdkWorld.Find<ZorGmState>()?.Reporting;
        set => S.Reporting = value;
    }

    /// <summary>The session reporting owned by <see cref="Reporting"/>; null until the GM controller has made the client.</summary>
    public static ZorGmSessionReporting? SessionReporting => Reporting?.SessionReporting;

    /// <summary>Live quality tuning; null until the GM controller has made the client.</summary>
    public static ZorGmLiveTune? LiveTune
    {
        get => SdkWorld.Find<ZorGmState>()?.LiveTune;
        set => S.LiveTune = value;
    }

    private static ZorGmState S => SdkWorld.Get<ZorGmState>();

    /// <summary>
    /// Made once by the GM controller. The reporters (Reporting with its session reporting, then LiveTune, then PlayerProgress with
    /// <see cref="ZorGmGameSettings.PersistentProgressEnabled"/>) are created here, in that order.
    /// </summary>
    public ZorGm(ZorGmGameSettings gameSettings)
    {
        // GameSettings has to be assigned first: it replaces a null argument, and the progress
        // tracker below reads PersistentProgressEnabled from it.
        GameSettings = gameSettings ?? new ZorGmGameSettings();
        Reporting = new ZorGmReporting();
        LiveTune = new ZorGmLiveTune();
        PlayerProgress = new ZorGmPlayerProgress(GameSettings.PersistentProgressEnabled);
    }

    public static event Action<Dictionary<string, object?>, ZorGmGameSettings>? Initialized
    {
        add => S.Initialized += value;
        remove => S.Initialized -= value;
    }

    public static event Action<InitializationStatus>? StatusChanged
    {
        add => S.StatusChanged += value;
        remove => S.StatusChanged -= value;
    }

    /// <summary>The configuration given to <see cref="Initialize"/>; null before.</summary>
    public static ZorGmConfig? Config
    {
        get => SdkWorld.Find<ZorGmState>()?.Config;
        private set => S.Config = value;
    }

    /// <summary>Base URL of the tracker (path "/tracker", no trailing slash); empty until the host sets it.</summary>
    public static string ZorGmTrackerUrl => SdkWorld.Find<ZorGmState>()?.TrackerUrl ?? string.Empty;

    /// <summary>
    /// Zero means "no player yet", which is why TryReadReply refuses a reply whose playerId is 0:
    /// accepting it would leave the client uninitialized after a seemingly successful handshake.
    /// </summary>
    public static bool IsInitialized => PlayerId != 0;

    /// <summary>The remote settings; made on first use so it hears the handshake that follows.</summary>
    public static ZorRemoteSettingsProvider RemoteSettings => S.RemoteSettings ??= new ZorGmRemoteSettings();

    public static InitializationStatus Status
    {
        get => S.Status;
        internal set
        {
            if (S.Status == value)
                return;
            S.Status = value;
            S.StatusChanged?.Invoke(value);
        }
    }

    public static DateTime ServerTimeNow
    {
        get
        {
            var now = Time.UtcNow;
            if (!IsInitialized)
                return now;
            var ticks = now.Ticks - S.ServerClientTimeDiff.Ticks;
            return ticks >= 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : now;
        }
    }

    /// <summary>
    /// Sets the tracker's base URL once, at start-up (from the "Gm:TrackerUrl" setting). An address that
    /// is neither https nor http to this machine is refused with an error line; then nothing is ever sent.
    /// </summary>
    internal static bool SetTrackerUrl(string? url)
    {
        var normalized = url?.Trim().TrimEnd('/') ?? string.Empty;
        if (S.TrackerUrl.Length > 0)
        {
            if (string.Equals(S.TrackerUrl, normalized, StringComparison.Ordinal))
                return true;
            PlatformLog.LogError("The tracker URL is fixed at start-up and cannot be changed.");
            return false;
        }
        if (UrlPolicy.Check(normalized) is { } refused)
        {
            PlatformLog.LogError("Tracker URL refused, nothing will be sent to the tracker: " + refused);
            return false;
        }
        S.TrackerUrl = normalized;
        return true;
    }

    public static void Initialize(ZorGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }
        if (config is null)
        {
            Log.Error("Config can NOT be null!", "Initialize");
            return;
        }
        // Config must be in place before the routine starts, because CreateRequest takes the
        // secret key and game id from it, and RetryInitialize passes it back in here.
        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!", "");
            return;
        }
        // Set before the callback is handed over, since StartInitialization sets Initializing and
        // must not have its status overwritten by the waiting one.
        if (!InternetConnectionController.HasConnection)
            Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    public static void DoAfterInitialized(Action<Dictionary<string, object?>, ZorGmGameSettings> action)
    {
        if (action is null)
            return;
        if (IsInitialized)
        {
            action(S.Parameters, GameSettings);
            return;
        }
        Action<Dictionary<string, object?>, ZorGmGameSettings>? handler = null;
        handler = (_, _) =>
        {
            Initialized -= handler;
            action(S.Parameters, GameSettings);
        };
        Initialized += handler;
    }

    public static void DoAfterInitialized(Action action)
    {
        if (action is null)
            return;
        DoAfterInitialized((_, _) => action());
    }

    public static void OpenStorePage()
    {
        // The id is escaped because it becomes part of a query or path, and a missing id becomes
        // an empty string. Every platform other than Android gets the App Store link.
        var id = Uri.EscapeDataString(GameSettings.AppStoreId ?? string.Empty);
        var url = DeviceServices.Info.IsAndroid
            ? "https://play.google.com/store/apps/details?id=" + id
            : "https://apps.apple.com/app/id" + id;
        DeviceServices.OpenUrl(url);
    }

    /// <summary>A new form with the fields every tracker request opens with.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        // The invariant culture keeps the decimal point, giving "1.2" even on a device whose
        // locale writes "1,2". Without a Config the key is sent empty and the game id as 0.
        form.AddField("clientApiVersion", _clientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.AddField("secretKey", Config?.SecretKey ?? string.Empty);
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    /// <summary>Finishes the initialization as a successful handshake does, without one.</summary>
    internal static void InitializeForTests(long playerId, ZorGmGameSettings serverSettings)
    {
        PlayerId = playerId;
        GameSettings.CopyFrom(serverSettings);
        RaiseInitialized();
        Status = InitializationStatus.Initialized;
    }

    internal static void ResetForTests() => SdkWorld.Forget<ZorGmState>();

    /// <summary>
    /// The tracker no longer knows this player or key (a fresh database, a changed key): the client
    /// makes a new handshake, and senders waiting through <see cref="DoAfterInitialized(Action)"/> resend
    /// once it succeeds. A handshake already under way is left to finish.
    /// </summary>
    internal static void StartNewHandshake(string why)
    {
        if (!IsInitialized || Config is not { } config)
            return;
        Log.Warning("The tracker refused player " + PlayerId.ToString(CultureInfo.InvariantCulture) + " (" + why + "); a new handshake follows and the records are sent again", "");
        PlayerId = 0;
        S.FailedOnce = false;
        // A tracker that refuses every post would otherwise get a handshake and a resend every frame.
        var now = (double)Time.RealtimeSinceStartup;
        var wait = S.LastNewHandshakeAt is { } last ? last + RetryIntervalInSeconds - now : 0;
        S.LastNewHandshakeAt = Math.Max(now, now + wait);
        if (wait > 0)
            CoroutineController.DoAfterGivenTime((float)wait, RetryInitialize, null, false, true);
        else
            Initialize(config);
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started", "");
        Status = InitializationStatus.Initializing;
        // Each attempt gets a new enumerator and therefore builds its form again, picking up
        // values that changed since the last one, such as an advertising id that arrived late.
        CoroutineController.StartCoroutine(InitializeRoutine(), false, null);
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }
        var config = Config!;
        if (DeviceServices.Info.IsIos)
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, AdvertisingIdWaitSeconds);

        // The secret key stays out of this line, as out of every other.
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "Initialize: \nGameId: {0}\nPlatform: {1}\nDeviceId: {2}\nAdvertisingId: {3}\nUserAge: {4}\nLang: {5}\nDeviceModel: {6}\nDeviceOs: {7}",
            config.GameId, config.PlatformId, config.DeviceId, config.AdvertisingId, config.UserAge, config.Language, config.DeviceModel, config.DeviceOs), "");

        var post = new TrackerPost(TrackerEndpoint.Initialize, Log);
        var form = post.Form;
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId ?? string.Empty);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language ?? string.Empty);
        form.AddField("deviceModel", config.DeviceModel ?? string.Empty);
        form.AddField("deviceOs", config.DeviceOs ?? string.Empty);
        form.AddField("clientVersion", config.ClientVersion.ToString("G", CultureInfo.InvariantCulture));
        var advertisingId = config.AdvertisingId;
        var advertisingIdSent = false;
        if (!string.IsNullOrEmpty(advertisingId))
        {
            form.AddField("advertiserId", advertisingId);
            advertisingIdSent = true;
        }
        form.AddField("refSource", config.GetNonEmptyRefSource());
        form.AddField("adjustId", "NotIntegrated");

        if (ZorGmTrackerUrl.Length == 0)
        {
            // No address, or a refused one: fail the attempt like any other, without sending.
            Log.Error("Tracker URL is not set, nothing is sent!", "InitializeRoutine");
            OnInitializationFailed();
            yield break;
        }
        Log.Debug("Sending INITIALIZATION request to server: " + ZorGmTrackerUrl, "");
        var timeout = FirstAttemptTimeoutSeconds;
        if (S.FailedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = RetryTimeoutSeconds;
        }
        yield return post.Send(timeout);

        Log.Debug("Received initialization response.", "");
        if (!post.Judge())
        {
            OnInitializationFailed();
            yield break;
        }
        if (!TryReadReply(post.Result!, out var reply))
        {
            post.LogFailure();
            OnInitializationFailed();
            yield break;
        }

        S.Parameters = post.Result!;
        PlayerId = reply.PlayerId;
        if (reply.HasAbTest)
        {
            config.AbTestId = reply.AbTestId;
            config.AbTestGroup = reply.AbTestGroup;
        }
        if (advertisingIdSent)
            config.IsAdvertisingIdUpdated = true;
        if (reply.ServerSettings is not null)
            GameSettings.CopyFrom(reply.ServerSettings);
        if (reply.ServerTime is { } serverTime)
            SetServerTime(serverTime);
        RaiseInitialized();
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
    }

    // Every listener hears the news, and the status still moves on, whatever one of them does.
    private static void RaiseInitialized()
    {
        if (S.Initialized is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList())
            GmGuard.Run(Log, "Initialized", () => ((Action<Dictionary<string, object?>, ZorGmGameSettings>)handler)(S.Parameters, GameSettings));
    }

    private static void OnInitializationFailed()
    {
        S.FailedOnce = true;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, RetryInitialize, null, false, true);
        Status = InitializationStatus.Failed;
    }

    /// <summary>
    /// Goes through Initialize rather than straight to the routine, so the checks and the wait for
    /// a connection apply again.
    /// </summary>
    private static void RetryInitialize()
    {
        if (Config is { } config)
            Initialize(config);
    }

    /// <summary>
    /// Carries the checked values from TryReadReply to the routine that stores them. A null
    /// ServerSettings or ServerTime means the reply left that part out, and the current value is
    /// then kept.
    /// </summary>
    private readonly record struct InitializationReply(long PlayerId, bool HasAbTest, int AbTestId, int AbTestGroup, ZorGmGameSettings? ServerSettings, long? ServerTime);

    /// <summary>
    /// Checks a success envelope before anything of it is taken, so a reply that lacks what the client
    /// needs counts as a failed attempt and is retried instead of leaving the client half set up.
    /// </summary>
    private static bool TryReadReply(Dictionary<string, object?> result, out InitializationReply reply)
    {
        reply = default;
        if (!result.TryGetValue(PlayerIdKey, out var playerIdValue) || playerIdValue is not long playerId || playerId == 0)
            return Malformed("\"playerId\" is missing, not an integer or 0");

        var hasAbTest = result.TryGetValue(AbTestIdKey, out var abTestIdValue);
        int abTestId = 0, abTestGroup = 0;
        if (hasAbTest)
        {
            if (!result.TryGetValue(AbTestGroupKey, out var abTestGroupValue) ||
                !TryToInt32(abTestIdValue, out abTestId) || !TryToInt32(abTestGroupValue, out abTestGroup))
            {
                return Malformed("\"abTestId\" or \"abTestGroup\" is missing or not an integer");
            }
        }

        ZorGmGameSettings? serverSettings = null;
        if (result.TryGetValue(GameSettingsKey, out var settingsValue))
        {
            if (ZorGmHelper.ToText(settingsValue) is not { } settingsText || !TryReadGameSettings(settingsText, out serverSettings))
                return Malformed("\"gameSettings\" does not hold a JSON object of game settings");
        }

        long? serverTime = null;
        if (result.TryGetValue(ServerTimeKey, out var serverTimeValue))
        {
            // The clock is a convenience; a bad one must not keep the client from starting.
            if (serverTimeValue is long milliseconds)
                serverTime = milliseconds;
            else
                Log.Error("Server time is not an integer and is ignored, the device clock is kept: " + ReplyText.ForLog(ZorGmHelper.ToText(serverTimeValue)), "InitializeRoutine");
        }

        reply = new InitializationReply(playerId, hasAbTest, abTestId, abTestGroup, serverSettings, serverTime);
        return true;
    }

    /// <summary>
    /// Logs the reason and returns false so that each check can refuse in a single statement;
    /// TryReadReply has set its out value to default by then.
    /// </summary>
    private static bool Malformed(string why)
    {
        Log.Error("Initialization reply is malformed: " + why, "InitializeRoutine");
        return false;
    }

    private static bool TryReadGameSettings(string text, out ZorGmGameSettings? settings)
    {
        settings = null;
        // Checks that the top level is an object before deserializing, so an array or a bare
        // number is refused. The exceptions caught below turn field values that do not fit into an
        // ordinary refusal.
        if (!JsonReader.TryParse(text, out var parsed) || parsed is not Dictionary<string, object?>)
            return false;
        try
        {
            settings = JsonFieldSerializer.Deserialize<ZorGmGameSettings>(text);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts a whole number in any of three forms: 7, "7" and 7.0 all give 7. The values 7.5,
    /// 2147483648 and null are refused, and so is NaN, because it does not equal its own floor.
    /// </summary>
    private static bool TryToInt32(object? value, out int result)
    {
        result = 0;
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case string s:
                return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                result = (int)d;
                return true;
            default:
                return false;
        }
    }

    private static void SetServerTime(long milliseconds)
    {
        var serverTime = milliseconds.FromUnixTimestamp();
        var now = Time.UtcNow;
        // Beyond the calendar, or so far ahead that "now" on the server clock would soon leave it.
        if (milliseconds > 0 && (serverTime == DateTime.MinValue || serverTime - now > MaxServerTimeLead))
        {
            Log.Error("Server time is out of range and ignored, the device clock is kept: " + milliseconds.ToString(CultureInfo.InvariantCulture), "");
            return;
        }
        S.ServerTime = serverTime;
        S.ServerClientTimeDiff = now - S.ServerTime;
        Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture) +
                 " Time Difference is " + S.ServerClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture), "");
    }

    /// <summary>A wait that ends when its condition holds or its time (scaled frame time) has run out.</summary>
    public sealed class WaitUntilWithTimeout : CustomYieldInstruction
    {
        private readonly Func<bool> _predicate;
        private float _timeout;

        public WaitUntilWithTimeout(Func<bool> predicate, float timeout)
        {
            ArgumentNullException.ThrowIfNull(predicate);
            _predicate = predicate;
            _timeout = timeout;
        }

        /// <summary>
        /// Reading this property uses up time, so it is meant to be read once per frame. With a
        /// time-out of 5 and frames of 1 second, the fifth read reaches 0 and ends the wait. The
        /// time is tested first, so the condition is not evaluated on that last read.
        /// </summary>
        public override bool KeepWaiting
        {
            get
            {
                _timeout -= Time.DeltaTime;
                if (_timeout <= 0f)
                    return false;
                return !_predicate();
            }
        }
    }
}
