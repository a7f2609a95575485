using System.Globalization;
using Microsoft.Data.Sqlite;

namespace StackSiege.Platform.Storage;

/// <summary>
/// Preferences in the SQLite file "prefs.db" of a data folder. The file is read once, at construction; reads
/// come from memory, and changes go to a writer thread that commits them in order, so the caller never waits
/// on the file (<see cref="Save"/> asks for an early write, <see cref="Dispose"/> waits for the last one).
/// A file SQLite cannot use is moved aside under a time-stamped name and a fresh store starts; where the file
/// cannot be used or replaced at all (a folder, a broken link, a read-only folder, a lock held at start), the run
/// keeps its preferences in memory and says so in one error line.
/// </summary>
public sealed class SqlitePreferences : PreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private static readonly TimeSpan QuitFlushTime = TimeSpan.FromSeconds(5);

    private const int MaxReportLines = 100;

    private readonly string _connectionString;
    private readonly ILogSink _log;
    private PreferenceWriter? _writer;
    private List<string>? _integrityReport;

    public SqlitePreferences(string dataFolder)
        : this(dataFolder, startWaitSeconds: 2)
    {
    }

    /// <param name="startWaitSeconds">How long the start may wait for a file another program holds (whole seconds, at least 1).</param>
    internal SqlitePreferences(string dataFolder, int startWaitSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _log = Debug.Sink;
        FilePath = Path.Combine(dataFolder, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling the file is really closed on dispose, so a damaged one can be renamed.
            Pooling = false,
            // Each command waits this long for another program's lock; the writer retries beyond it.
            DefaultTimeout = Math.Max(1, startWaitSeconds),
        }.ToString();

        if (Unusable(dataFolder) is { } reason)
        {
            InMemory(reason);
            return;
        }
        if (IsReadOnly(FilePath))
        {
            // Read what it holds, write nothing: a writer would only retry until the exit, and then wait there.
            ReadOnlyInMemory();
            return;
        }

        SqliteConnection connection;
        try
        {
            connection = OpenAndLoad();
        }
        catch (SqliteException e) when (IsDamage(e) || e.SqliteErrorCode == UnusableTable)
        {
            // What the table itself still holds outlives a broken index: carried over into the fresh file.
            var salvaged = IsDamage(e) ? Salvage() : null;
            if (!TryMoveAside(e.Message))
                return;
            if (_integrityReport is { } report)
                _log.Write(LogLevel.Info, "Integrity report of the damaged preferences file:" + Environment.NewLine + string.Join(Environment.NewLine, report));
            if (!TryOpenFresh(out connection))
                return;
            if (salvaged is { Count: > 0 })
            {
                foreach (var (key, value) in salvaged)
                    Values[key] = value;
                _log.Write(LogLevel.Info, $"Kept {salvaged.Count} preference(s) still readable in the damaged file.");
            }
            _writer = new PreferenceWriter(connection, new Dictionary<string, PreferenceValue>(), _log, Recover);
            foreach (var (key, value) in Values)
                _writer.Set(key, value);
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            // Writing into a file we could not read would mix two histories; leave it whole.
            InMemory("it is locked by another program");
            return;
        }
        catch (SqliteException e)
        {
            InMemory(e.Message);
            return;
        }

        _writer = new PreferenceWriter(connection, Values, _log, Recover);
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>False when the run keeps its preferences in memory only (the file could not be used).</summary>
    public bool IsPersistent => _writer is not null;

    /// <summary>Changes handed to the writer and not yet committed.</summary>
    public int PendingWrites => _writer?.PendingCount ?? 0;

    /// <summary>Asks for pending changes to be written now, without waiting for them (on pause, for example).</summary>
    public override void Save() => _writer?.WriteSoon();

    /// <summary>Waits until every change so far is in the file, or the time is up; true when all are.</summary>
    public bool Flush(TimeSpan timeout) => _writer?.Flush(timeout) ?? true;

    /// <summary>Writes what is pending (waiting a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        _writer?.Stop(QuitFlushTime);
        _writer = null;
    }

    private protected override void OnStored(string key, PreferenceValue value) => _writer?.Set(key, value);

    private protected override void OnDeleted(string key) => _writer?.Delete(key);

    private protected override void OnCleared() => _writer?.Clear();

    internal static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    // Our own code for a readable database whose prefs table we cannot use; treated like damage.
    private const int UnusableTable = -1;

    private string? Unusable(string dataFolder)
    {
        if (Directory.Exists(FilePath))
            return "it is a folder, not a file";
        var info = new FileInfo(FilePath);
        if (info.LinkTarget is { } target && !File.Exists(FilePath))
            return $"it is a link to '{target}', which does not exist";
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder cannot be created ({e.Message})";
        }
        return null;
    }

    private static bool IsReadOnly(string path)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private void ReadOnlyInMemory()
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadOnly }.ToString());
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (Row(reader) is var (key, value))
                    Values[key] = value;
            }
        }
        catch (SqliteException)
        {
            Values.Clear();
        }
        InMemory("it is read-only");
    }

    private void InMemory(string reason)
    {
        _writer = null;
        _log.Write(LogLevel.Error,
            $"Preferences file '{FilePath}' cannot be used ({reason}); this run keeps its preferences in memory only and leaves the file as it is.");
    }

    private SqliteConnection OpenAndLoad()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using (var pragma = connection.CreateCommand())
            {
                // The full check, not the quick one: only it compares every index with its table, and a key whose
                // index entry is lost would otherwise be stored a second time.
                pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA integrity_check(" + MaxReportLines + ");";
                var report = new List<string>();
                using (var rows = pragma.ExecuteReader())
                {
                    while (rows.Read())
                        report.Add(rows.IsDBNull(0) ? "" : rows.GetValue(0)?.ToString() ?? "");
                }
                if (report is not ["ok"])
                {
                    _integrityReport = report;
                    var first = report.Count > 0 ? report[0] : "no report";
                    throw new SqliteException(report.Count > 1
                        ? $"integrity check failed: {first} (and {report.Count - 1} more problem(s), listed in the log)"
                        : $"integrity check failed: {first}", SqliteCorrupt);
                }
            }

            using (var create = connection.CreateCommand())
            {
                create.CommandText =
                    "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
                create.ExecuteNonQuery();
            }
            CheckTable(connection);

            Values.Clear();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (Row(reader) is var (key, value))
                    Values[key] = value;
            }

            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A table made by something else (a column missing, the key not unique) would fail every write.
    private static void CheckTable(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
        bool key = false, kind = false, value = false;
        using (var reader = info.ExecuteReader())
        {
            while (reader.Read())
            {
                switch (reader.IsDBNull(0) ? "" : reader.GetString(0))
                {
                    case "key": key = reader.GetInt64(1) == 1; break;
                    case "kind": kind = true; break;
                    case "value": value = true; break;
                }
            }
        }
        if (!key || !kind || !value)
            throw new SqliteException("the prefs table lacks the columns key (the primary key), kind and value", UnusableTable);
    }

    // Anything not exactly as the writer stores it reads as absent.
    private static (string Key, PreferenceValue Value)? Row(SqliteDataReader reader)
    {
        if (reader.GetValue(0) is not string key || reader.GetValue(1) is not long kind)
            return null;
        PreferenceValue? value = (PreferenceKind)kind switch
        {
            PreferenceKind.Int when reader.GetValue(2) is long number => PreferenceValue.FromInt(unchecked((int)number)),
            PreferenceKind.Float when reader.GetValue(2) is long bits => PreferenceValue.FromFloat(BitConverter.Int32BitsToSingle(unchecked((int)bits))),
            PreferenceKind.String when reader.GetValue(2) is string text => PreferenceValue.FromString(text),
            _ => null,
        };
        return value is { } v ? (key, v) : null;
    }

    // Straight from the table, past any index; of two rows with one key the later written wins.
    private Dictionary<string, PreferenceValue>? Salvage()
    {
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadOnly }.ToString());
            connection.Open();
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs NOT INDEXED ORDER BY rowid";
            using var reader = select.ExecuteReader();
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            while (reader.Read())
            {
                if (Row(reader) is var (key, value))
                    values[key] = value;
            }
            return values;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private bool TryOpenFresh(out SqliteConnection connection)
    {
        try
        {
            connection = OpenAndLoad();
            return true;
        }
        catch (SqliteException e)
        {
            connection = null!;
            InMemory(e.Message);
            return false;
        }
    }

    private bool TryMoveAside(string reason)
    {
        try
        {
            MoveAside(reason);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemory($"{reason}; it could not be moved aside either: {e.Message}");
            return false;
        }
    }

    // On the writer thread, when the file broke under it.
    private SqliteConnection Recover(SqliteConnection broken, string reason)
    {
        broken.Dispose();
        MoveAside(reason);
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var create = connection.CreateCommand();
        create.CommandText =
            "PRAGMA synchronous = FULL; CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
        create.ExecuteNonQuery();
        return connection;
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{FilePath}.damaged-{stamp}-{n}";

        File.Move(FilePath, target);
        // A hot journal belongs to the damaged file; left behind it would be replayed into the new one.
        var journal = FilePath + "-journal";
        if (File.Exists(journal))
            File.Move(journal, target + "-journal");

        _log.Write(LogLevel.Error,
            $"Preferences file '{FilePath}' is damaged ({reason}); moved it to '{target}' and started a fresh store.");
    }
}
