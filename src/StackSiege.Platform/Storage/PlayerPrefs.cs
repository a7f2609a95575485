namespace StackSiege.Platform.Storage;

/// <summary>
/// The preferences the game and the GM client use: the current world's own store, else the process default
/// (<see cref="WorldServices.Resolve{T}"/>). The default is in memory until the program installs the durable
/// store (a <see cref="SqlitePreferences"/> in the data folder).
/// </summary>
public static class PlayerPrefs
{
    private static IPreferences _default = new MemoryPreferences();

    /// <summary>The process's store, for worlds that have none of their own.</summary>
    public static IPreferences Default
    {
        get => _default;
        set => _default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The store a call here reaches.</summary>
    public static IPreferences Store => WorldServices.Resolve(_default)!;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();
}
