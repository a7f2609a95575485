using Microsoft.Data.Sqlite;

namespace StackSiege.Platform.Storage;

/// <summary>
/// The text values of a data folder's preferences, read without changing anything on disk (no file is
/// made, moved or written), for commands that only look.
/// </summary>
public static class PreferencesSnapshot
{
    private const int SqliteReadOnly = 8;

    /// <summary>Text values by key; empty when there is no store. Throws <see cref="SqliteException"/> for a file SQLite cannot read.</summary>
    public static MemoryPreferences ReadTexts(string dataFolder)
    {
        var path = Path.Combine(dataFolder, SqlitePreferences.FileName);
        if (!File.Exists(path))
            return new MemoryPreferences();
        try
        {
            return Read(path, SqliteOpenMode.ReadOnly);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteReadOnly && File.Exists(path + "-journal"))
        {
            // A copy killed mid-commit leaves a journal that only a writer may roll back; roll back a copy instead.
            var copy = Directory.CreateTempSubdirectory("stacksiege-prefs-");
            try
            {
                var copied = Path.Combine(copy.FullName, SqlitePreferences.FileName);
                File.Copy(path, copied);
                File.Copy(path + "-journal", copied + "-journal");
                return Read(copied, SqliteOpenMode.ReadWrite);
            }
            finally
            {
                copy.Delete(recursive: true);
            }
        }
    }

    private static MemoryPreferences Read(string path, SqliteOpenMode mode)
    {
        var copy = new MemoryPreferences();
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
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
