/*
 * Records 240 frames of autopilot play on one host, replays them on the other, and compares the
 * saves and preferences in the two data folders. The windowed run leaves its recording in its data
 * folder without being asked, while the headless run is given a file with --record. Both tests
 * need a display and are skipped without one. Sharing a collection keeps them from running at the
 * same time as the other windowed tests in it.
 */
using StackSiege.Desktop.Window;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>A recording crosses hosts: one made in the window replays headless, one made headless replays in the window.</summary>
[Collection(Desktop.WindowedRunCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task A_windowed_run_keeps_last_replay_which_replays_headless_to_the_same_end_state()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var recorded = Path.Combine(_dir, "recorded");
        // The autopilot steers the window's run, so the recording holds a moving stick and frames of the window's own lengths.
        var (code, _, errors) = await ExecutableRun.RunAsync(null,
            "--autoplay", "--frames", "240", "--offline", "--window", "320x180", "--seed", "8", "--data-dir", recorded);
        Assert.True(code == 0, $"window: exit {code}: {errors}");
        var file = Path.Combine(recorded, "last.replay");
        Assert.True(File.Exists(file), "the windowed run kept no last.replay");

        var replayed = Path.Combine(_dir, "replayed");
        (code, var output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", file, "--data-dir", replayed);

        Assert.True(code == 0, $"replay: exit {code}: {errors}");
        // Exit code 0 alone would not show how far the replay got; the count shows that it played
        // the recording to its end.
        Assert.Contains("replayed 240 of 240 frames", output);
        // This passes when a save file is missing from both folders, which a run this short may
        // well cause, so the preferences are compared too.
        RunFolders.AssertSameSaves(recorded, replayed);
        // Preferences opens the database read-only, which never creates it. A run that left no
        // store therefore fails here instead of comparing as empty.
        Assert.Equal(RunFolders.Preferences(recorded), RunFolders.Preferences(replayed));
    }

    [SkippableFact]
    public async Task A_headless_recording_replays_in_the_window()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var recorded = Path.Combine(_dir, "recorded");
        var file = Path.Combine(_dir, "headless.replay");
        var (code, _, errors) = await ExecutableRun.RunAsync(null,
            "--headless", "--autoplay", "--frames", "240", "--offline", "--seed", "9", "--data-dir", recorded, "--record", file);
        Assert.True(code == 0, $"record: exit {code}: {errors}");

        var replayed = Path.Combine(_dir, "replayed");
        (code, var output, errors) = await ExecutableRun.RunAsync(null, "--replay", file, "--window", "320x180", "--data-dir", replayed);

        Assert.True(code == 0, $"window replay: exit {code}: {errors}");
        Assert.Contains("replayed 240 of 240 frames", output);
        // The window was given other frame lengths to draw at than the headless run, yet the
        // replay must follow the recorded ones to end with the same saves.
        RunFolders.AssertSameSaves(recorded, replayed);
        // A replay is not a player's run: it keeps no recording of its own.
        Assert.False(File.Exists(Path.Combine(replayed, "last.replay")));
    }
}
