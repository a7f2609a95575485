/*
 * Checks the command line in two ways: in process through Program.Run, with string writers in
 * place of the console, and as the built stacksiege.dll started by dotnet. Both expect exit code 0
 * from a short headless run, and 2 with the usage text for bad arguments. The data folders are
 * removed in finally blocks, so they go even when an assertion fails.
 */
using System.Diagnostics;

namespace StackSiege.EndToEnd.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void Program_runs_headless_frames_and_rejects_bad_arguments_with_usage()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A data folder of its own: the user's may be in use by a game (or another test run) at the same time.
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-headless-").FullName;
        try
        {
            Assert.Equal(0, Program.Run(["--headless", "--frames", "10", "--seed", "1", "--data-dir", dataDir], stdout, stderr));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
        Assert.Equal(string.Empty, stderr.ToString());

        stderr = new StringWriter();
        Assert.Equal(2, Program.Run(["--frames", "lots"], stdout, stderr));
        Assert.Contains("--frames needs a whole number", stderr.ToString());
        Assert.Contains("Usage:\n  stacksiege [options]", stderr.ToString());
    }

    [Theory]
    [InlineData(0, "--headless", "--frames", "10")]
    [InlineData(2, "--headless", "--no-such-option")]
    public async Task The_built_executable_exits_with_the_expected_code(int expected, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "stacksiege.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        // Only a path is made here, not a folder. A run refused for its arguments may never create
        // it, so the cleanup asks first whether it exists.
        var dataDir = Path.Combine(Path.GetTempPath(), "stacksiege-e2e-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        try
        {
            using var process = Process.Start(start)!;
            // Both pipes are read while the process runs. A child that fills a pipe nobody reads
            // stops and waits, and would then never reach its exit.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(expected, process.ExitCode);
            if (expected == 2)
                Assert.Contains("Usage:\n  stacksiege [options]", await errors);
            else
                Assert.DoesNotContain("Exception", await errors);
        }
        finally
        {
            if (Directory.Exists(dataDir))
                Directory.Delete(dataDir, true);
        }
    }
}
