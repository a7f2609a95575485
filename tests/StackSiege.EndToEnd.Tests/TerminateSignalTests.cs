/*
 * Starts the program as a child process, waits until its output reports the first frame, sends it
 * SIGTERM and expects a normal exit. The output handlers run outside the test's own flow and
 * signal it through one TaskCompletionSource.
 */
using System.Diagnostics;

namespace StackSiege.EndToEnd.Tests;

public class TerminateSignalTests
{
    [Fact]
    public async Task A_terminate_signal_ends_the_run_through_the_quit_path_with_exit_code_0()
    {
        if (OperatingSystem.IsWindows())
            return;

        var data = Directory.CreateTempSubdirectory("stacksiege-term-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The huge frame count keeps the run from ending by itself before the signal arrives.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "stacksiege.dll"), "--headless", "--offline", "--frames", "100000000", "--data-dir", data.FullName })
                start.ArgumentList.Add(arg);
            using var process = new Process { StartInfo = start };
            // Asynchronous continuations keep the rest of the test from running inside the output
            // handler that completes the task.
            var underWay = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            DataReceivedEventHandler watch = (_, e) =>
            {
                // Data is null once a stream closes, and TrySetResult tolerates a second match
                // where SetResult would throw.
                if (e.Data?.Contains("First frame finished!", StringComparison.Ordinal) == true)
                    underWay.TrySetResult();
            };
            process.OutputDataReceived += watch;
            process.ErrorDataReceived += watch;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            // Wait for the level to be under way, as a player's session would be.
            await underWay.Task.WaitAsync(TimeSpan.FromSeconds(120));
            Assert.False(process.HasExited, "the run ended before it was asked to");

            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // A run that ignores the signal fails the test after 60 s instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);

            // Killed by the signal it would be 143; the quit path returns normally.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
