/*
 * Finds a Chromium executable and runs it once for each screenshot. Find yields a path, or null
 * with a reason a caller can show. ScreenshotAsync takes such a path, starts the browser on a
 * temporary profile, and completes normally only if the process exited with 0 and the image file
 * exists; otherwise it throws with the browser's own output.
 */
using System.Diagnostics;

namespace StackSiege.Tracker.Tests;

/// <summary>Debian's chromium, run headless to screenshot a page; found through STACKSIEGE_CHROMIUM or on PATH.</summary>
public static class HeadlessChromium
{
    public const string Setting = "STACKSIEGE_CHROMIUM";

    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable"];

    public static string? Find(out string reason)
    {
        // A configured path settles the search: if its file is missing the result is null, with no
        // fallback to PATH, so a mistyped setting is reported instead of hidden by another
        // browser.
        var configured = Environment.GetEnvironmentVariable(Setting);
        if (!string.IsNullOrEmpty(configured))
        {
            reason = File.Exists(configured) ? "" : $"{Setting} names {configured}, which does not exist";
            return File.Exists(configured) ? configured : null;
        }

        // Folder order counts before name order: google-chrome in an earlier folder beats chromium
        // in a later one.
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in Names)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    reason = "";
                    return candidate;
                }
            }
        }

        reason = $"no chromium on PATH (install Debian's chromium package, or set {Setting})";
        return null;
    }

    /// <summary>Loads the page in a fresh profile that talks to nothing but the page, and writes a PNG of it.</summary>
    public static async Task ScreenshotAsync(string chromium, string url, string file, int width, int height)
    {
        var profile = Directory.CreateTempSubdirectory("stacksiege-chromium-").FullName;
        try
        {
            var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
            var arguments = new List<string>
            {
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
                $"--window-size={width},{height}", "--screenshot=" + file,
            };
            // Chromium's sandbox refuses to start as root; anyone else keeps it.
            if (Environment.UserName == "root")
                arguments.Add("--no-sandbox");
            // The address comes last, after the switches, and each list entry reaches the process
            // as one argument, so a path with spaces needs no quoting.
            arguments.Add(url);
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);

            using var process = Process.Start(start)!;
            // Both pipes are drained before the wait begins; a full pipe would block the browser
            // until the time limit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try
            {
                await process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                // Child processes can hold the error pipe open, so the whole tree must end before
                // the read of errors can complete.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish its screenshot within 90 s: " + await errors);
            }

            if (process.ExitCode != 0 || !File.Exists(file))
                throw new InvalidOperationException($"chromium exited with {process.ExitCode} and {(File.Exists(file) ? "a" : "no")} screenshot: {await output}{await errors}");
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }
}
