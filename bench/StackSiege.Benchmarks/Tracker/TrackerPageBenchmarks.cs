/*
 * Measures how long the tracker page and two of its queries take on a large seeded store, once
 * with SQLite and once with PostgreSQL. Setup opens the store, fills its tables with bulk SQL on
 * one connection instead of sending records one at a time, then derives the summary tables from
 * those rows. The benchmarks only read through the shared store, so every iteration meets the same
 * data. Cleanup releases the store before the schema or folder beneath it.
 */
using BenchmarkDotNet.Attributes;
using StackSiege.Tracker;
using StackSiege.Tracker.Storage;

namespace StackSiege.Benchmarks.Tracker;

/// <summary>
/// One view of the tracker's page (both charts and every table) on a store holding 1,000,000
/// records: 700,000 progress records (50,000 players through 14 levels) and 300,000 session
/// records over 60 days. The PostgreSQL case needs a server in STACKSIEGE_TEST_POSTGRES
/// (.ci/postgres start FOLDER makes one).
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class TrackerPageBenchmarks
{
    public const int Players = 50_000;
    /// <summary>
    /// Step names carry three digits, L001 to L014. Past 999 the two seeds would differ, since
    /// printf widens the number while lpad cuts it to three characters.
    /// </summary>
    public const int Levels = 14;
    public const int SessionRecords = 300_000;
    private const long LastDay = 1_767_225_600; // 2026-01-01, in Unix seconds

    /// <summary>
    /// Stays empty in the PostgreSQL case, which is how Cleanup knows there is no folder to delete.
    /// </summary>
    private string _folder = "";
    private ScratchSchema? _schema;
    private RequestStore _store = null!;

    [Params(TrackerSettings.Sqlite, TrackerSettings.Postgres)]
    public string Storage { get; set; } = TrackerSettings.Sqlite;

    [GlobalSetup]
    public void Setup()
    {
        if (Storage == TrackerSettings.Sqlite)
        {
            _folder = Directory.CreateTempSubdirectory("stacksiege-page-bench-").FullName;
            _store = new RequestStore(Path.Combine(_folder, "tracker.db"));
        }
        else
        {
            _schema = ScratchSchema.Create(ScratchSchema.Server ?? throw new InvalidOperationException(ScratchSchema.MissingReason));
            _store = new RequestStore(new PostgresDialect(_schema.ConnectionString));
        }

        using var connection = _store.Dialect.OpenRead();
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        // In seconds; one command inserts up to 700,000 rows, which can outlast the providers'
        // usual 30.
        cmd.CommandTimeout = 600;
        cmd.CommandText = Storage == TrackerSettings.Sqlite ? SqliteSeed : PostgresSeed;
        cmd.ExecuteNonQuery();
        // Must follow the seed, because it reads the progress records just inserted; the shared
        // transaction commits both or neither.
        cmd.CommandText = Aggregates;
        cmd.ExecuteNonQuery();
        tx.Commit();
        // PostgreSQL refuses VACUUM inside a transaction block, so it waits for the commit.
        // ANALYZE gives the query planner statistics on the bulk-loaded rows.
        if (Storage == TrackerSettings.Postgres)
        {
            cmd.Transaction = null;
            cmd.CommandText = "VACUUM ANALYZE";
            cmd.ExecuteNonQuery();
        }

        // Building the page once here makes a broken seed or query fail before anything is timed.
        var html = TrackerPage.Build(_store);
        Console.WriteLine($"// {Storage}: {_store.ProgressFunnel(TrackerPage.FunnelSteps).Count} funnel steps, page {html.Length} characters");
    }

    [Benchmark]
    public int PageView() => TrackerPage.Build(_store).Length;

    [Benchmark]
    public int Funnel() => _store.ProgressFunnel(TrackerPage.FunnelSteps).Count;

    [Benchmark]
    public int SessionsPerDay() => _store.SessionsPerDay(TrackerPage.SessionDays).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _schema?.Dispose();
        // Pooled SQLite connections can keep the database file open after the store is disposed,
        // and on some systems that would block the folder's deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_folder.Length > 0)
            Directory.Delete(_folder, recursive: true);
    }

    // Fewer players reach each later level; times and ends spread over 60 days up to LastDay.
    private static readonly string SqliteSeed =
        $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {Players}) " +
        "INSERT INTO players (player_id, device_id, created_at) SELECT i, 'device-' || i, '2025-11-01T00:00:00.0000000Z' FROM n;" +
        $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {Players * Levels - 1}) " +
        "INSERT INTO progress_records (player_id, step_name, step_count, step_duration, status, received_at, deliveries, finish_seconds) " +
        $"SELECT 1 + i % {Players}, printf('L%03d', 1 + i / {Players}), 1, 30 + (i * 7919) % 600, CASE WHEN i % 10 = 0 THEN 0 ELSE 1 END, '2025-12-01T00:00:00.0000000Z', 1, 30 + (i * 7919) % 600 FROM n;" +
        $"WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {SessionRecords - 1}) " +
        "INSERT INTO session_records (session_key, player_id, duration, impression_data, deliveries, received_at, ended) " +
        $"SELECT 'k' || i || '_' || ({LastDay} - (i * 104729) % 5184000), 1 + i % {Players}, 60 + i % 900, '{{}}', 1, " +
        $"strftime('%Y-%m-%dT%H:%M:%S.0000000Z', {LastDay} - (i * 104729) % 5184000, 'unixepoch'), {LastDay} - (i * 104729) % 5184000 FROM n;";

    /// <summary>
    /// Builds the same rows as the SQLite seed. Row i = 50,003 gives player 4 at L002. The bigint
    /// casts matter: 699,999 * 7919 is about 5.5 billion, beyond a 32-bit integer. Explicit player
    /// ids do not advance the sequence, so setval moves it and the next generated id is 50,001. The
    /// 5,184,000 is 60 days in seconds: session 0 ends exactly at LastDay, session 1 ends 104,729
    /// seconds earlier.
    /// </summary>
    private static readonly string PostgresSeed =
        $"INSERT INTO players (player_id, device_id, created_at) SELECT i, 'device-' || i, TIMESTAMPTZ '2025-11-01Z' FROM generate_series(1, {Players}) i;" +
        $"SELECT setval(pg_get_serial_sequence('players', 'player_id'), {Players});" +
        "INSERT INTO progress_records (player_id, step_name, step_count, step_duration, status, received_at, deliveries, finish_seconds) " +
        $"SELECT 1 + i % {Players}, 'L' || lpad((1 + i / {Players})::text, 3, '0'), 1, 30 + (i::bigint * 7919) % 600, CASE WHEN i % 10 = 0 THEN 0 ELSE 1 END, TIMESTAMPTZ '2025-12-01Z', 1, 30 + (i::bigint * 7919) % 600 " +
        $"FROM generate_series(0, {Players * Levels - 1}) i;" +
        "INSERT INTO session_records (session_key, player_id, duration, impression_data, deliveries, received_at, ended) " +
        $"SELECT 'k' || i || '_' || ({LastDay} - (i::bigint * 104729) % 5184000), 1 + i % {Players}, 60 + i % 900, '{{}}', 1, " +
        $"to_timestamp({LastDay} - (i::bigint * 104729) % 5184000), {LastDay} - (i::bigint * 104729) % 5184000 FROM generate_series(0, {SessionRecords - 1}) i;";

    // What the store keeps as records arrive, counted at once for the seeded ones.
    private const string Aggregates =
        "INSERT INTO step_finishers (step_name, player_id) SELECT DISTINCT step_name, player_id FROM progress_records WHERE status = 1;" +
        "INSERT INTO funnel_steps (step_name, players, records) SELECT step_name, COUNT(DISTINCT player_id), COUNT(*) FROM progress_records WHERE status = 1 GROUP BY step_name;" +
        "INSERT INTO funnel_seconds (step_name, seconds, records) SELECT step_name, finish_seconds, COUNT(*) FROM progress_records WHERE status = 1 GROUP BY step_name, finish_seconds;";
}
