using Microsoft.Data.Sqlite;

namespace StackSiege.Platform.Storage;

/// <summary>
/// The text values of a data folder's preferences, read without changing anything on disk (no file is
/// made, moved or written), for commands that only look.
/// </summary>
public static class PreferencesSnapshot
{
    /// <summary>Text values by key; empty when there is no store. Throws <see cref="SqliteException"/> for a file SQLite cannot read.</summary>
    public static MemoryPreferences ReadTexts(string dataFolder)
    {
        var copy = new MemoryPreferences();
        var path = Path.Combine(dataFolder, SqlitePreferences.FileName);
        if (!File.Exists(path))
            return copy;
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, value FROM prefs WHERE kind = " + (int)PreferenceKind.String;
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is string key && reader.GetValue(1) is string text)
                copy.SetString(key, text);
        }
        return copy;
    }
}
