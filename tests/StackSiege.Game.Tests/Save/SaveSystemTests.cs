/*
 * Checks the static SaveSystem against real files: what it writes byte for byte, what it loads at
 * launch, and how it treats files that are missing, damaged, odd or locked. Each test opens a
 * SaveFolder, puts files there or changes values through the setters, and compares the folder, the
 * logged errors and the file status. Relaunch drops the loaded state, so getters called after it
 * show what truly reached the disk, while getters called before it show memory. Settings such as
 * ReadOnly, WriteBehind and the interrupt hook are made after the folder is created, because
 * creating it resets the save system.
 */
using StackSiege.Game.Save;

namespace StackSiege.Game.Tests.Save;

[Collection(SaveSystemCollection.Name)]
public sealed class SaveSystemTests
{
    [Fact]
    public void Fresh_install_logs_both_missing_files_uses_defaults_and_creates_nothing()
    {
        using var save = new SaveFolder(create: false);

        Assert.Equal(0, SaveSystem.GetLevel());
        Assert.Equal(0, SaveSystem.GetGolds());
        Assert.False(SaveSystem.GetBarracks());
        Assert.False(SaveSystem.GetArchery());
        Assert.False(SaveSystem.GetGate());
        Assert.False(SaveSystem.GetWindmill());

        // Six getters leave just two lines, level file first, so each missing file is reported
        // once and not per read. The text has no space after "in", and the comparison is exact.
        Assert.Equal(
            ["Save file not found in" + save.Path + "/level.dat", "Save file not found in" + save.Path + "/levelData.dat"],
            save.Errors);
        // Reading must not create the folder; the first write below does so and makes only the
        // file it needs.
        Assert.False(Directory.Exists(save.Path));

        SaveSystem.SetLevel(1);
        Assert.Equal(["level.dat"], save.Names());
    }

    [Fact]
    public void Set_level_writes_the_level_record()
    {
        using var save = new SaveFolder();

        SaveSystem.SetLevel(3);

        var bytes = save.Read("level.dat");
        // 120 bytes come before the value: 17 of header, 76 for the library record and 27 for the
        // class description. Four bytes of value and the end byte make 125.
        Assert.Equal(125, bytes.Length);
        Assert.Equal(new byte[] { 3, 0, 0, 0 }, bytes[120..124]);
        Assert.Equal(NrbfMessage.Level(3), bytes);
        Assert.Equal(["level.dat"], save.Names());
    }

    [Fact]
    public void Level_data_is_written_with_gold_then_the_four_flags()
    {
        using var save = new SaveFolder();

        SaveSystem.AddCoins(258);
        SaveSystem.SetGate(true);

        var bytes = save.Read("levelData.dat");
        Assert.Equal(171, bytes.Length);
        // The values start at byte 162: 258 as 02 01 00 00, then one byte each for barracks,
        // archery, gate and windmill, of which only the third is set.
        Assert.Equal(new byte[] { 0x02, 0x01, 0, 0, 0, 0, 1, 0 }, bytes[162..170]);
        Assert.Equal(NrbfMessage.LevelData(258, barracks: false, archery: false, gate: true, windmill: false), bytes);
    }

    [Fact]
    public void Add_coins_stores_the_new_total()
    {
        using var save = new SaveFolder();

        SaveSystem.AddCoins(7);
        SaveSystem.AddCoins(5);
        // The second call replaces the 7 and does not add to it, so the total is 5 and not 12.
        Assert.Equal(5, SaveSystem.GetGolds());

        save.Relaunch();
        Assert.Equal(5, SaveSystem.GetGolds());
    }

