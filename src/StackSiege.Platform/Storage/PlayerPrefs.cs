namespace StackSiege.Platform.Storage;

/// <summary>
/// The preferences the game and the GM client use: the current world's store (the program gives its world a
/// <see cref="SqlitePreferences"/> in the data folder). A world without one gets its own store in memory on first use.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The store a call here reaches.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static IPreferences Store => World.Require().Services.GetOrAdd<IPreferences>(static () => new MemoryPreferences());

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
