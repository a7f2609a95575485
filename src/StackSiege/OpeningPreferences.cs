using StackSiege.Platform.Logging;
using StackSiege.Platform.Storage;

namespace StackSiege;

/// <summary>
/// The preferences file, opened on a worker while the run sets itself up and its window opens (opening it
/// loads SQLite and reads the file, a good part of the time to the first frame); the first call waits for it.
/// </summary>
internal sealed class OpeningPreferences : IPreferences, IDisposable
{
    private readonly Task<SqlitePreferences> _opening;
    private SqlitePreferences? _store;

    public OpeningPreferences(string dataFolder)
    {
        // The worker has no current world: what the store logs while it opens goes to this run's log all the same.
        var log = Debug.Sink;
        _opening = Task.Run(() =>
        {
            Debug.ThreadSink = log;
            try
            {
                return new SqlitePreferences(dataFolder);
            }
            finally
            {
                Debug.ThreadSink = null;
            }
        });
    }

    private SqlitePreferences Store => _store ??= _opening.GetAwaiter().GetResult();

    public int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public bool HasKey(string key) => Store.HasKey(key);

    public void DeleteKey(string key) => Store.DeleteKey(key);

    public void DeleteAll() => Store.DeleteAll();

    public void Save() => Store.Save();

    public void Dispose() => Store.Dispose();
}
