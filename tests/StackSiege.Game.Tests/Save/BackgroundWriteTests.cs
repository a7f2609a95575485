/*
 * Checks a SaveStore that hands its writes to a background thread. Changes update the state in
 * memory at once and reach the files later, so each test forces the write with Flush, Dispose,
 * pause or quit before it compares bytes with records built by NrbfMessage. The stores are
 * separate from the process's own, except that one is attached to a world, where SaveSystem calls
 * are routed to it.
 */
using StackSiege.Game.Save;
using StackSiege.Platform.Core;

namespace StackSiege.Game.Tests.Save;

/// <summary>A world's save written on its own thread: the same files, in order, on disk at flush, pause and quit.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class BackgroundWriteTests
{
    /// <summary>
    /// An upper limit and not a delay: Flush returns true as soon as the writes are done, so this
    /// only matters when they hang.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public void Changes_reach_the_files_in_order_and_a_burst_ends_as_its_latest_records()
    {
        using var save = new SaveFolder();
        using (var store = new SaveStore(save.Path) { WriteInBackground = true })
        {
            // AddCoins stores the total it is given, so the burst must end at 500 and not at the
            // sum of 125250.
            for (int gold = 1; gold <= 500; gold++)
                store.AddCoins(gold);
            store.SetGate(true);
            Assert.True(store.Flush(Long));
            Assert.Equal(NrbfMessage.LevelData(500, barracks: false, archery: false, gate: true, windmill: false), save.Read("levelData.dat"));
            Assert.False(File.Exists(save.File("level.dat")));

            // A delete comes after what was changed before it, and before what is changed after it.
            store.SetLevel(3);
            store.DeleteFiles();
            store.AddCoins(7);
            Assert.True(store.Flush(Long));
            Assert.Equal(["levelData.dat"], save.Names());
            // The gate is still true because DeleteFiles removes the files but not the state in
            // memory, and the next change writes the whole record.
            Assert.Equal(NrbfMessage.LevelData(7, barracks: false, archery: false, gate: true, windmill: false), save.Read("levelData.dat"));

            using (store.BeginChange())
            {
                store.SetLevel(4);
                store.AddCoins(0);
            }
            store.AddCoins(2);
        }

        // Disposing writes what is left, the joint change first.
        Assert.Equal(NrbfMessage.Level(4), save.Read("level.dat"));
        Assert.Equal(NrbfMessage.LevelData(2, barracks: false, archery: false, gate: true, windmill: false), save.Read("levelData.dat"));
        Assert.Equal(["level.dat", "levelData.dat"], save.Names());
    }

    [Fact]
    public void A_write_the_disk_refuses_is_kept_and_tried_again_reported_once_and_never_holds_the_caller()
    {
        using var save = new SaveFolder(create: false);
        // A plain file at the folder's path makes each write fail until it is deleted below.
        File.WriteAllText(save.Path, "a file where the folder should be");
        using (var store = new SaveStore(save.Path) { WriteInBackground = true })
        {
            store.AddCoins(5);
            store.AddCoins(6);
            // The caller gets false once its 300 milliseconds are over, while the change stays
            // queued for the next Flush.
            Assert.False(store.Flush(TimeSpan.FromMilliseconds(300)));

            File.Delete(save.Path);
            Assert.True(store.Flush(Long));
        }

        Assert.Equal(NrbfMessage.LevelData(6, barracks: false, archery: false, gate: false, windmill: false), save.Read("levelData.dat"));
        Assert.Single(save.Errors, line => line.StartsWith("Could not write save file " + save.File("levelData.dat"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void Pause_and_quit_get_a_held_change_to_disk(string moment)
    {
        using var save = new SaveFolder();
        var world = new World();
        using var store = new SaveStore(save.Path) { WriteInBackground = true, WriteBehind = TimeSpan.FromHours(1) };
        store.AttachTo(world);
        using (world.MakeCurrent())
        {
            // The operations reach the world's own store, not the process's.
            Assert.Same(store, SaveSystem.Store);
            SaveSystem.AddCoins(1);
            Assert.True(store.Flush(Long));
            // The writer now holds the next change back for an hour, unless asked to write.
            SaveSystem.AddCoins(2);
            Assert.Equal(2, SaveSystem.GetGolds());
        }

        if (moment == "pause")
            world.RaisePause(true);
        else
            world.RaiseQuit();

        // Read with no Flush, and before the store is disposed, so the pause or quit handler
        // itself must have finished the write by the time it returned.
        Assert.Equal(NrbfMessage.LevelData(2, barracks: false, archery: false, gate: false, windmill: false), save.Read("levelData.dat"));
    }
}
