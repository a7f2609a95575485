/*
 * Keeps typed preferences in a dictionary that answers the reads, while changes go to the
 * dictionary first and then to a hook. Setters meet in Put and typed getters in Find, so key
 * checks and the type rule sit in one place. The hooks and Save do nothing here, which leaves a
 * purely in-memory store unless a subclass overrides them.
 */
namespace StackSiege.Platform.Storage;

/// <summary>
/// The typed values every store shares: reads come from memory, and a value read with another type's
/// getter gives the default. Stores that persist override the hooks to write each change through.
/// </summary>
public abstract class PreferenceStore : IPreferences
{
    private protected Dictionary<string, PreferenceValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// After SetFloat("a", 1f), GetInt("a", 7) gives 7, although HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, PreferenceKind.Int) is { } v ? (int)v.Integer : defaultValue;

    public void SetInt(string key, int value) => Put(key, PreferenceValue.FromInt(value));

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, PreferenceKind.Float) is { } v ? (float)v.Real : defaultValue;

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.FromFloat(value));

    public string GetString(string key, string defaultValue = "") =>
        Find(key, PreferenceKind.String) is { } v ? v.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PreferenceValue.FromString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The hook runs even when the key was not in memory.
        Values.Remove(key);
        OnDeleted(key);
    }

    public void DeleteAll()
    {
        Values.Clear();
        OnCleared();
    }

    public virtual void Save()
    {
    }

    private protected virtual void OnStored(string key, PreferenceValue value)
    {
    }

    private protected virtual void OnDeleted(string key)
    {
    }

    private protected virtual void OnCleared()
    {
    }

    /// <summary>
    /// Null stands for both an absent key and a value of another kind, so getters treat them alike.
    /// </summary>
    private PreferenceValue? Find(string key, PreferenceKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var v) && v.Kind == kind ? v : null;
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces the kind along with the value, so a key holds one type at a time.
        Values[key] = value;
        OnStored(key, value);
    }
}