    /// <summary>
    /// The extreme and negative values show that numbers are stored as given, with no clamping.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(17, 123456)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(int.MinValue, int.MinValue)]
    public void Everything_written_loads_back_at_the_next_launch(int level, int gold)
    {
        using var save = new SaveFolder();
        SaveSystem.SetLevel(level);
        SaveSystem.AddCoins(gold);
        SaveSystem.SetBarracks(true);
        SaveSystem.SetArchery(false);
        SaveSystem.SetGate(true);
        SaveSystem.SetWindmill(true);

        save.Relaunch();

        Assert.Equal(level, SaveSystem.GetLevel());
        Assert.Equal(gold, SaveSystem.GetGolds());
        Assert.True(SaveSystem.GetBarracks());
        Assert.False(SaveSystem.GetArchery());
        Assert.True(SaveSystem.GetGate());
        Assert.True(SaveSystem.GetWindmill());
        // Relaunch has cleared the list, so this covers the second load alone.
        Assert.Empty(save.Errors);
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelFile.Load);
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelDataFile.Load);
    }

    [Fact]
    public void Only_the_level_file_present()
    {
        using var save = new SaveFolder();
        save.Put("level.dat", NrbfMessage.Level(4));

        Assert.Equal(4, SaveSystem.GetLevel());
        Assert.Equal(0, SaveSystem.GetGolds());
        Assert.False(SaveSystem.GetBarracks() || SaveSystem.GetArchery() || SaveSystem.GetGate() || SaveSystem.GetWindmill());
        // The missing file falls back to its defaults without touching the level that was loaded
        // from the other.
        Assert.Equal(["Save file not found in" + save.Path + "/levelData.dat"], save.Errors);
    }

    [Fact]
    public void Files_are_read_once_per_launch()
    {
        using var save = new SaveFolder();
        save.Put("level.dat", NrbfMessage.Level(2));
        Assert.Equal(2, SaveSystem.GetLevel());

        // Changes the file behind the save system's back; the new value must stay unseen until a
        // relaunch.
        save.Put("level.dat", NrbfMessage.Level(9));

        Assert.Equal(2, SaveSystem.GetLevel());
        // The one line is about the absent levelData.dat, so the first getter loaded both files
        // and the second loaded nothing.
        Assert.Single(save.Errors);
    }

    [Theory]
    [InlineData("SetLevel", "level.dat")]
    [InlineData("AddCoins", "levelData.dat")]
    [InlineData("SetBarracks", "levelData.dat")]
    [InlineData("SetArchery", "levelData.dat")]
    [InlineData("SetGate", "levelData.dat")]
    [InlineData("SetWindmill", "levelData.dat")]
    public void A_setter_rewrites_its_file_even_when_the_value_is_unchanged(string setter, string file)
    {
        using var save = new SaveFolder();
        Action set = setter switch
        {
            "SetLevel" => () => SaveSystem.SetLevel(6),
            "AddCoins" => () => SaveSystem.AddCoins(6),
            "SetBarracks" => () => SaveSystem.SetBarracks(true),
            "SetArchery" => () => SaveSystem.SetArchery(true),
            "SetGate" => () => SaveSystem.SetGate(true),
            _ => () => SaveSystem.SetWindmill(true),
        };
        set();
        var written = save.Read(file);
        // With the file gone, the repeated call has to write it again; a setter that skipped equal
        // values would leave the folder empty.
        File.Delete(save.File(file));

        set();

        Assert.Equal(written, save.Read(file));
        Assert.Equal([file], save.Names());
    }

    /// <summary>
    /// The second name is 140 bytes long, so its length prefix takes two bytes, which the reader
    /// must handle. Neither library matches the game's own, and the load must not depend on it.
    /// </summary>
    [Theory]
    [InlineData(NrbfMessage.UnityLibrary)]
    [InlineData("Some.Other.Game.Library.With.A.Rather.Long.Name.Beyond.One.Hundred.Twenty.Seven.Bytes, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")]
    public void Files_recording_another_library_load(string library)
    {
        using var save = new SaveFolder();
        save.Put("level.dat", NrbfMessage.Level(12, library));
        save.Put("levelData.dat", NrbfMessage.LevelData(99, barracks: true, archery: true, gate: false, windmill: true, library));

        Assert.Equal(12, SaveSystem.GetLevel());
        Assert.Equal(99, SaveSystem.GetGolds());
        Assert.True(SaveSystem.GetBarracks());
        Assert.True(SaveSystem.GetArchery());
        Assert.False(SaveSystem.GetGate());
        Assert.True(SaveSystem.GetWindmill());
        Assert.Empty(save.Errors);
    }

    [Fact]
    public void Members_are_taken_by_name()
    {
        using var save = new SaveFolder();
        // The members are out of their usual order and one is unknown, so reading by position
        // would give wrong values; the extra one is ignored.
        save.Put("levelData.dat", NrbfMessage.Build(NrbfMessage.UnityLibrary, "LevelData",
            NrbfMessage.Bool("windmill", true), NrbfMessage.Bool("gate", false), NrbfMessage.Int("gold", 31),
            NrbfMessage.Bool("archery", true), NrbfMessage.Bool("barracks", false), NrbfMessage.Int("extra", 5)));

        Assert.Equal(31, SaveSystem.GetGolds());
        Assert.True(SaveSystem.GetWindmill());
        Assert.True(SaveSystem.GetArchery());
        Assert.False(SaveSystem.GetBarracks() || SaveSystem.GetGate());
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelDataFile.Load);
    }

    /// <summary>
    /// Each row names the file, part of the expected problem text and the bad content. The cut at
    /// 100 ends inside the class name of a 125-byte record, and the cut at 170 drops only the final
    /// end byte of 171. The other records are well formed but have the wrong class, a wrong member
    /// type or a missing member.
    /// </summary>
    public static TheoryData<string, string, byte[]> UnreadableFiles() => new()
    {
        { "level.dat", "the file is empty", [] },
        { "level.dat", "not a valid record", "not a save file at all"u8.ToArray() },
        { "level.dat", "not a valid record", NrbfMessage.Level(3)[..100] },
        { "level.dat", "the class \"LevelData\"", NrbfMessage.LevelData(1, true, true, true, true) },
        { "level.dat", "\"level\" is not a 32-bit integer", NrbfMessage.Build(NrbfMessage.GameLibrary, "Level", NrbfMessage.Bool("level", true)) },
        { "level.dat", "no member \"level\"", NrbfMessage.Build(NrbfMessage.GameLibrary, "Level", NrbfMessage.Int("levels", 3)) },
        { "levelData.dat", "the file is empty", [] },
        { "levelData.dat", "not a valid record", NrbfMessage.LevelData(5, true, false, true, false)[..170] },
        { "levelData.dat", "the class \"Level\"", NrbfMessage.Level(8) },
        { "levelData.dat", "\"gate\" is not a boolean", NrbfMessage.Build(NrbfMessage.GameLibrary, "LevelData",
            NrbfMessage.Int("gold", 1), NrbfMessage.Bool("barracks", true), NrbfMessage.Bool("archery", true),
            NrbfMessage.Int("gate", 1), NrbfMessage.Bool("windmill", true)) },
        { "levelData.dat", "no member \"windmill\"", NrbfMessage.Build(NrbfMessage.GameLibrary, "LevelData",
            NrbfMessage.Int("gold", 1), NrbfMessage.Bool("barracks", true), NrbfMessage.Bool("archery", true),
            NrbfMessage.Bool("gate", true)) },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_defaults_are_used(string file, string problem, byte[] content)
    {
        using var save = new SaveFolder();
        save.Put("level.dat", NrbfMessage.Level(7));
        save.Put("levelData.dat", NrbfMessage.LevelData(40, barracks: true, archery: false, gate: false, windmill: false));
        // Replaces one of the two good files, so the other proves that damage to one does not
        // spoil the loading of its neighbour.
        save.Put(file, content);
        var kept = file + ".damaged-" + SaveFolder.Stamp;

        // These reads trigger the load; the status, the renamed file and the error line checked
        // below exist only after it.
        var level = SaveSystem.GetLevel();
        var gold = SaveSystem.GetGolds();
        var barracks = SaveSystem.GetBarracks();

        var status = file == "level.dat" ? SaveSystem.LevelFile : SaveSystem.LevelDataFile;
        Assert.Equal(SaveFileLoad.Damaged, status.Load);
        Assert.Contains(problem, status.Problem);
        Assert.Equal(save.File(kept), status.KeptAsPath);
        // The kept copy must hold the same bytes as before, so that nothing of a player's file is
        // lost.
        Assert.Equal(content, save.Read(kept));
        var line = Assert.Single(save.Errors);
        Assert.StartsWith("Save file " + save.File(file) + " could not be read: ", line);
        Assert.Contains(problem, line);
        Assert.EndsWith("It was kept as " + save.File(kept) + " and the defaults are used.", line);

        if (file == "level.dat")
        {
            Assert.Equal(0, level);
            Assert.Equal((40, true), (gold, barracks));
            Assert.Equal([kept, "levelData.dat"], save.Names());
        }
        else
        {
            Assert.Equal(7, level);
            Assert.Equal((0, false), (gold, barracks));
            Assert.Equal(["level.dat", kept], save.Names());
        }

        // The next change writes a fresh file and leaves the kept copy alone.
        SaveSystem.SetLevel(level + 1);
        // With level.dat damaged this stores level 1 and gold 41; with levelData.dat damaged,
        // level 8 and gold 1.
        SaveSystem.AddCoins(gold + 1);
        save.Relaunch();
        Assert.Equal((level + 1, gold + 1), (SaveSystem.GetLevel(), SaveSystem.GetGolds()));
        Assert.Empty(save.Errors);
        Assert.Equal(content, save.Read(kept));
    }

    [Fact]
    public void An_earlier_kept_copy_is_never_overwritten()
    {
        using var save = new SaveFolder();
        var first = "level.dat.damaged-" + SaveFolder.Stamp;
        save.Put(first, [1, 2, 3]);
        save.Put("level.dat", [4, 5, 6]);

        Assert.Equal(0, SaveSystem.GetLevel());

        // The name with this time stamp is already taken, so a counter is added; the clock is
        // fixed, which makes the clash certain.
        Assert.Equal(save.File(first + "-2"), SaveSystem.LevelFile.KeptAsPath);
        Assert.Equal(new byte[] { 1, 2, 3 }, save.Read(first));
        Assert.Equal(new byte[] { 4, 5, 6 }, save.Read(first + "-2"));
    }

    [Fact]
    public void A_write_that_fails_midway_logs_and_leaves_the_previous_file()
    {
        using var save = new SaveFolder();
        save.Put("levelData.dat", NrbfMessage.LevelData(50, barracks: false, archery: false, gate: false, windmill: false));
        var before = save.Read("levelData.dat");
        Assert.Equal(50, SaveSystem.GetGolds());
        // Drops the line about the missing level.dat, so the list below holds only the write
        // failure.
        save.Errors.Clear();
        // An IOException stands for a full disk, which the save system catches and reports.
        SaveSystem.InterruptWriteForTests = _ => throw new IOException("No space left on device");

        SaveSystem.AddCoins(60);

        Assert.Equal(before, save.Read("levelData.dat"));
        // No temporary file may be left behind by a failed write.
        Assert.Equal(["levelData.dat"], save.Names());
        Assert.Equal(
            ["Could not write save file " + save.File("levelData.dat") + " (No space left on device); the file on disk, if any, is unchanged."],
            save.Errors);
        Assert.Equal("No space left on device", SaveSystem.LevelDataFile.WriteError);
        // Memory keeps the new total although the disk refused it; that is what lets the later
        // change of the gate save the 60 as well.
        Assert.Equal(60, SaveSystem.GetGolds());

        // Once the disk has room again the next change saves everything, including what failed before.
        SaveSystem.InterruptWriteForTests = null;
        SaveSystem.SetGate(true);
        Assert.Null(SaveSystem.LevelDataFile.WriteError);
        save.Relaunch();
        Assert.Equal((60, true), (SaveSystem.GetGolds(), SaveSystem.GetGate()));
    }

    // Headless bot runs: a burst of changes reaches the file in one write of the latest record.
    [Fact]
    public void Held_back_changes_are_written_as_the_latest_record_when_their_time_comes()
    {
        using var save = new SaveFolder();
        // The hour is far longer than the test, so nothing held back becomes due by itself.
        SaveSystem.WriteBehind = TimeSpan.FromHours(1);

        // The first change of each file after a quiet spell is written at once.
        SaveSystem.AddCoins(7);
        SaveSystem.SetLevel(2);
        Assert.Equal(NrbfMessage.LevelData(7, barracks: false, archery: false, gate: false, windmill: false), save.Read("levelData.dat"));
        Assert.Equal(NrbfMessage.Level(2), save.Read("level.dat"));

        SaveSystem.AddCoins(8);
        SaveSystem.SetGate(true);
        SaveSystem.AddCoins(9);
        // Without the all argument only changes whose time has come are written, so the file still
        // shows 7 while memory already has 9.
        SaveSystem.WriteHeld();
        Assert.Equal(NrbfMessage.LevelData(7, barracks: false, archery: false, gate: false, windmill: false), save.Read("levelData.dat"));
        Assert.Equal(9, SaveSystem.GetGolds());

        SaveSystem.WriteHeld(all: true);
        // One record carries both the last gold value and the gate; the 8 in between never reaches
        // the file.
        Assert.Equal(NrbfMessage.LevelData(9, barracks: false, archery: false, gate: true, windmill: false), save.Read("levelData.dat"));
        Assert.Equal(NrbfMessage.Level(2), save.Read("level.dat"));
        Assert.Equal(["level.dat", "levelData.dat"], save.Names());
        save.Relaunch();
        Assert.Equal((9, true, 2), (SaveSystem.GetGolds(), SaveSystem.GetGate(), SaveSystem.GetLevel()));
    }

    // Without the disk sync (headless bot runs) a write is still whole or not at all.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_process_killed_while_writing_leaves_the_last_save_loadable(bool syncWrites)
    {
        using var save = new SaveFolder();
        SaveSystem.SyncWrites = syncWrites;
        SaveSystem.SetLevel(5);
        var before = save.Read("level.dat");
        // Nothing after the interruption runs, as when the process dies there.
        SaveSystem.InterruptWriteForTests = _ => throw new OperationCanceledException("killed");

        Assert.Throws<OperationCanceledException>(() => SaveSystem.SetLevel(6));

        Assert.Equal(before, save.Read("level.dat"));
        // Half of the 125-byte record, rounded down: the write was stopped in the middle, and in
        // the temporary file and not in level.dat.
        Assert.Equal(62, save.Read("level.dat.tmp").Length);

        save.Relaunch();
        // Set again because Relaunch resets the save system.
        SaveSystem.SyncWrites = syncWrites;
        Assert.Equal(5, SaveSystem.GetLevel());
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelFile.Load);
        SaveSystem.SetLevel(6);
        // The next successful write also gets rid of the half-written temporary file.
        Assert.Equal(["level.dat"], save.Names());
        Assert.Equal(NrbfMessage.Level(6), save.Read("level.dat"));
    }

    [Fact]
    public void An_unusable_data_folder_is_reported_not_thrown()
    {
        using var save = new SaveFolder(create: false);
        // With a plain file at its path the folder can be neither used nor created, so both writes
        // below must fail.
        File.WriteAllText(save.Path, "a file where the folder should be");

        SaveSystem.SetLevel(2);
        SaveSystem.SetBarracks(true);

        Assert.Equal(2, SaveSystem.GetLevel());
        Assert.True(SaveSystem.GetBarracks());
        Assert.NotNull(SaveSystem.LevelFile.WriteError);
        // Skips the first two lines, which come from loading, and expects one failure line for
        // each file.
        Assert.Collection(save.Errors[2..],
            line => Assert.StartsWith("Could not write save file " + save.File("level.dat") + " (", line),
            line => Assert.StartsWith("Could not write save file " + save.File("levelData.dat") + " (", line));
    }

    /// <summary>
    /// Each row pairs a kind of file, built by the switch in the test, with part of the problem
    /// text that its rejection must contain.
    /// </summary>
    public static TheoryData<string, string> StrangeFiles() => new()
    {
        { "link to /dev/zero", "empty or not a regular file" },
        { "pipe", "empty or not a regular file" },
        { "sparse 1.9 GB file", "2000063865 bytes long" },
        { "one byte over the limit", "65537 bytes long" },
    };

    // Each of these once cost gigabytes or hung the first save operation for good.
    [Theory]
    [MemberData(nameof(StrangeFiles))]
    public void A_file_that_is_no_plausible_record_is_set_aside_without_being_read(string kind, string problem)
    {
        using var save = new SaveFolder();
        save.Put("levelData.dat", NrbfMessage.LevelData(40, barracks: true, archery: false, gate: false, windmill: false));
        var path = save.File("level.dat");
        switch (kind)
        {
            // The device never runs out of bytes, so reading to the end would not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Opening a pipe for reading waits until someone opens it for writing, so it has to be
            // recognised before it is opened. The assertion makes sure the pipe was really
            // created.
            case "pipe": Assert.Equal(0, UnixFiles.MakeFifo(path)); break;
            case "sparse 1.9 GB file":
                using (var sparse = new FileStream(path, FileMode.CreateNew))
                    sparse.SetLength(1_900L * 1024 * 1024 + 7_769_465);
                break;
            // One byte above the limit of 65536, the smallest size that must be refused.
            default: save.Put("level.dat", new byte[SaveSystem.MaxFileBytes + 1]); break;
        }

        var level = SaveSystem.GetLevel();

        Assert.Equal(0, level);
        Assert.Equal(40, SaveSystem.GetGolds());
        Assert.Equal(SaveFileLoad.Damaged, SaveSystem.LevelFile.Load);
        Assert.Contains(problem, SaveSystem.LevelFile.Problem);
        Assert.Equal(save.File("level.dat.damaged-" + SaveFolder.Stamp), SaveSystem.LevelFile.KeptAsPath);
        Assert.Contains(problem, Assert.Single(save.Errors));
        // The odd file has been moved aside, so its name is free again and a normal save can be
        // written and loaded.
        SaveSystem.SetLevel(2);
        save.Relaunch();
        Assert.Equal(2, SaveSystem.GetLevel());
    }

    [Fact]
    public void A_folder_named_like_a_save_is_reported_and_left_alone()
    {
        using var save = new SaveFolder();
        Directory.CreateDirectory(save.File("level.dat"));
        // A file inside lets the test notice if the folder is deleted, moved or replaced.
        File.WriteAllText(save.File("level.dat") + "/keep.txt", "mine");

        Assert.Equal(0, SaveSystem.GetLevel());
        Assert.Equal(SaveFileLoad.NotAFile, SaveSystem.LevelFile.Load);
        Assert.Equal(
            ["Save file " + save.File("level.dat") + " is a folder, not a file; it is left alone and the defaults are used.",
             "Save file not found in" + save.File("levelData.dat")],
            save.Errors);
        // The level cannot be written while a folder holds its name, and the call must neither
        // throw nor remove the folder.
        SaveSystem.SetLevel(1);
        Assert.Equal("mine", File.ReadAllText(save.File("level.dat") + "/keep.txt"));
        Assert.Equal(["level.dat"], save.Names());
    }

    // Another process holding the file shut is what a permission problem looks like to us, also when run as root.
    [Fact]
    public void A_file_that_cannot_be_opened_is_left_in_place_and_never_written_over()
    {
        using var save = new SaveFolder();
        var intact = NrbfMessage.Level(9);
        save.Put("level.dat", intact);
        // The lock is held only during the first read. The file can be opened again afterwards,
        // but the failed load still has to count for the rest of the run.
        using (new FileStream(save.File("level.dat"), FileMode.Open, FileAccess.Read, FileShare.None))
        {
            Assert.Equal(0, SaveSystem.GetLevel());
        }

        Assert.Equal(SaveFileLoad.Unreadable, SaveSystem.LevelFile.Load);
        Assert.Contains("could not be opened", SaveSystem.LevelFile.Problem);
        Assert.StartsWith("Save file " + save.File("level.dat") + " could not be read: it could not be opened (", save.Errors[0]);
        Assert.EndsWith("It is left where it is, the defaults are used and this run does not write over it.", save.Errors[0]);

        SaveSystem.SetLevel(1);
        // The second change is refused like the first, yet the log below may contain only one line
        // saying so.
        SaveSystem.SetLevel(2);

        // Changes still work in memory, while the file keeps its 9 for the next launch.
        Assert.Equal(2, SaveSystem.GetLevel());
        Assert.Equal(intact, save.Read("level.dat"));
        Assert.Equal(["level.dat"], save.Names());
        Assert.Single(save.Errors, line => line.Contains("is not written", StringComparison.Ordinal));
        save.Relaunch();
        Assert.Equal(9, SaveSystem.GetLevel());
    }

    [Fact]
    public void Reading_only_leaves_a_damaged_file_where_it_is_and_refuses_changes()
    {
        using var save = new SaveFolder();
        save.Put("levelData.dat", [0, 1, 2]);
        // Has to be set before the first getter, since the load is the moment when a damaged file
        // would be moved aside.
        SaveSystem.ReadOnly = true;

        Assert.Equal(0, SaveSystem.GetGolds());

        Assert.Equal(SaveFileLoad.Damaged, SaveSystem.LevelDataFile.Load);
        // No copy was made, so there is no path to report, though the damage itself still shows in
        // the status.
        Assert.Null(SaveSystem.LevelDataFile.KeptAsPath);
        Assert.Equal(["levelData.dat"], save.Names());
        Assert.Equal(new byte[] { 0, 1, 2 }, save.Read("levelData.dat"));
        // Here a change throws, unlike a failed write, which is only logged.
        Assert.Throws<InvalidOperationException>(() => SaveSystem.AddCoins(1));
        Assert.Equal(["levelData.dat"], save.Names());
    }
}
