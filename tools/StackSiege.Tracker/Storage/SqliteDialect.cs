using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace StackSiege.Tracker.Storage;

/// <summary>
/// The embedded store: one SQLite file. Writes take turns on one connection kept open for the
/// store's life, since SQLite has one writer at a time and its own waiting costs far more; reads
/// use a few pooled connections of their own. The write-ahead log is checkpointed and truncated every
/// <see cref="WritesPerCheckpoint"/> writes, so readers that never pause cannot make it grow without end.
/// </summary>
public sealed class SqliteDialect : StoreDialect
{
    public const int WritesPerCheckpoint = 500;

    /// <summary>What the log is cut back to after a checkpoint that could not truncate it.</summary>
    public const long JournalSizeLimitBytes = 64L << 20;

    /// <summary>Reads that run at once; more wait. Each connection keeps a page cache of its own, so their number is what the store's memory grows with.</summary>
    public const int ReadConnections = 8;

    private readonly string _connectionString;
    private readonly object _writeGate = new();
    private readonly SemaphoreSlim _readers = new(ReadConnections, ReadConnections);
    private readonly SqliteConnection _writer;
    private int _writesSinceCheckpoint;

    public SqliteDialect(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // With the write-ahead log this still never corrupts the file; it syncs at checkpoints, not at every commit.
        _writer.Run(
            "PRAGMA journal_mode = WAL;" +
            "PRAGMA synchronous = NORMAL;" +
            $"PRAGMA journal_size_limit = {JournalSizeLimitBytes.ToString(CultureInfo.InvariantCulture)};");
    }

    public override string Name => "sqlite";

    public string Path { get; }

