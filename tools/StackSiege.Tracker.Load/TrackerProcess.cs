/*
 * Runs the tracker in a child dotnet process, so its memory and database size can be measured from
 * outside. StartAsync is the way in: it creates a temporary folder, launches the tracker there and
 * returns once the tracker has logged its listening address. The instance then owns both process
 * and folder until DisposeAsync ends the one and deletes the other.
 */
using System.Diagnostics;
using System.Globalization;

namespace StackSiege.Tracker.Load;

/// <summary>The tracker program started as its own process on a free loopback port with a throw-away database.</summary>
public sealed class TrackerProcess : IAsyncDisposable
{
    public const int GameId = 1;

    private readonly Process _process;
    private readonly string _folder;

    private TrackerProcess(Process process, string folder, string root, string secret)
    {
        _process = process;
        _folder = folder;
        Root = root;
        Secret = secret;
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Root { get; }

    public string Secret { get; }

    public string DatabasePath => Path.Combine(_folder, "load.db");

    public static async Task<TrackerProcess> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("stacksiege-load-").FullName;
        var secret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // startup log line. That is why Microsoft.Hosting.Lifetime stays at Information while the
        // rest is cut to Warning.
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "StackSiege.Tracker.dll"),
            "--Kestrel:Endpoints:Loopback:Url=http://127.0.0.1:0",
            "--Tracker:Database=" + Path.Combine(folder, "load.db"),
            "--Tracker:SecretKey=" + secret,
            "--Tracker:GameId=" + GameId.ToString(CultureInfo.InvariantCulture),
            "--Tracker:FaultInjection=false",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Standard error is redirected too, so it needs its own reader or a full pipe would stall
        // the tracker.
        _ = process.StandardError.ReadToEndAsync();
        // One limit of 60 seconds spans the whole wait, not each line.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            const string Listening = "Now listening on: ";
            var at = line.IndexOf(Listening, StringComparison.Ordinal);
            if (at < 0)
                continue;
            // Keep draining its output so the tracker never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return new TrackerProcess(process, folder, line[(at + Listening.Length)..].Trim().TrimEnd('/'), secret);
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The tracker ended before it listened.");
    }

    /// <summary>The tracker's resident memory in bytes, from /proc; 0 where there is none.</summary>
    public long ResidentBytes()
    {
        var status = $"/proc/{_process.Id}/status";
        if (!File.Exists(status))
        {
            _process.Refresh();
            return _process.WorkingSet64;
        }

        foreach (var line in File.ReadLines(status))
        {
            // The kernel reports kB: "VmRSS: 51200 kB" becomes 51200 * 1024 = 52428800 bytes.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }

        return 0;
    }

    /// <summary>
    /// Counts the write-ahead log as well, since recent writes may not have reached the main file
    /// yet.
    /// </summary>
    public long DatabaseBytes() =>
        new[] { DatabasePath, DatabasePath + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // The folder is deleted only after the exit, because the running tracker holds the
        // database open.
        await _process.WaitForExitAsync();
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
