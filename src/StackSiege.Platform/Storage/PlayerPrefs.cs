namespace StackSiege.Platform.Storage;

/// <summary>
/// The preferences the game and the GM client use. In memory until the host installs the durable
/// store with <see cref="Store"/> (a <see cref="SqlitePreferences"/> in the data folder).
/// </summary>
public static class PlayerPrefs
{
    private static IPreferences _store = new MemoryPreferences();

    public static IPreferences Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);

    public static void DeleteKey(string key) => _store.DeleteKey(key);

    public static void DeleteAll() => _store.DeleteAll();

    public static void Save() => _store.Save();
}
