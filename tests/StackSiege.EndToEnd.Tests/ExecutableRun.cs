using System.Diagnostics;

namespace StackSiege.EndToEnd.Tests;

/// <summary>Runs the built executable beside the tests and collects its exit code and output.</summary>
internal static class ExecutableRun
{
    public static Task<(int Code, string Output, string Errors)> RunAsync(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunAsync(Path.Combine(AppContext.BaseDirectory, "stacksiege.dll"), environment, args);

    /// <summary>Runs the program at <paramref name="dll"/> (a copy of it elsewhere, with content of its own).</summary>
    public static async Task<(int Code, string Output, string Errors)> RunAsync(string dll, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(300));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await errors);
    }
}
