using System.Diagnostics;
using System.Globalization;
using StackSiege.Tracker.Load;

// A bounded load run against a tracker process of its own on 127.0.0.1: many clients for a fixed
// time (or request budget), then a report. Exit 0 when no request got a 5xx and resident memory
// stayed within the bound after the warm-up; 1 otherwise; 2 for a bad command line.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    var help = args.Contains("--help") || args.Contains("-h");
    (help ? Console.Out : Console.Error).WriteLine(e.Message);
    return help ? 0 : 2;
}

await using var tracker = await TrackerProcess.StartAsync();
Console.WriteLine($"tracker at {tracker.Root}, {options.Clients} clients for {options.Seconds} s (at most {options.MaxRequests} requests), seed {options.Seed}");
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
{
    Timeout = TimeSpan.FromSeconds(30),
};

var tally = new LoadTally();
var started = Stopwatch.StartNew();
var deadline = DateTime.UtcNow.AddSeconds(options.Seconds);
var samples = new List<(double Seconds, long Rss, long Requests)>();
using var sampling = new CancellationTokenSource();
var sampler = Task.Run(async () =>
{
    while (!sampling.IsCancellationRequested)
    {
        samples.Add((started.Elapsed.TotalSeconds, tracker.ResidentBytes(), tally.Requests));
        try
        {
            await Task.Delay(1000, sampling.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
});

var clients = Enumerable.Range(0, options.Clients).Select(i => Task.Run(() => new LoadClient(i, http, tracker, tally, options, deadline).RunAsync()));
await Task.WhenAll(clients);
var elapsed = started.Elapsed.TotalSeconds;
await sampling.CancelAsync();
await sampler;
samples.Add((started.Elapsed.TotalSeconds, tracker.ResidentBytes(), tally.Requests));

static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
var total = tally.Count(_ => true);
Console.WriteLine($"{total} requests in {elapsed:0.0} s ({total / elapsed:0} per second); latency p50 {tally.Percentile(0.5):0.0} ms, p99 {tally.Percentile(0.99):0.0} ms, max {tally.Percentile(1):0.0} ms");
foreach (var (what, count) in tally.Counts.OrderBy(p => p.Key, StringComparer.Ordinal))
    Console.WriteLine($"  {what,-40} {count,9}");
Console.WriteLine("resident memory per second: " + string.Join(" ", samples.Select(s => (s.Rss >> 20).ToString(CultureInfo.InvariantCulture))) + " (MB)");

var afterWarmUp = samples.Where(s => s.Seconds >= options.WarmUpSeconds).ToList();
var baseline = afterWarmUp.Count > 0 ? afterWarmUp[0].Rss : samples[^1].Rss;
var peak = samples.Max(s => s.Rss);
var rise = afterWarmUp.Count > 0 ? afterWarmUp.Max(s => s.Rss) - baseline : 0;
Console.WriteLine($"resident memory: {Mb(samples[0].Rss)} at start, {Mb(baseline)} after {options.WarmUpSeconds} s, peak {Mb(peak)}, end {Mb(samples[^1].Rss)}; rise after the warm-up {Mb(rise)} (bound {options.RssBoundMegabytes} MB)");
Console.WriteLine($"database: {Mb(tracker.DatabaseBytes())}");

var serverErrors = tally.Count(k => k.StartsWith("http 5", StringComparison.Ordinal) || k.StartsWith("page 5", StringComparison.Ordinal));
var lost = tally.Count(k => k.StartsWith("transport error", StringComparison.Ordinal) && !k.Contains("oversized", StringComparison.Ordinal));
var failures = new List<string>();
if (serverErrors > 0)
    failures.Add($"{serverErrors} server errors");
if (lost > 0)
    failures.Add($"{lost} transport errors on ordinary posts");
if (rise > (long)options.RssBoundMegabytes << 20)
    failures.Add($"resident memory rose by {Mb(rise)} after the warm-up");
Console.WriteLine(failures.Count == 0 ? "PASS" : "FAIL: " + string.Join("; ", failures));
return failures.Count == 0 ? 0 : 1;
