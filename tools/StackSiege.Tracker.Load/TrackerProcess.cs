using System.Diagnostics;
using System.Globalization;

namespace StackSiege.Tracker.Load;

/// <summary>
/// The tracker program started as its own process on a free loopback port, with a throw-away SQLite
/// file or on a PostgreSQL schema it may share with other instances.
/// </summary>
public sealed class TrackerProcess : IAsyncDisposable
{
    public const int GameId = 1;

    private readonly Process _process;
    private readonly string _folder;

    private TrackerProcess(Process process, string folder, string root, string secret, bool onFile)
    {
        _process = process;
        _folder = folder;
        Root = root;
        Secret = secret;
        OnFile = onFile;
    }

    /// <summary>Whether its database is the SQLite file at <see cref="DatabasePath"/>.</summary>
    public bool OnFile { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Root { get; }

    public string Secret { get; }

    public string DatabasePath => Path.Combine(_folder, "load.db");

    /// <param name="connectionString">A PostgreSQL schema's connection string; null for an SQLite file of its own.</param>
    public static async Task<TrackerProcess> StartAsync(string secret, string? connectionString = null)
    {
        var folder = Directory.CreateTempSubdirectory("stacksiege-load-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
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
        if (connectionString is not null)
        {
            start.ArgumentList.Add("--Tracker:Storage=postgres");
            // In the environment, not the command line, which every user of the machine can list.
            start.Environment["Tracker__ConnectionString"] = connectionString;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        _ = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            const string Listening = "Now listening on: ";
            var at = line.IndexOf(Listening, StringComparison.Ordinal);
            if (at < 0)
                continue;
            // Keep draining its output so the tracker never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            return new TrackerProcess(process, folder, line[(at + Listening.Length)..].Trim().TrimEnd('/'), secret, connectionString is null);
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

    public long WalBytes() => File.Exists(DatabasePath + "-wal") ? new FileInfo(DatabasePath + "-wal").Length : 0;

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
