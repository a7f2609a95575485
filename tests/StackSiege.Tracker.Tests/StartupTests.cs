/*
 * Checks how the tracker starts: in-process with bad settings, which must fail validation, and as
 * a separate dotnet process run from a foreign working directory. The second test reads the
 * process's output until the listening address appears, requests the start page there, and ends
 * the process before deleting its folder.
 */
using Microsoft.Extensions.Options;

namespace StackSiege.Tracker.Tests;

public sealed class StartupTests
{
    [Theory]
    [InlineData("not json", "{}", "")]
    [InlineData("[1]", "{}", "x")]
    [InlineData("{}", "oops", "x")]
    [InlineData("{}", "{}", "")]
    public async Task Bad_settings_stop_the_start_with_a_clear_error(string gameSettings, string settings, string secret)
    {
        // A fresh path per case, so no earlier database can influence the start.
        var folder = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N"));
        // The second case is valid JSON but an array, not an object, so parsing alone would not
        // reject it. The start throws, so there is no server to stop afterwards.
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => TrackerServer.StartAsync(new TrackerSettings
        {
            GameId = 1,
            SecretKey = secret,
            GameSettings = gameSettings,
            Settings = settings,
            Database = Path.Combine(folder, "t.db"),
        }));
        Assert.Contains("Tracker:", error.Message);
    }

    [Fact]
    public async Task The_program_finds_its_settings_beside_it_when_started_from_another_folder()
    {
        var folder = Directory.CreateTempSubdirectory("stacksiege-tracker-cwd-").FullName;
        var program = typeof(TrackerApp).Assembly.Location;
        // Without this file beside the assembly the start below would prove nothing about where
        // settings are found.
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(program)!, "appsettings.json")));
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // output.
        foreach (var argument in new[] { program, "--Kestrel:Endpoints:Loopback:Url=http://127.0.0.1:0", "--Tracker:Database=" + Path.Combine(folder, "t.db") })
            start.ArgumentList.Add(argument);
        // The child inherits the test run's environment. Setting this keeps an inherited value
        // from selecting a different environment's settings.
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read in the background, since a child that fills an unread error pipe would block.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            // The host prints where it listens once it is up; a start without settings ends before that.
            string? url = null;
            // The 60 seconds cover both the wait for the address and the wait for an exit.
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // A null line means that the output has ended, so the loop stops without an address.
            while (url is null && await process.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
            {
                var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
                if (at >= 0)
                    url = line[(at + "Now listening on: ".Length)..].Trim();
            }

            if (url is null)
                await process.WaitForExitAsync(cancel.Token);
            // The error text is awaited only after an exit, because reading to the end does not
            // finish while the process holds the pipe open.
            Assert.True(url is not null, "the tracker did not start: " + (process.HasExited ? await errors : "no address printed"));
            using var browser = new HttpClient();
            using var page = await browser.GetAsync(url + "/");
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        }
        finally
        {
            // The process works in the folder and has its database there, so it must be gone
            // before the folder is deleted. Kill returns before the exit is complete, hence the
            // wait.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
