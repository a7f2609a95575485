/*
 * Checks what the game keeps in its data folder from one run to the next, and how a lock on that
 * folder keeps a second copy or a reset out. Some tests start the built executable, others call
 * Program.Run in process, where the error text can be compared exactly. DataFolderLock.Take plays
 * the part of a running game, and SqlitePreferences reads the stored values once a run has ended.
 * Each test gets a new _data folder, because xUnit creates a new instance of the class for each
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using StackSiege.Platform.Storage;

namespace StackSiege.EndToEnd.Tests;

public sealed class RuntimeServicesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("stacksiege-services-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task A_run_keeps_the_clients_preferences_in_the_data_folder_for_the_next_run()
    {
        var first = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);
        Assert.True(first.Code == 0, first.Errors);

        // The block closes the store before the second run opens the same folder.
        using (var stored = new SqlitePreferences(_data))
        {
            Assert.True(stored.HasKey("gmIsFirstTime"));
            // The fallback of -1 keeps a stored 0 apart from a value that is not there.
            Assert.Equal(0, stored.GetInt("gmIsFirstTime", -1));
            Assert.NotEqual("", stored.GetString("gmInitialLaunchTime"));
        }

        var second = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);
        Assert.True(second.Code == 0, second.Errors);
        // By now gmIsFirstTime is stored as 0, so GameStart must not turn up in either stream of
        // the second run.
        Assert.DoesNotContain("GameStart", second.Errors + second.Output);
    }

    [Fact]
    public async Task A_damaged_preferences_file_opened_beside_the_start_is_reported_in_the_runs_log_and_replaced()
    {
        // A table the store cannot use: set aside whole and logged while the store opens, off the main thread.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_data, SqlitePreferences.FileName)};Pooling=False"))
        {
            // Pooling is off so that disposing the connection really closes the file; a pooled one
            // could keep it open while the program tries to set it aside.
            connection.Open();
            using var command = connection.CreateCommand();
            // This is a sound SQLite file whose prefs table has no value column, so the fault lies
            // in the table's shape and shows up only when the store comes to use it.
            command.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER); INSERT INTO prefs VALUES ('a', 1);";
            command.ExecuteNonQuery();
        }

        var run = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);

        Assert.True(run.Code == 0, run.Errors);
        Assert.Contains("is damaged", await File.ReadAllTextAsync(Path.Combine(_data, PlayerLog.FileName)));
        Assert.Single(Directory.GetFiles(_data, SqlitePreferences.FileName + ".damaged-*"));
        using var stored = new SqlitePreferences(_data);
        // The same run must also have filled the replacement store: -1 here would mean the key was
        // never written.
        Assert.Equal(0, stored.GetInt("gmIsFirstTime", -1));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_to_start_and_touches_nothing_there()
    {
        // Held until the method returns, so it also spans the run on the other folder at the end.
        using var first = DataFolderLock.Take(_data, out _);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--frames", "2", "--offline", "--data-dir", _data], stdout, stderr);

        Assert.Equal(1, code);
        Assert.Equal($"stacksiege: another copy of the game is already running on the data folder '{_data}'. "
            + "Close it first, or give this one another folder with --data-dir." + Environment.NewLine, stderr.ToString());
        // Neither the first copy's log nor its stores are opened.
        Assert.Equal([DataFolderLock.FileName], Directory.GetFileSystemEntries(_data).Select(Path.GetFileName));

        // Elsewhere it runs.
        var elsewhere = Path.Combine(_data, "elsewhere");
        // This folder lies inside the locked one, which shows that a lock covers its own folder
        // and not those below it. The run comes after the listing above because it adds an entry
        // to _data.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--offline", "--data-dir", elsewhere], stdout, new StringWriter()));
    }

    [Fact]
    public void A_reset_waits_until_the_game_on_that_folder_is_closed()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--offline", "--data-dir", _data], stdout, new StringWriter()));
        Assert.Equal(0, Program.Run(["save", "show", "--data-dir", _data], stdout, new StringWriter()));
        var stderr = new StringWriter();

        // The lock stands in for a running game and is released right after the refused reset, so
        // the last reset finds the same folder free.
        using (DataFolderLock.Take(_data, out _))
            Assert.Equal(1, Program.Run(["save", "reset", "--data-dir", _data], stdout, stderr));

        Assert.Equal($"stacksiege save: the game is running on the data folder '{_data}'; close it first, then reset." + Environment.NewLine, stderr.ToString());
        Assert.Equal(0, Program.Run(["save", "reset", "--data-dir", _data], stdout, new StringWriter()));
    }

    [Fact]
    public async Task A_lock_left_by_a_killed_copy_never_blocks_the_next_start()
    {
        // ExecutableRun.RunAsync returns only after the program has ended, and this test needs it
        // alive, so the process is started here. No --frames is passed, so no frame count ends the
        // run before the kill.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "stacksiege.dll"), "--headless", "--offline", "--data-dir", _data })
            start.ArgumentList.Add(arg);
        using (var running = Process.Start(start)!)
        {
            // Running once its log is there: it takes the folder before it opens the log.
            var log = Path.Combine(_data, PlayerLog.FileName);
            // Waits at most 600 × 50 ms, about 30 seconds plus overhead. If the log never appears
            // the loop simply ends, and the check on the lock decides.
            for (int i = 0; i < 600 && !(File.Exists(log) && new FileInfo(log).Length > 0); i++)
                await Task.Delay(50);
            // Take reports a folder that is already in use through held, not by an exception.
            using (DataFolderLock.Take(_data, out var held))
                Assert.True(held, "the running copy holds the folder");
            running.Kill(); // SIGKILL: nothing of the program runs after it
            // The system lets go of a process's files only as it ends, so the next start has to
            // wait for that.
            await running.WaitForExitAsync();
        }

        // The lock file outlives the kill, so a start must go by whether the lock is held and not
        // by whether the file exists.
        Assert.True(File.Exists(Path.Combine(_data, DataFolderLock.FileName)));
        var next = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);
        Assert.True(next.Code == 0, next.Errors);
        Assert.DoesNotContain("another copy", next.Errors);
    }

    [Fact]
    public async Task The_stored_first_launch_and_last_active_dates_are_the_real_days_of_the_run()
    {
        var before = DateTime.UtcNow;
        // The run is seeded, and the stored dates must still follow the machine's clock. The two
        // readings around it bracket the moment of storing.
        var run = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--seed", "4", "--data-dir", _data);
        var after = DateTime.UtcNow;
        Assert.True(run.Code == 0, run.Errors);

        // A run across midnight may store either day.
        string[] days = [Day(before), Day(after)];
        using var stored = new SqlitePreferences(_data);
        Assert.Contains(stored.GetString("gmInitialLaunchTime"), days);
        Assert.Contains(stored.GetString("gmLastActiveAt"), days);
    }

    /// <summary>
    /// Writes a day as the client stores it: two digits, the month's full name and the year. The
    /// invariant culture keeps the month in English on a machine set to another language.
    /// </summary>
    private static string Day(DateTime utc) => utc.ToString("dd MMMM yyyy", CultureInfo.InvariantCulture);
}
