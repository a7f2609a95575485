using System.Globalization;
using Microsoft.Data.Sqlite;
using StackSiege.Platform.Core;

namespace StackSiege.Platform.Storage;

/// <summary>
/// Preferences in the SQLite file "prefs.db" of a data folder. Every set is committed and synced
/// before it returns, so a value set before a crash is there after it. Reads come from a copy kept
/// in memory. A file that SQLite cannot read is moved aside under a time-stamped name, an error line
/// is logged and a fresh store starts; what this run holds in memory is written into the new file.
/// </summary>
public sealed class SqlitePreferences : PreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly string _connectionString;
    private SqliteConnection? _connection;

    public SqlitePreferences(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling the file is really closed on dispose, so a damaged one can be renamed.
            Pooling = false,
        }.ToString();

        try
        {
            _connection = OpenAndLoad();
        }
        catch (SqliteException e) when (IsDamage(e) && File.Exists(FilePath))
        {
            MoveAside(e.Message);
            _connection = OpenAndLoad();
        }
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    private protected override void OnDeleted(string key)
    {
        Execute(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.ExecuteNonQuery();
        });
    }

    private protected override void OnCleared()
    {
        Execute(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs";
            cmd.ExecuteNonQuery();
        });
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connection = null;
    }

    // Every set is committed here, before it returns.
    private protected override void OnStored(string key, PreferenceValue value) => Execute(c => Write(c, key, value));

    private static void Write(SqliteConnection connection, string key, PreferenceValue value)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$kind", (int)value.Kind);
        object stored = value.Kind switch
        {
            PreferenceKind.Int => value.Integer,
            // Floats go in as their bit pattern: exact, and SQLite refuses NaN as a real.
            PreferenceKind.Float => (long)BitConverter.SingleToInt32Bits((float)value.Real),
            _ => value.Text!,
        };
        cmd.Parameters.AddWithValue("$value", stored);
        cmd.ExecuteNonQuery();
    }

    private void Execute(Action<SqliteConnection> action)
    {
        ObjectDisposedException.ThrowIf(_connection is null, this);
        try
        {
            action(_connection);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            // The file broke under us: start a fresh one and write back everything this run knows,
            // which already includes the change that failed.
            _connection.Dispose();
            _connection = null;
            MoveAside(e.Message);
            var memory = new Dictionary<string, PreferenceValue>(Values, StringComparer.Ordinal);
            _connection = OpenAndLoad();
            using var tx = _connection.BeginTransaction();
            foreach (var (key, value) in memory)
                Write(_connection, key, value);
            tx.Commit();
            Values.Clear();
            foreach (var (key, value) in memory)
                Values[key] = value;
        }
        catch (SqliteException e)
        {
            // Not damage (a full disk, a read-only folder): the value stays in memory for this run.
            Debug.LogError($"Preferences could not be written to '{FilePath}': {e.Message}");
        }
    }

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private SqliteConnection OpenAndLoad()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using (var pragma = connection.CreateCommand())
            {
                pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA quick_check;";
                var check = pragma.ExecuteScalar() as string;
                if (!string.Equals(check, "ok", StringComparison.Ordinal))
                    throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
            }

            using (var create = connection.CreateCommand())
            {
                create.CommandText =
                    "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
                create.ExecuteNonQuery();
            }

            Values.Clear();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var kind = (PreferenceKind)reader.GetInt32(1);
                PreferenceValue? value = kind switch
                {
                    PreferenceKind.Int => PreferenceValue.FromInt((int)reader.GetInt64(2)),
                    PreferenceKind.Float => PreferenceValue.FromFloat(BitConverter.Int32BitsToSingle((int)reader.GetInt64(2))),
                    PreferenceKind.String => PreferenceValue.FromString(reader.GetString(2)),
                    _ => null,
                };
                if (value is { } v)
                    Values[key] = v;
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target); n++)
            target = $"{FilePath}.damaged-{stamp}-{n}";

        File.Move(FilePath, target);
        // A hot journal belongs to the damaged file; left behind it would be replayed into the new one.
        var journal = FilePath + "-journal";
        if (File.Exists(journal))
            File.Move(journal, target + "-journal");

        Debug.LogError(
            $"Preferences file '{FilePath}' is damaged ({reason}); moved it to '{target}' and started a fresh store.");
    }
}
