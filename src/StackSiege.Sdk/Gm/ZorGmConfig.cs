using System.Globalization;
using StackSiege.Platform.Device;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// What the client says about the game and the device, and the persistent flags the reporters use
/// to send things once. The secret key is held for the requests only: never logged, never stored.
/// </summary>
public class ZorGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";

    /// <summary>What a platform answers when the user has switched advertising identifiers off.</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const string RefSourceNotIntegrated = "NotIntegrated";
    private const string BritishLongDatePattern = "dd MMMM yyyy";

    public ZorLog Log;

    public bool IsAdvertisingIdReceived;

    public ZorGmConfig(int gameId, string secretKey)
    {
        Log = new ZorLog("ZorGmConfig", DebugLevels.Debug);
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = DeviceServices.Info.SystemLanguage.ToString();
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (PlayerPrefs.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            PlayerPrefs.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = Time.UtcNow;
        }

        DeviceServices.AdvertisingId.RequestAdvertisingIdentifierAsync(OnAdvertisingIdReceived);
    }

    public static event Action? AdvertisingIdReceived
    {
        add => SdkWorld.Get<Listeners>().AdvertisingIdReceived += value;
        remove => SdkWorld.Get<Listeners>().AdvertisingIdReceived -= value;
    }

    public int GameId { get; }

    public string SecretKey { get; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public int PlatformId
    {
        get
        {
            var info = DeviceServices.Info;
            if (info.IsIos)
                return 1;
            if (info.IsAndroid)
                return 2;
            return ZorGm.SimulatePlatform;
        }
    }

    public byte Environment => 1;

    public string? AdvertisingId
    {
        get => PlayerPrefs.HasKey(AdvertisingIdKey) ? PlayerPrefs.GetString(AdvertisingIdKey) : null;
        set => PlayerPrefs.SetString(AdvertisingIdKey, value ?? string.Empty);
    }

    public string? PushToken
    {
        get => PlayerPrefs.HasKey(PushTokenKey) ? PlayerPrefs.GetString(PushTokenKey) : null;
        set => PlayerPrefs.SetString(PushTokenKey, value ?? string.Empty);
    }

    /// <summary>
    /// The application version as a decimal number. A version that is not one (such as "1.2.3") reads
    /// as 0 with an error line, rather than failing the handshake or the update check that read it.
    /// </summary>
    public float ClientVersion
    {
        get
        {
            var text = DeviceServices.Info.ApplicationVersion;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
                return version;
            Log.Error("Client version is not a decimal number: '" + text + "'", "ClientVersion");
            return 0f;
        }
    }

    public int UserAge => (int)(Time.UtcNow - InitialLaunchTime).TotalDays;

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => PlayerPrefs.SetString(LastActiveAtKey, FormatDate(value));
    }

    public bool IsAttributionUpdated
    {
        get => GetBool(IsAttributionUpdatedKey);
        set => SetBool(IsAttributionUpdatedKey, value);
    }

    public bool IsPushTokenSent
    {
        get => GetBool(IsPushTokenSentKey);
        set => SetBool(IsPushTokenSentKey, value);
    }

    public string SavedDeviceId
    {
        get => PlayerPrefs.GetString(DeviceIdKey, string.Empty);
        set => PlayerPrefs.SetString(DeviceIdKey, value ?? string.Empty);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => GetBool(AdvertisingIdUpdatedKey);
        set => SetBool(AdvertisingIdUpdatedKey, value);
    }

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => PlayerPrefs.SetString(InitialLaunchTimeKey, FormatDate(value.ToUniversalTime()));
    }

    public string GetNonEmptyRefSource() => RefSourceNotIntegrated;

    internal static void ResetForTests() => SdkWorld.Forget<Listeners>();

    /// <summary>
    /// The British long date ("07 March 2026"), whatever the device's locale is. The pattern is spelled
    /// out because culture data differs between platforms (some add the weekday), and stored texts must
    /// not change shape with the device's culture library.
    /// </summary>
    internal static string FormatDate(DateTime value) => value.ToString(BritishLongDatePattern, CultureInfo.InvariantCulture);

    private static DateTime ReadDate(string key)
    {
        if (PlayerPrefs.HasKey(key) &&
            DateTime.TryParse(PlayerPrefs.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            return date;
        }
        return Time.UtcNow;
    }

    private static bool GetBool(string key) => PlayerPrefs.GetInt(key) == 1;

    private static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    private void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string errorMessage)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled), "");
        IsAdvertisingIdReceived = true;
        // No identifier at all is as unusable as the all-zero one: clear, announce nothing.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = string.Empty;
            return;
        }
        AdvertisingId = advertisingId;
        SdkWorld.Get<Listeners>().AdvertisingIdReceived?.Invoke();
    }

    private sealed class Listeners
    {
        public Action? AdvertisingIdReceived;
    }
}
