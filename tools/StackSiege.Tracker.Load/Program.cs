/*
 * Prepares the database, starts the trackers and hands them to RunAsync, whose result becomes the
 * exit code; the finally block then takes everything down. RunAsync runs the clients side by side
 * while a background task notes memory, log size and request count about once a second. When the
 * clients are done it stops that task, takes a last sample and turns samples and tally into a
 * report and a list of failures.
 */
using System.Diagnostics;
using System.Globalization;
using StackSiege.Tracker;
using StackSiege.Tracker.Load;
using StackSiege.Tracker.Storage;

// A bounded load run against tracker processes of its own on 127.0.0.1: many clients for a fixed
// time (or request budget), then a report. Exit 0 when no request got a 5xx or was lost, each
// instance's resident memory stayed within the bound after the warm-up and (on SQLite) the
// write-ahead log stayed within its bound; 1 otherwise; 2 for a bad command line.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    // Parse throws for a help request as well, so the arguments themselves tell the two apart:
    // help goes to standard output with 0, a mistake to standard error with 2.
    var help = args.Contains("--help") || args.Contains("-h");
    (help ? Console.Out : Console.Error).WriteLine(e.Message);
    return help ? 0 : 2;
}

// Stays null on SQLite, and the trackers are then started without a connection string.
ScratchSchema? schema = null;
if (options.Storage == TrackerSettings.Postgres)
{
    if (ScratchSchema.Server is not { } server)
    {
        Console.Error.WriteLine(ScratchSchema.MissingReason);
        return 2;
    }

    schema = ScratchSchema.Create(server);
}

// 16 random bytes make 32 hex digits. All instances share them, since a client sends the same
// secret to whichever instance is next.
var secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
var trackers = new List<TrackerProcess>();
// Starting happens inside the try, so if a later instance fails to start, the earlier ones are
// still disposed.
try
{
    for (var i = 0; i < options.Instances; i++)
        trackers.Add(await TrackerProcess.StartAsync(secret, schema?.ConnectionString));
    // The await holds back the finally block, which would otherwise stop the trackers in mid-run.
    return await RunAsync(options, trackers, schema);
}
finally
{
    // Trackers go first, because they work on the schema until they stop.
    foreach (var tracker in trackers)
        await tracker.DisposeAsync();
    schema?.Dispose();
}

