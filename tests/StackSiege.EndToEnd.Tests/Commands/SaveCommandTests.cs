/*
 * Runs the `save` command in this process through Program.Run, with string writers for the two
 * output streams, and checks the exit code, the text and the files on disk. Tests that need a save
 * or a damaged file put it under Data first, then name that folder with --data-dir. SaveSystem and
 * Application.PersistentDataPath are shared by the whole process, so the constructor resets the
 * store and Dispose resets it again and restores the path. The expected exit code is 0 for
 * success, 1 for a save file that cannot be used or written, and 2 for arguments the command
 * rejects.
 */
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Json;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Gm.SetAside;

namespace StackSiege.EndToEnd.Tests.Commands;

[Collection(SaveCommandCollection.Name)]
public sealed class SaveCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stacksiege-savecmd-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The initialiser runs before a test can change the path, so Dispose has the earlier value to
    /// put back.
    /// </summary>
    private readonly string _previousDataPath = Application.PersistentDataPath;

    public SaveCommandTests()
    {
        Directory.CreateDirectory(_root);
        SaveSystem.ResetForTests();
    }

    /// <summary>
    /// The constructor creates _root but not this folder, because some tests check that the command
    /// leaves it absent.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        // Shared state is put back before the delete, so a delete that throws still leaves later
        // tests with the old path.
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _previousDataPath;
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Show_prints_the_saved_values(bool equalsForm)
    {
        Application.PersistentDataPath = Data;
        SaveSystem.SetLevel(3);
        SaveSystem.AddCoins(258);
        SaveSystem.SetGate(true);
        // The store is reset and the path moved to _root, which holds no save of its own. The
        // values printed below must therefore come from the files in the folder given by
        // --data-dir, not from memory or the current path.
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _root;

        // The two cases differ in spelling and in position: one argument with `=` after the verb,
        // or two arguments before it.
        var (code, stdout, stderr) = Run(equalsForm ? ["show", "--data-dir=" + Data] : ["--data-dir", Data, "show"]);

        Assert.Equal(0, code);
        Assert.Equal(
            ["data folder: " + Data, "level: 3", "gold: 258", "barracks: not built", "archery: not built", "gate: built", "windmill: not built"],
            Lines(stdout));
        Assert.Empty(stderr);
    }

    [Fact]
    public void Show_on_a_fresh_install_prints_defaults_and_writes_nothing()
    {
        var (code, stdout, stderr) = Run(["show", "--data-dir", Data]);

        Assert.Equal(0, code);
        Assert.Contains("level: 0", Lines(stdout));
        Assert.Contains("gold: 0", Lines(stdout));
        // A fresh folder is no error: it says there is no save yet, and nothing goes to the error stream.
        Assert.Contains(Lines(stdout), line => line.StartsWith("no save yet", StringComparison.Ordinal));
        Assert.Empty(Lines(stderr));
        Assert.False(Directory.Exists(Data));
    }

    // Showing the save is a look, not a repair: nothing is moved, renamed or written, whatever the files are.
    [Theory]
    [InlineData("damaged", "levelData.dat was damaged (", "it was left as it is")]
    [InlineData("held shut", "levelData.dat is unreadable (", "it was left where it is")]
    [InlineData("folder", "levelData.dat is a folder, not a save file", "its values are the defaults")]
    public void Show_reports_a_file_it_cannot_use_and_leaves_everything_as_it_was(string kind, string report, string outcome)
    {
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, "levelData.dat");
        // This file is damaged in each of the three cases, so a second report is expected beside
        // the one for levelData.dat: one bad file must not end the look at the other.
        File.WriteAllBytes(Path.Combine(Data, "level.dat"), [1, 2, 3]);
        if (kind == "folder")
            Directory.CreateDirectory(file);
        else
            File.WriteAllBytes(file, [0, 1, 2]);
        var before = Snapshot();

        int code;
        string stdout, stderr;
        // FileShare.None makes the command's own attempt to open the file fail. A using statement
        // accepts null, so the other kinds run without a lock, and the lock is gone before the
        // second Snapshot reads the file.
        using (kind == "held shut" ? new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None) : null)
            (code, stdout, stderr) = Run(["show", "--data-dir", Data]);

        Assert.Equal(1, code);
        Assert.Contains("gold: 0", Lines(stdout));
        Assert.Contains(Lines(stderr), line =>
            line.StartsWith("stacksiege save: " + Data + "/" + report, StringComparison.Ordinal)
            && line.Contains(outcome, StringComparison.Ordinal));
        Assert.Contains(Lines(stderr), line => line.StartsWith("stacksiege save: " + Data + "/level.dat was damaged (", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Show_on_a_file_given_as_the_data_folder_says_it_is_not_a_folder()
    {
        File.WriteAllText(Data, "not a folder");

        var (code, stdout, stderr) = Run(["show", "--data-dir", Data]);

        // A wrong folder argument counts as a usage error, hence 2 and no values on stdout, unlike
        // the 1 and the defaults printed for a damaged file.
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.Equal(["stacksiege save: --data-dir '" + Data + "' is a file, not a folder"], Lines(stderr));
    }

    [Fact]
    public void Reset_writes_the_defaults_and_keeps_a_damaged_file_aside()
    {
        Application.PersistentDataPath = Data;
        // Values other than the defaults are saved first, so the zero and the false read back at
        // the end show that the reset took effect.
        SaveSystem.SetLevel(9);
        SaveSystem.SetWindmill(true);
        SaveSystem.ResetForTests();
        File.WriteAllText(Path.Combine(Data, "level.dat"), "garbage");

        var (code, stdout, stderr) = Run(["reset", "--data-dir", Data]);

        Assert.Equal(0, code);
        Assert.Equal(["save reset in " + Data + ": level 0, gold 0, no buildings"], Lines(stdout));
        Assert.Contains(Lines(stderr), line => line.Contains("level.dat was damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Data, "level.dat.damaged-*"));
        // These are the exact sizes of the two files after a reset. A change to the save format
        // that alters the size of a default record needs new numbers here, and 171 is checked
        // again in Reset_that_cannot_write_fails.
        Assert.Equal(125, new FileInfo(Path.Combine(Data, "level.dat")).Length);
        Assert.Equal(171, new FileInfo(Path.Combine(Data, "levelData.dat")).Length);

        // Another reset of the store, with the path still at Data, keeps the checks below from
        // resting on what the command left in memory.
        SaveSystem.ResetForTests();
        Assert.Equal(0, SaveSystem.GetLevel());
        Assert.False(SaveSystem.GetWindmill());
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelDataFile.Load);
    }

    [Fact]
    public void Reset_that_cannot_write_fails()
    {
        // A file that cannot be opened is never written over, so it cannot be reset either.
        Directory.CreateDirectory(Data);
        var file = Path.Combine(Data, "level.dat");
        File.WriteAllBytes(file, [7, 7, 7]);

        int code;
        string stdout, stderr;
        // The block has to end before ReadAllBytes below, since the exclusive handle would refuse
        // the test's own read as well.
        using (new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None))
            (code, stdout, stderr) = Run(["reset", "--data-dir", Data]);

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains(Lines(stderr), line => line.StartsWith("stacksiege save: could not reset " + Data + "/level.dat: ", StringComparison.Ordinal));
        Assert.Equal(new byte[] { 7, 7, 7 }, File.ReadAllBytes(file));
        // levelData.dat did not exist before the run, so its presence shows that the failure on
        // level.dat did not stop the other file from being written.
        Assert.Equal(171, new FileInfo(Path.Combine(Data, "levelData.dat")).Length);
    }

    /// <summary>
    /// The cases in order: no verb, an unknown verb, a surplus word, a second verb, an option
    /// without a value, with an empty value, given twice, given without a verb, and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("show", "extra")]
    [InlineData("show", "reset")]
    [InlineData("show", "--data-dir")]
    [InlineData("show", "--data-dir=")]
    [InlineData("show", "--data-dir", "a", "--data-dir", "b")]
    [InlineData("--data-dir", "somewhere")]
    [InlineData("show", "--verbose")]
    public void Bad_arguments_print_usage_and_exit_2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("stacksiege save: ", stderr);
        Assert.Contains("Usage:", stderr);
        Assert.Contains("stacksiege save", stderr);
        Assert.False(Directory.Exists(Data));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("show", "--help")]
    [InlineData("reset", "-h")]
    public void Help_prints_usage(params string[] args)
    {
        var (code, stdout, _) = Run(args);

        Assert.Equal(0, code);
        Assert.Contains("Usage:", stdout);
        // The pattern matches an array of exactly one element. Help without a verb has to name the
        // verbs, while help after a verb has to describe its option.
        Assert.Contains(args is ["--help"] ? "reset" : "--data-dir <DIR>", stdout);
    }

    [Fact]
    public void Show_lists_the_reports_the_tracker_refused_and_changes_nothing()
    {
        Directory.CreateDirectory(Data);
        var list = new SetAsideRecordList();
        list.records.Add(new SetAsideRecord { endpoint = "updatePlayerProgress", reason = "ServerReturnCode 1, progress[0]: \"status\" must be 0-1", record = "{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":5,\"status\":7}" });
        // The block closes the database before its bytes are read, so `before` is the finished
        // file and the command does not meet an open connection.
        using (var preferences = new SqlitePreferences(Data))
            preferences.SetString(SetAsideRecords.ProgressKey, JsonFieldSerializer.Serialize(list));
        var before = File.ReadAllBytes(Path.Combine(Data, SqlitePreferences.FileName));

        var (code, stdout, _) = Run(["show", "--data-dir", Data]);

        Assert.Equal(0, code);
        // The range takes the last two lines, the count and the one entry; the save values printed
        // above them are left to the other tests.
        Assert.Equal(
            ["reports set aside (refused by the tracker, not sent again): 1",
             "  updatePlayerProgress: {\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":5,\"status\":7} (ServerReturnCode 1, progress[0]: \"status\" must be 0-1)"],
            Lines(stdout)[^2..]);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data, SqlitePreferences.FileName)));
    }

    /// <summary>
    /// Puts `save` in front of the arguments, so Run(["show"]) stands for `stacksiege save show`.
    /// The command shares its static state with the test, which is why tests reset SaveSystem
    /// around it.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Run(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["save", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Gives one string per entry, the path with the content in hex, so level.dat holding 1, 2, 3
    /// ends in `level.dat:010203`, and a folder ends in `:dir`. A moved, renamed, added or changed
    /// file makes two snapshots differ. Sorting is needed because the file system promises no
    /// order.
    /// </summary>
    private string[] Snapshot() =>
        Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories)
            .Select(entry => entry + ":" + (File.Exists(entry) ? Convert.ToHexString(File.ReadAllBytes(entry)) : "dir"))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Dropping empty pieces removes the one after the final newline, but blank lines in the middle
    /// vanish too, so comparisons made through this cannot see them.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
