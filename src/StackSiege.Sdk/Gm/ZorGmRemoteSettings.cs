using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Platform.Storage;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// Remote settings fed by the initialization reply. The last set received is kept in the preferences
/// store and used when the device is offline or the handshake fails.
/// </summary>
public sealed class ZorGmRemoteSettings : ZorRemoteSettingsProvider
{
    private const string _remoteSettingsKey = "settings";
    private const string NotReceivedMessage = "KelRemoteSettings did NOT received!";

    // The world's last received set, shared by every provider made in that world.
    private static Dictionary<string, object?> _settings
    {
        get => SdkWorld.Get<Received>().Settings;
        set => SdkWorld.Get<Received>().Settings = value;
    }

    private bool _offlineInitialized;

    public ZorGmRemoteSettings()
    {
        ZorGm.Initialized += KelGmOnInitialized;
        ZorGm.StatusChanged += KelGmOnStatusChanged;
    }

    public override bool HasKey(string key)
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage, "");
            return false;
        }
        return TryGet(key, out _);
    }

    public override int GetInt(string key, int defaultValue)
    {
        if (!TryGetText(key, out var text))
            return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!TryGetText(key, out var text))
            return defaultValue;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetText(key, out var text))
            return defaultValue;
        return bool.TryParse(text, out var value) && value;
    }

    public override string GetString(string key, string defaultValue) =>
        TryGetText(key, out var text) ? text : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        if (TryGetLoaded(key, out var value) && value is Dictionary<string, object?> map)
            return map;
        return defaultValue is null ? NewMap() : new Dictionary<string, object?>(defaultValue, StringComparer.Ordinal);
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        if (!TryGetLoaded(key, out var value))
            return CopyOf(defaultValue);
        if (value is not List<object?> items)
        {
            Log.Error("Incoming object is NOT list!!!!", "");
            return CopyOf(defaultValue);
        }
        var result = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (TryConvert<T>(item, out var converted))
                result.Add(converted);
        }
        return result.Count > 0 ? result : CopyOf(defaultValue);
    }

    internal static void ResetForTests() => SdkWorld.Forget<Received>();

    private void KelGmOnInitialized(Dictionary<string, object?> parameters, ZorGmGameSettings gameSettings)
    {
        ZorGm.Initialized -= KelGmOnInitialized;
        ZorGm.StatusChanged -= KelGmOnStatusChanged;
        // A JSON null counts as no member: it has no text to keep.
        if (!parameters.TryGetValue(_remoteSettingsKey, out var member) || ZorGmHelper.ToText(member) is not { } text)
        {
            // Waiting for a set that will never come would leave the provider, and the controller that
            // waits for it, uninitialized for the whole run: what is stored, or the defaults, serve instead.
            Log.Error("Server did NOT return any RemoteSettings", "");
            InitializeOffline();
            return;
        }
        Load(text);
        PlayerPrefs.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void KelGmOnStatusChanged(ZorGm.InitializationStatus status)
    {
        if (status is not (ZorGm.InitializationStatus.WaitingToConnectInternet or ZorGm.InitializationStatus.Failed))
            return;
        ZorGm.StatusChanged -= KelGmOnStatusChanged;
        InitializeOffline();
    }

    // Once per provider: a reply without settings after an offline start has nothing new to say.
    private void InitializeOffline()
    {
        if (_offlineInitialized)
            return;
        _offlineInitialized = true;
        if (PlayerPrefs.HasKey(_remoteSettingsKey))
        {
            Load(PlayerPrefs.GetString(_remoteSettingsKey));
            SetRemoteSettingsReceived(true);
        }
        else
        {
            SetRemoteSettingsReceived(false);
        }
    }

    // A text that holds no JSON object leaves an empty set, so later lookups simply miss.
    private static void Load(string text) =>
        _settings = JsonReader.TryParse(text, out var parsed) && parsed is Dictionary<string, object?> map ? map : NewMap();

    private bool TryGetText(string key, out string text)
    {
        text = string.Empty;
        if (!TryGetLoaded(key, out var value))
            return false;
        text = ZorGmHelper.ToText(value)!;
        return true;
    }

    private bool TryGetLoaded(string key, out object? value)
    {
        value = null;
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage, "");
            return false;
        }
        return TryGet(key, out value);
    }

    // A JSON null has no text form; it reads as an absent key.
    private static bool TryGet(string key, out object? value) =>
        _settings.TryGetValue(key ?? string.Empty, out value) && value is not null;

    private static bool TryConvert<T>(object? item, out T converted)
    {
        converted = default!;
        if (item is null)
            return false;
        if (item is T same)
        {
            converted = same;
            return true;
        }
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            converted = (T)Convert.ChangeType(item, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return false;
        }
    }

    private static List<T> CopyOf<T>(List<T>? defaultValue) => defaultValue is null ? new List<T>() : new List<T>(defaultValue);

    private static Dictionary<string, object?> NewMap() => new(StringComparer.Ordinal);

    private sealed class Received
    {
        public Dictionary<string, object?> Settings = NewMap();
    }
}
