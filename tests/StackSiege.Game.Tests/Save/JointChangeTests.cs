/*
 * Simulates a crash before each file operation of a change that touches both save files, and
 * checks that the next launch finds either the old state or the new one. Seed writes a known state
 * straight to disk, Make performs the change through SaveSystem, and State reads back what a
 * launch would load. The store's FileOperation hook reports each operation, which lets a test
 * throw at a chosen one or record them all. Further tests cover nested change scopes and a broken
 * journal.
 */
using StackSiege.Game.Flow;
using StackSiege.Game.Save;

namespace StackSiege.Game.Tests.Save;

/// <summary>A win and a reset change both files; a crash at any file operation must leave the state before or after.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class JointChangeTests
{
    /// <summary>
    /// A type of its own, so the catch below takes only the simulated crash; an IOException would
    /// be handled by the save system as a failed write.
    /// </summary>
    private sealed class Crash : Exception;

    /// <summary>
    /// Level and gold differ from those of both outcomes, so a half-done win such as level 5 with
    /// 25 gold matches neither state.
    /// </summary>
    private static readonly (int Level, int Gold, bool Barracks, bool Archery, bool Gate, bool Windmill) Before = (4, 25, true, true, false, true);

    public static TheoryData<string> Changes() => ["win", "reset"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_crash_before_any_file_operation_leaves_the_whole_state_before_or_after(string change)
    {
        using var save = new SaveFolder();
        var after = change == "win" ? (5, 0, false, false, false, false) : (0, 0, false, false, false, false);
        int steps = 0;
        // Has no upper limit because the number of operations is not known beforehand. If a change
        // takes 12, rounds 1 to 12 crash, round 13 runs through and ends the loop, and steps is
        // left at 12.
        for (int crashAt = 1; ; crashAt++)
        {
            // Each round needs the old state again, since the one before may have ended with the
            // change applied.
            Seed(save);
            int seen = 0;
            SaveSystem.Store.FileOperation = op =>
            {
                if (op.Joint && ++seen == crashAt)
                    throw new Crash();
            };

            bool crashed = false;
            try
            {
                Make(change);
            }
            catch (Crash)
            {
                crashed = true;
            }

            // What the next launch reads, once read-only (as `save show` does) and once as the game does.
            save.Relaunch();
            // The read-only look has to come first: the normal load finishes the change on disk,
            // after which there would be no interrupted state left to read.
            SaveSystem.ReadOnly = true;
            var shown = State();
            save.Relaunch();
            var loaded = State();
            Assert.Equal(shown, loaded);
            Assert.True(loaded == Before || loaded == after, $"crash at step {crashAt}: {loaded}");
            Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelFile.Load);
            Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelDataFile.Load);
            // Once read, the change is finished on disk: both files whole, nothing of the change left beside them.
            Assert.Equal(["level.dat", "levelData.dat"], save.Names());

            if (!crashed)
                break;
            steps = crashAt;
        }
        // Guards against an empty pass: if no operation were reported as joint, the first round
        // would not crash and the loop would end with steps at 0.
        Assert.True(steps >= 10, $"only {steps} file operations");
    }

    [Fact]
    public void A_change_inside_one_scope_is_one_joint_write()
    {
        using var save = new SaveFolder();
        var operations = new List<SaveFileOperation>();
        SaveSystem.Store.FileOperation = operations.Add;

        using (SaveSystem.BeginChange())
        {
            SaveSystem.SetLevel(2);
            using (SaveSystem.BeginChange())
                SaveSystem.AddCoins(9);
            // The inner scope has already closed here, so only the end of the outer one may write.
            Assert.False(File.Exists(save.File("level.dat")));
        }

        Assert.All(operations, op => Assert.True(op.Joint));
        // One rename means one journal for both files; a second would show that the nested scope
        // had committed separately.
        Assert.Equal(1, operations.Count(op => op.Description == "rename save.journal.tmp to save.journal"));
        Assert.Equal(NrbfMessage.Level(2), save.Read("level.dat"));
        Assert.Equal(NrbfMessage.LevelData(9, barracks: false, archery: false, gate: false, windmill: false), save.Read("levelData.dat"));
        Assert.Equal(["level.dat", "levelData.dat"], save.Names());
    }

    [Fact]
    public void A_journal_that_is_not_whole_is_ignored_and_the_files_read_as_they_are()
    {
        using var save = new SaveFolder();
        save.Put("level.dat", NrbfMessage.Level(3));
        save.Put("save.journal", [0x53, 0x53, 0x4A, 0x31, 1, 2, 3]);

        Assert.Equal(3, SaveSystem.GetLevel());
        // The load also clears the broken journal away, so it cannot be met again at a later
        // launch.
        Assert.Equal(["level.dat"], save.Names());
    }

    private static void Seed(SaveFolder save)
    {
        save.Relaunch();
        // Removes journals and temporary files left by a crashed round as well, which would
        // otherwise take part in the next load.
        foreach (var name in save.Names())
            File.Delete(save.File(name));
        save.Put("level.dat", NrbfMessage.Level(Before.Level));
        save.Put("levelData.dat", NrbfMessage.LevelData(Before.Gold, Before.Barracks, Before.Archery, Before.Gate, Before.Windmill));
        save.Relaunch();
    }

    private static void Make(string change)
    {
        if (change == "reset")
        {
            new GameManager().ResetSave();
            return;
        }
        // The win's writes, as the level flow makes them.
        int level = SaveSystem.GetLevel();
        using (SaveSystem.BeginChange())
        {
            SaveSystem.SetLevel(level + 1);
            SaveSystem.SetGate(false);
            SaveSystem.SetBarracks(false);
            SaveSystem.SetArchery(false);
            SaveSystem.SetWindmill(false);
            // Sets the gold to 0, because AddCoins takes the new total.
            SaveSystem.AddCoins(0);
        }
    }

    /// <summary>
    /// The order must match that of Before and of the expected tuples, since tuples compare by
    /// position.
    /// </summary>
    private static (int, int, bool, bool, bool, bool) State() =>
        (SaveSystem.GetLevel(), SaveSystem.GetGolds(), SaveSystem.GetBarracks(), SaveSystem.GetArchery(), SaveSystem.GetGate(), SaveSystem.GetWindmill());
}