    public override DbConnection OpenRead()
    {
        _readers.Wait();
        try
        {
            var connection = new SqliteConnection(_connectionString);
            var released = 0;
            connection.Disposed += (_, _) =>
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                    _readers.Release();
            };
            connection.Open();
            return connection;
        }
        catch
        {
            _readers.Release();
            throw;
        }
    }

    public override WriteTurn BeginWrite()
    {
        Monitor.Enter(_writeGate);
        return new WriteTurn(_writer, EndWrite);
    }

    private void EndWrite(DbConnection connection)
    {
        try
        {
            if (++_writesSinceCheckpoint >= WritesPerCheckpoint)
            {
                _writesSinceCheckpoint = 0;
                Checkpoint();
            }
        }
        finally
        {
            Monitor.Exit(_writeGate);
        }
    }

    /// <summary>
    /// Copies the log into the file and empties it. Readers still in the log are waited for only
    /// briefly: writers wait meanwhile, and a checkpoint that could not finish is tried again later.
    /// </summary>
    public void Checkpoint()
    {
        lock (_writeGate)
        {
            _writer.Run("PRAGMA busy_timeout = 250");
            try
            {
                using var cmd = _writer.Command("PRAGMA wal_checkpoint(TRUNCATE)");
                using var reader = cmd.ExecuteReader();
                reader.Read();
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
            {
                // Busy or locked: readers held on; the next round tries again.
            }
            finally
            {
                _writer.Run("PRAGMA busy_timeout = 30000");
            }
        }
    }

    public override object Time(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    public override void Migrate()
    {
        using var turn = BeginWrite();
        var connection = (SqliteConnection)turn.Connection;
        connection.Run("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = Convert.ToInt32(connection.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion.Current)
            throw new InvalidOperationException($"The database at {Path} has schema version {version}; this tracker knows up to {SchemaVersion.Current}. Use a newer tracker.");
        if (version < 1)
            CreateFirstVersion(connection);
        if (version < 2)
            AddPageAggregates(connection);
        if (version < 3)
        {
            connection.Run(
                "CREATE TABLE IF NOT EXISTS funnel_seconds (step_name TEXT NOT NULL, seconds REAL NOT NULL, records INTEGER NOT NULL, PRIMARY KEY (step_name, seconds)) WITHOUT ROWID;" +
                "INSERT OR REPLACE INTO funnel_seconds (step_name, seconds, records) " +
                $"SELECT step_name, finish_seconds, COUNT(*) FROM progress_records WHERE status = 1 AND {LevelStepCondition} GROUP BY step_name, finish_seconds;" +
                "DROP INDEX IF EXISTS progress_records_finish;" +
                "CREATE INDEX IF NOT EXISTS session_records_window ON session_records(ended, player_id, duration);" +
                "CREATE INDEX IF NOT EXISTS sessions_window ON sessions(ended, player_id, duration);" +
                "DROP INDEX IF EXISTS session_records_ended;" +
                "DROP INDEX IF EXISTS sessions_ended;");
        }
        if (version < SchemaVersion.Current)
        {
            connection.Run("DELETE FROM schema_version");
            using var set = connection.Command("INSERT INTO schema_version (version) VALUES (@v)");
            set.Add("@v", SchemaVersion.Current);
            set.ExecuteNonQuery();
        }
    }

    // Files from before the schema had a version may be any of its earlier shapes: each step is idempotent.
    private static void CreateFirstVersion(SqliteConnection connection)
    {
        connection.Run(
            "CREATE TABLE IF NOT EXISTS players (player_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS requests (id INTEGER PRIMARY KEY AUTOINCREMENT, endpoint TEXT NOT NULL, received_at TEXT NOT NULL, fields TEXT NOT NULL, return_code INTEGER NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS requests_endpoint ON requests(endpoint);" +
            "CREATE TABLE IF NOT EXISTS progress_records (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, step_name TEXT NOT NULL, step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL, received_at TEXT NOT NULL, deliveries INTEGER NOT NULL DEFAULT 1);" +
            "CREATE INDEX IF NOT EXISTS progress_records_player ON progress_records(player_id);" +
            "CREATE TABLE IF NOT EXISTS sessions (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, rewarded_watched INTEGER NOT NULL, interstitial_watched INTEGER NOT NULL, banner_watched INTEGER NOT NULL, received_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS session_records (id INTEGER PRIMARY KEY AUTOINCREMENT, session_key TEXT NOT NULL UNIQUE, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, impression_data TEXT NOT NULL, deliveries INTEGER NOT NULL, received_at TEXT NOT NULL, confirmed_at TEXT);" +
            "CREATE TABLE IF NOT EXISTS impressions (id INTEGER PRIMARY KEY AUTOINCREMENT, session_key TEXT NOT NULL REFERENCES session_records(session_key), ad_network TEXT NOT NULL, ad_unit_format TEXT NOT NULL, watch_count INTEGER NOT NULL, ad_revenue REAL NOT NULL);" +
            "CREATE INDEX IF NOT EXISTS impressions_session ON impressions(session_key);" +
            "CREATE TABLE IF NOT EXISTS performance_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, device_model TEXT NOT NULL, device_os TEXT NOT NULL, quality_setting INTEGER NOT NULL, initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL, received_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS payments (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, is_subscription INTEGER NOT NULL, receipt TEXT NOT NULL, price TEXT, currency TEXT, user_initiated INTEGER NOT NULL, received_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS push_tokens (player_id INTEGER PRIMARY KEY, push_token TEXT NOT NULL, updated_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS ab_test_attributes (player_id INTEGER PRIMARY KEY, ab_test_id INTEGER NOT NULL, ab_test_group INTEGER NOT NULL, updated_at TEXT NOT NULL);" +
            "CREATE TABLE IF NOT EXISTS advertiser_ids (player_id INTEGER PRIMARY KEY, advertiser_id TEXT NOT NULL, updated_at TEXT NOT NULL);");
        AddColumnIfMissing(connection, "requests", "fault", "TEXT");
        MakeProgressRecordsUnique(connection);
    }

    // Files from before progress records were kept once: fold their copies into one row each.
    private static void MakeProgressRecordsUnique(SqliteConnection connection)
    {
        if (Convert.ToInt64(connection.Scalar("SELECT COUNT(*) FROM pragma_index_list('progress_records') WHERE name = 'progress_records_identity'"), CultureInfo.InvariantCulture) > 0)
            return;
        AddColumnIfMissing(connection, "progress_records", "deliveries", "INTEGER NOT NULL DEFAULT 1");
        using var tx = connection.BeginTransaction();
        const string Identity = RequestStore.ProgressIdentity;
        connection.Run(
            "UPDATE progress_records SET deliveries = (SELECT SUM(p.deliveries) FROM progress_records p WHERE (p.player_id, p.step_name, p.status, p.step_count, p.step_duration) = (progress_records.player_id, progress_records.step_name, progress_records.status, progress_records.step_count, progress_records.step_duration)) " +
            $"WHERE id IN (SELECT MIN(id) FROM progress_records GROUP BY {Identity});" +
            $"DELETE FROM progress_records WHERE id NOT IN (SELECT MIN(id) FROM progress_records GROUP BY {Identity});" +
            $"CREATE UNIQUE INDEX progress_records_identity ON progress_records({Identity});",
            tx);
        tx.Commit();
    }

    // Records already held get the values later ones get as they arrive, computed here by the same rules.
    private static void AddPageAggregates(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction();
        AddColumnIfMissing(connection, "progress_records", "finish_seconds", "REAL NOT NULL DEFAULT 0", tx);
        AddColumnIfMissing(connection, "session_records", "ended", "INTEGER NOT NULL DEFAULT 0", tx);
        AddColumnIfMissing(connection, "sessions", "ended", "INTEGER NOT NULL DEFAULT 0", tx);
        connection.Run(
            "UPDATE progress_records SET finish_seconds = step_duration * 1.0 / max(step_count, 1);" +
            "CREATE INDEX IF NOT EXISTS progress_records_finish ON progress_records(step_name, finish_seconds) WHERE status = 1;" +
            "CREATE TABLE IF NOT EXISTS step_finishers (step_name TEXT NOT NULL, player_id INTEGER NOT NULL, PRIMARY KEY (step_name, player_id)) WITHOUT ROWID;" +
            "CREATE TABLE IF NOT EXISTS funnel_steps (step_name TEXT PRIMARY KEY, players INTEGER NOT NULL, records INTEGER NOT NULL);" +
            $"INSERT OR IGNORE INTO step_finishers (step_name, player_id) SELECT DISTINCT step_name, player_id FROM progress_records WHERE status = 1 AND {LevelStepCondition};" +
            "INSERT OR REPLACE INTO funnel_steps (step_name, players, records) " +
            $"SELECT step_name, COUNT(DISTINCT player_id), COUNT(*) FROM progress_records WHERE status = 1 AND {LevelStepCondition} GROUP BY step_name;" +
            "UPDATE session_records SET ended = (SELECT CASE WHEN made <= received + 60 AND made > received - 34560000 THEN made ELSE received END FROM (" +
            "SELECT CAST(strftime('%s', received_at) AS INTEGER) AS received, " +
            "CASE WHEN instr(session_key, '_') > 0 AND substr(session_key, instr(session_key, '_') + 1) GLOB '[0-9]*' AND substr(session_key, instr(session_key, '_') + 1) NOT GLOB '*[^0-9]*' " +
            "AND length(substr(session_key, instr(session_key, '_') + 1)) <= 12 THEN CAST(substr(session_key, instr(session_key, '_') + 1) AS INTEGER) ELSE NULL END AS made));" +
            "UPDATE sessions SET ended = CAST(strftime('%s', received_at) AS INTEGER);" +
            "CREATE INDEX IF NOT EXISTS session_records_ended ON session_records(ended);" +
            "CREATE INDEX IF NOT EXISTS session_records_received ON session_records(received_at);" +
            "CREATE INDEX IF NOT EXISTS sessions_ended ON sessions(ended);" +
            "CREATE INDEX IF NOT EXISTS sessions_received ON sessions(received_at);",
            tx);
        tx.Commit();
    }

    // The same rule as LevelStep.Number: "L", then 3 to 9 digits, not all zero.
    private const string LevelStepCondition =
        "step_name GLOB 'L[0-9][0-9][0-9]*' AND substr(step_name, 2) NOT GLOB '*[^0-9]*' AND length(step_name) <= 10 AND CAST(substr(step_name, 2) AS INTEGER) >= 1";

    // Files written before a column existed get it added; CREATE TABLE IF NOT EXISTS leaves them alone.
    private static void AddColumnIfMissing(SqliteConnection connection, string table, string column, string type, DbTransaction? tx = null)
    {
        using (var probe = connection.Command("SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column", tx))
        {
            probe.Add("@table", table);
            probe.Add("@column", column);
            if (Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) > 0)
                return;
        }

        // Names come from this class, never from a request; SQLite takes no parameters for them.
        connection.Run($"ALTER TABLE {table} ADD COLUMN {column} {type}", tx);
    }

    public override void Dispose()
    {
        lock (_writeGate)
            _writer.Dispose();
        _readers.Dispose();
    }
}
