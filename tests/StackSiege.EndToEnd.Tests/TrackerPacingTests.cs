using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace StackSiege.EndToEnd.Tests;

public class TrackerPacingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_headless_run_retries_a_failing_tracker_at_most_once_per_ten_seconds_of_wall_time(bool verbose)
    {
        // A "tracker" that takes each connection and drops it: every handshake fails and is retried.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var connections = 0;
        using var stop = new CancellationTokenSource();
        var accepting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                Interlocked.Increment(ref connections);
            }
        });
        var dataDir = Path.Combine(Path.GetTempPath(), "stacksiege-e2e-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // 48,000 frames are 800 s of frame time, run in a second or a few of wall time: long enough, however fast an
        // idle level runs, for the first handshake to fail and say so before the run ends.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "stacksiege.dll"), "--headless", "--frames", "48000",
                     "--data-dir", dataDir, $"--Gm:TrackerUrl=http://127.0.0.1:{port}/tracker" })
        {
            start.ArgumentList.Add(arg);
        }
        if (verbose)
            start.ArgumentList.Add("--verbose");
        try
        {
            var wall = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await process.WaitForExitAsync(timeout.Token);
            wall.Stop();
            Assert.Equal(0, process.ExitCode);
            // The retries' details go to the log file (and with --verbose to the terminal too); the terminal
            // says once that the tracker is away.
            var terminal = await output + await errors;
            Assert.Equal(verbose, terminal.Contains("Initialization FAILED!", StringComparison.Ordinal));
            Assert.Single(terminal.Split('\n'), l => l.StartsWith("The tracker cannot be reached (", StringComparison.Ordinal));
            Assert.Contains("Initialization FAILED!", File.ReadAllText(Path.Combine(dataDir, "Player.log")));

            Assert.InRange(Volatile.Read(ref connections), 1, 1 + (int)(wall.Elapsed.TotalSeconds / 10));
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
            try
            {
                await accepting;
            }
            catch (OperationCanceledException)
            {
            }
            catch (SocketException)
            {
            }
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, true);
        }
    }
}
