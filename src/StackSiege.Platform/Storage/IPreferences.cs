namespace StackSiege.Platform.Storage;

/// <summary>
/// A key-value store of integer, float and text values. Every value has the type it was set with:
/// reading a key with another type's getter gives the default, as if the key were absent.
/// Main thread only.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Starts writing pending changes to disk without waiting for them; stores in memory have nothing to do.</summary>
    void Save();
}