static async Task<int> RunAsync(LoadOptions options, List<TrackerProcess> trackers, ScratchSchema? schema)
{
    Console.WriteLine($"{trackers.Count} tracker instance(s) on {options.Storage} at {string.Join(", ", trackers.Select(t => t.Root))}; " +
                      $"{options.Clients} clients for {options.Seconds} s (at most {options.MaxRequests} requests), seed {options.Seed}");
    // Each client has one request open at a time, so one connection per client keeps waits for a
    // free connection out of the latencies.
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    var tally = new LoadTally();
    var started = Stopwatch.StartNew();
    var deadline = DateTime.UtcNow.AddSeconds(options.Seconds);
    var samples = new List<(double Seconds, long[] Rss, long Wal, long Requests)>();
    using var sampling = new CancellationTokenSource();
    // Adds to a plain list without a lock. That works because only the sampler calls it during the
    // run, and the last call comes after the sampler has been awaited.
    void Sample() => samples.Add((started.Elapsed.TotalSeconds, trackers.Select(t => t.ResidentBytes()).ToArray(), trackers[0].OnFile ? trackers[0].WalBytes() : 0, tally.Requests));
    var sampler = Task.Run(async () =>
    {
        while (!sampling.IsCancellationRequested)
        {
            Sample();
            try
            {
                // Cancelling cuts the wait short. The exception is swallowed so that the loop
                // condition ends the task and awaiting it does not throw.
                await Task.Delay(1000, sampling.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
    });

    // The query is lazy: WhenAll enumerates it and thereby starts the clients. A second
    // enumeration would start another set.
    var clients = Enumerable.Range(0, options.Clients).Select(i => Task.Run(() => new LoadClient(i, http, trackers, tally, options, deadline).RunAsync()));
    await Task.WhenAll(clients);
    var elapsed = started.Elapsed.TotalSeconds;
    await sampling.CancelAsync();
    await sampler;
    Sample();

    static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
    var total = tally.Count(_ => true);
    // The percentiles rest on the roughly one in 16 timings the tally keeps, so max is the slowest
    // of those and not necessarily of the run.
    Console.WriteLine($"{total} requests in {elapsed:0.0} s ({total / elapsed:0} per second); latency p50 {tally.Percentile(0.5):0.0} ms, p99 {tally.Percentile(0.99):0.0} ms, max {tally.Percentile(1):0.0} ms");
    foreach (var (what, count) in tally.Counts.OrderBy(p => p.Key, StringComparer.Ordinal))
        Console.WriteLine($"  {what,-40} {count,9}");

    var failures = new List<string>();
    for (var t = 0; t < trackers.Count; t++)
    {
        var rss = samples.Select(s => (s.Seconds, Bytes: s.Rss[t])).ToList();
        Console.WriteLine($"instance {t + 1} resident memory per second: " + string.Join(" ", rss.Select(s => (s.Bytes >> 20).ToString(CultureInfo.InvariantCulture))) + " (MB)");
        // The first sample at or after the warm-up is the baseline. With 100 MB there and a later
        // peak of 140 MB the rise is 40 MB, whatever came before. If the request budget ends the
        // run sooner, no sample qualifies and the rise is 0.
        var afterWarmUp = rss.Where(s => s.Seconds >= options.WarmUpSeconds).ToList();
        var baseline = afterWarmUp.Count > 0 ? afterWarmUp[0].Bytes : rss[^1].Bytes;
        var rise = afterWarmUp.Count > 0 ? afterWarmUp.Max(s => s.Bytes) - baseline : 0;
        Console.WriteLine($"instance {t + 1} resident memory: {Mb(rss[0].Bytes)} at start, {Mb(baseline)} after {options.WarmUpSeconds} s, peak {Mb(rss.Max(s => s.Bytes))}, " +
                          $"end {Mb(rss[^1].Bytes)}; rise after the warm-up {Mb(rise)} (bound {options.RssBoundMegabytes} MB)");
        // The cast comes before the shift, because a bound of 2,048 MB would already overflow an
        // int.
        if (rise > (long)options.RssBoundMegabytes << 20)
            failures.Add($"instance {t + 1}'s resident memory rose by {Mb(rise)} after the warm-up");
    }

    if (trackers[0].OnFile)
    {
        var walPeak = samples.Max(s => s.Wal);
        Console.WriteLine($"database: {Mb(trackers[0].DatabaseBytes())} with its log; write-ahead log peak {Mb(walPeak)}, end {Mb(samples[^1].Wal)} (bound {options.WalBoundMegabytes} MB)");
        if (walPeak > (long)options.WalBoundMegabytes << 20)
            failures.Add($"the write-ahead log reached {Mb(walPeak)}");
    }
    else
    {
        Console.WriteLine($"database: {Mb(SchemaBytes(schema!))} in schema {schema!.Name}");
    }

    var serverErrors = tally.Count(k => k.StartsWith("http 5", StringComparison.Ordinal) || k.StartsWith("page 5", StringComparison.Ordinal));
    // An oversized post may lose its connection when the tracker closes it early, so those errors
    // do not count as lost requests.
    var lost = tally.Count(k => k.StartsWith("transport error", StringComparison.Ordinal) && !k.Contains("oversized", StringComparison.Ordinal));
    if (serverErrors > 0)
        failures.Add($"{serverErrors} server errors");
    if (lost > 0)
        failures.Add($"{lost} transport errors on ordinary posts");
    Console.WriteLine(failures.Count == 0 ? "PASS" : "FAIL: " + string.Join("; ", failures));
    return failures.Count == 0 ? 0 : 1;
}

static long SchemaBytes(ScratchSchema schema)
{
    using var connection = new Npgsql.NpgsqlConnection(schema.ConnectionString);
    connection.Open();
    using var cmd = connection.CreateCommand();
    // pg_total_relation_size already includes a table's indexes, so only plain tables (relkind
    // 'r') are summed. COALESCE turns the NULL of an empty schema into 0, and the sum arrives as a
    // numeric, hence the conversion.
    cmd.CommandText = "SELECT COALESCE(SUM(pg_total_relation_size(c.oid)), 0) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = @schema AND c.relkind = 'r'";
    cmd.Parameters.AddWithValue("schema", schema.Name);
    return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
}
