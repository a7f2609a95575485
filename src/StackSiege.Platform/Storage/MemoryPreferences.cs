namespace StackSiege.Platform.Storage;

/// <summary>Preferences held in memory only; for tests and until the host installs a durable store.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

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
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    public void Save()
    {
    }

    private PreferenceValue? Find(string key, PreferenceKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == kind ? v : null;
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
