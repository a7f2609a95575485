using StackSiege.Game.Save;

namespace StackSiege.EndToEnd.Tests.Save;

/// <summary>
/// The program killed (SIGKILL) just before each file operation of a win and of a reset, one run per operation:
/// every time, the next start reads a whole state from before the change or after it, never a mix.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int Killed = 137;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "stacksiege-kill-" + Guid.NewGuid().ToString("N"));

    public SaveKillTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_win_killed_at_any_file_operation_leaves_the_level_before_or_the_next_one_with_nothing_built()
    {
        // Level 1 with the barracks standing: before the win the barracks stays built whatever the gold.
        var seen = await StepTheKillPoint(
            seed: store => store.SetBarracks(true),
            args: data => ["--headless", "--autoplay", "--levels", "1", "--offline", "--seed", "3", "--data-dir", data],
            isBefore: s => s is { Level: 0, Barracks: true },
            isAfter: s => s == new SavedState(1, 0, false, false, false, false));
        Assert.Contains("before", seen);
        Assert.Contains("after", seen);
    }

    [Fact]
    public async Task A_reset_killed_at_any_file_operation_leaves_the_old_save_or_a_fresh_one()
    {
        var before = new SavedState(6, 40, true, false, true, true);
        var seen = await StepTheKillPoint(
            seed: store =>
            {
                store.SetLevel(before.Level);
                store.AddCoins(before.Gold);
                store.SetBarracks(true);
                store.SetGate(true);
                store.SetWindmill(true);
            },
            args: data => ["save", "reset", "--data-dir", data],
            isBefore: s => s == before,
            isAfter: s => s == new SavedState(0, 0, false, false, false, false));
        Assert.Contains("before", seen);
        Assert.Contains("after", seen);
    }

    private async Task<List<string>> StepTheKillPoint(Action<SaveStore> seed, Func<string, string[]> args,
        Func<SavedState, bool> isBefore, Func<SavedState, bool> isAfter)
    {
        var seen = new List<string>();
        for (int step = 1; ; step++)
        {
            Assert.True(step < 50, "the change never finished");
            var data = Path.Combine(_root, "step" + step);
            using (var store = new SaveStore(data))
                seed(store);

            var (code, _, errors) = await ExecutableRun.RunAsync(
                new Dictionary<string, string?> { ["STACKSIEGE_KILL_AT_SAVE_STEP"] = step.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                args(data));
            Assert.True(code is 0 or Killed, $"step {step}: exit {code}: {errors}");

            // As `save show` reads it (nothing on disk changes), then as the next game start does.
            var shown = Read(data, readOnly: true);
            var loaded = Read(data, readOnly: false);
            Assert.Equal(shown, loaded);
            var which = isBefore(loaded) ? "before" : isAfter(loaded) ? "after" : null;
            Assert.True(which is not null, $"killed at step {step}: a mix, {loaded}");
            seen.Add(which!);

            // After that start the files themselves hold it, each a whole record, and nothing is left beside them.
            Assert.Equal(loaded, Read(data, readOnly: true));
            Assert.False(File.Exists(Path.Combine(data, "save.journal")));

            if (code == 0)
                break;
        }
        Assert.True(seen.Count > 10, $"only {seen.Count} runs");
        return seen;
    }

    private static SavedState Read(string data, bool readOnly)
    {
        var store = new SaveStore(data) { ReadOnly = readOnly };
        var state = new SavedState(store.GetLevel(), store.GetGolds(), store.GetBarracks(), store.GetArchery(), store.GetGate(), store.GetWindmill());
        Assert.NotEqual(SaveFileLoad.Damaged, store.LevelFile.Load);
        Assert.NotEqual(SaveFileLoad.Damaged, store.LevelDataFile.Load);
        Assert.Equal(SaveFileLoad.Loaded, store.LevelDataFile.Load);
        return state;
    }

    private sealed record SavedState(int Level, int Gold, bool Barracks, bool Archery, bool Gate, bool Windmill);
}
