using System.Diagnostics;
using StackSiege.Desktop.Window;

namespace StackSiege.EndToEnd.Tests.Desktop;

/// <summary>
/// The built game in a real window, played with keys from outside (xdotool, as a player's keyboard): the menu, a
/// setting kept across a restart, and a window closed from outside. Skipped without a display or without xdotool.
/// </summary>
[Collection(WindowedRunCollection.Name)]
public sealed class WindowedMenuTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-menu-").FullName;

    private string Data => Path.Combine(_dir, "data");

    private string Config => Path.Combine(_dir, "config");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task Escape_opens_the_menu_a_setting_changed_by_keys_is_kept_and_the_next_run_starts_with_it()
    {
        SkipWithoutKeyboard();

        // Escape; Settings; up from Music volume to Back, then Keys, then the FPS counter; Right turns it on;
        // Escape twice goes back to the game, which runs on.
        var (log, code) = await PlayAsync(["Escape", "Down", "Return", "Up", "Up", "Up", "Right", "Escape", "Escape"], closeAfter: true,
            waitFor: StackSiege.Desktop.Hosting.DesktopHost.MenuClosedMessage);

        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.Contains("FPS counter off", log);
        Assert.Contains(StackSiege.Desktop.Hosting.DesktopHost.MenuOpenedMessage, log);
        Assert.Contains(StackSiege.Desktop.Hosting.DesktopHost.MenuClosedMessage, log);
        var file = File.ReadAllText(Path.Combine(Config, "StackSiege", "appsettings.json"));
        Assert.Contains("\"ShowFps\": true", file);

        var (again, secondCode) = await PlayAsync([], closeAfter: true);
        Assert.True(secondCode == 0, $"exit {secondCode}\n{again}");
        Assert.Contains("FPS counter on", again);
    }

    [SkippableFact]
    public async Task A_window_closed_from_outside_ends_through_the_quit_path_and_leaves_the_save_whole()
    {
        SkipWithoutKeyboard();
        Directory.CreateDirectory(Data);
        var record = new StackSiege.Game.Save.LevelData { barracks = true };
        var saved = StackSiege.Game.Save.SaveRecordWriter.Write(record);
        File.WriteAllBytes(Path.Combine(Data, "levelData.dat"), saved);

        var (log, code) = await PlayAsync([], closeAfter: true);

        Assert.True(code == 0, $"exit {code}\n{log}");
        Assert.Contains("surface went away", log);
        Assert.True(File.Exists(Path.Combine(Data, "levelData.dat")));
        Assert.Equal(saved, File.ReadAllBytes(Path.Combine(Data, "levelData.dat")));
    }

    private static void SkipWithoutKeyboard()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed; it types the keys");
    }

    /// <summary>Starts the game, waits for its window, types the keys, then closes the window from outside; the log of the run.</summary>
    private async Task<(string Log, int Code)> PlayAsync(string[] keys, bool closeAfter, string? waitFor = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "stacksiege.dll"), "--offline", "--data-dir", Data })
            start.ArgumentList.Add(arg);
        start.Environment["XDG_CONFIG_HOME"] = Config;
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            var window = await WaitForWindowAsync();
            Assert.True(window is not null, "the game's window never appeared");
            // The first frames on a software driver are slow; keys typed before the loop runs would be lost.
            await WaitForLogAsync("First frame finished", TimeSpan.FromSeconds(60));
            // A little longer: the loop has to be past its first slow frames to take the keys.
            await Task.Delay(2500);
            foreach (var key in keys)
            {
                await XdoAsync("key", "--window", window!, key);
                await Task.Delay(400);
            }

            // A loaded machine may be some frames behind the keys; closing the window first would drop them.
            if (waitFor is not null)
                await WaitForLogAsync(waitFor, TimeSpan.FromSeconds(30));
            await Task.Delay(1000);
            if (closeAfter)
                await XdoAsync("windowclose", window!);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await game.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }

        await output;
        await errors;
        var log = File.ReadAllText(Path.Combine(Data, "Player.log"));
        return (log, game.ExitCode);
    }

    private async Task<bool> WaitForLogAsync(string text, TimeSpan limit)
    {
        var path = Path.Combine(Data, "Player.log");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(path))
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if ((await new StreamReader(stream).ReadToEndAsync()).Contains(text, StringComparison.Ordinal))
                    return true;
            }

            await Task.Delay(200);
        }

        return false;
    }

    private static async Task<string?> WaitForWindowAsync()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var found = (await XdoAsync("search", "--name", "StackSiege")).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (found.Length > 0)
                return found[0];
            await Task.Delay(300);
        }

        return null;
    }

    private static async Task<string> XdoAsync(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return output;
    }
}
