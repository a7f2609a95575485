/*
 * Checks the SQLite preference store when its file is damaged, locked, read-only, unusable or left
 * in the middle of a commit. Tests prepare the file through raw connections, open a store on the
 * same folder, and then look at the captured log, the bytes on disk and what a reopened store
 * reads. The store answers from memory and writes behind the caller, so Flush or closing it is
 * what brings changes to the file. Two smaller tests cover saving on pause or quit and the data
 * folder lock.
 */
using Microsoft.Data.Sqlite;
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Storage;

namespace StackSiege.Platform.Tests.Storage;

/// <summary>What the store does with a preference file it cannot use as it is, and with one another program holds.</summary>
public sealed class SqliteFaultTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: waits given this value end as soon as the work is done, so it
    /// costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and an open file can stop
        // the folder from being deleted.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why calls to that type are written
    /// in full.
    /// </summary>
    private string File => Path.Combine(_folder.Path, "prefs.db");

    /// <summary>
    /// Without pooling, disposing the connection really closes the file, so no handle or lock from
    /// the setup lingers when the store opens it. The one-second timeout keeps a blocked command
    /// from hanging the test.
    /// </summary>
    private SqliteConnection Raw()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false, DefaultTimeout = 1 }.ToString());
        connection.Open();
        return connection;
    }

    private void Sql(string text)
    {
        using var connection = Raw();
        using var command = connection.CreateCommand();
        command.CommandText = text;
        command.ExecuteNonQuery();
    }

    [Theory]
    [InlineData("a corrupted schema")]
    [InlineData("a table missing a column")]
    [InlineData("a table without a unique key")]
    public void A_file_whose_table_cannot_be_used_is_set_aside_whole_and_a_fresh_store_starts(string fault)
    {
        switch (fault)
        {
            // The table is first made properly, then its stored definition is overwritten with a
            // cut-off statement. SQLite parses that text when the file is next opened, so the
            // damage shows only to the store.
            case "a corrupted schema":
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); INSERT INTO prefs VALUES ('a', 1, 1);"
                    + "PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE TABLE prefs (key TEXT PRIMARY' WHERE name = 'prefs';");
                break;
            case "a table missing a column":
                Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER); INSERT INTO prefs VALUES ('a', 1);");
                break;
            // Takes the third case: the columns are right, but nothing stops two rows from having
            // the same key.
            default:
                Sql("CREATE TABLE prefs (key TEXT, kind INTEGER, value); INSERT INTO prefs VALUES ('a', 1, 1);");
                break;
        }
        // Read before the store opens the file, so the copy set aside can be compared byte for
        // byte with what was there.
        var before = System.IO.File.ReadAllBytes(File);

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            Assert.True(prefs.IsPersistent);
            Assert.False(prefs.HasKey("a"));
            // Not flushed here; closing the store writes it, and the reopened store below must
            // find it in the fresh file.
            prefs.SetInt("fresh", 5);
        }

        var line = Assert.Single(log.Lines);
        Assert.Contains("is damaged", line.Text);
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.damaged-*"));
        Assert.Equal(before, System.IO.File.ReadAllBytes(aside));
        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(5, reopened.GetInt("fresh"));
    }

    [Fact]
    public void Null_and_wrongly_typed_values_read_as_absent()
    {
        // This table lacks the NOT NULL rules, so it can hold rows whose kind and value disagree.
        // Kind 1 with an integer and kind 3 with text read back. The others must be skipped one by
        // one, without a log line and without condemning the file: a null value, a null key or
        // kind, kind 1 with text, kind 3 with an integer, kind 2 with 1.5, and the unknown kind 9.
        Sql("CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value);"
            + "INSERT INTO prefs VALUES ('nullValue', 1, NULL), ('nullKind', NULL, 5), ('textAsInt', 1, 'seven'),"
            + " ('intAsText', 3, 42), ('realAsFloat', 2, 1.5), ('unknownKind', 9, 1), (NULL, 1, 3),"
            + " ('good', 1, 7), ('goodText', 3, 'x');");

        using var log = new LogCapture();
        using var prefs = new SqlitePreferences(_folder.Path);

        Assert.Empty(log.Lines);
        Assert.Equal(7, prefs.GetInt("good"));
        Assert.Equal("x", prefs.GetString("goodText"));
        foreach (var key in new[] { "nullValue", "nullKind", "textAsInt", "intAsText", "realAsFloat", "unknownKind" })
            Assert.False(prefs.HasKey(key), key);
        // A skipped row still occupies its key in the table, so writing that key has to replace
        // the row rather than collide with it.
        prefs.SetInt("nullValue", 1);
        Assert.True(prefs.Flush(Patience));
    }

    [SkippableTheory]
    [InlineData("a folder")]
    [InlineData("a broken link")]
    [InlineData("a read-only data folder")]
    public void A_file_that_cannot_be_used_or_replaced_leaves_the_run_in_memory_with_one_error(string kind)
    {
        var marker = Path.Combine(_folder.Path, "prefs.db", "mine.txt");
        var folder = _folder.Path;
        switch (kind)
        {
            case "a folder":
                Directory.CreateDirectory(File);
                System.IO.File.WriteAllText(marker, "keep");
                break;
            case "a broken link":
                // The target lies in a folder that does not exist, so SQLite can neither open the
                // file nor create it through the link.
                System.IO.File.CreateSymbolicLink(File, Path.Combine(_folder.Path, "gone", "prefs.db"));
                break;
            default:
                // A privileged process ignores permission bits, and Windows has no Unix modes, so
                // the folder would stay writable in either case.
                Skip.If(Environment.IsPrivilegedProcess || OperatingSystem.IsWindows(), "root writes into read-only folders");
                folder = Path.Combine(_folder.Path, "ro");
                Directory.CreateDirectory(folder);
                // Read and execute allow listing and entering the folder, but no file can be
                // created in it.
                if (!OperatingSystem.IsWindows())
                    System.IO.File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(folder))
        {
            Assert.False(prefs.IsPersistent);
            prefs.SetInt("kept", 3);
            Assert.Equal(3, prefs.GetInt("kept"));
            prefs.Save();
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("keeps its preferences in memory only", line.Text);
        if (kind == "a folder")
            Assert.Equal("keep", System.IO.File.ReadAllText(marker));
        // LinkTarget is null for anything but a link, so this shows that the broken link was
        // neither replaced nor removed.
        if (kind == "a broken link")
            Assert.NotNull(new FileInfo(File).LinkTarget);
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.db.damaged-*"));
    }

    [Fact]
    public void A_lock_held_at_start_costs_a_bounded_wait_and_the_file_is_left_whole()
    {
        // Closing this store puts the 1 in the file before the lock is taken.
        using (var prefs = new SqlitePreferences(_folder.Path))
            prefs.SetInt("stored", 1);
        using var holder = Raw();
        HoldExclusive(holder);

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(_folder.Path, startWaitSeconds: 1))
        {
            Assert.False(prefs.IsPersistent);
            // Goes to memory only, because the store gave up on the file after its one-second
            // wait. The reopened store therefore still reads 1. A lock is not damage, so the file
            // must not be set aside.
            prefs.SetInt("stored", 2);
        }

        Assert.Contains("locked by another program", Assert.Single(log.Lines).Text);
        Release(holder);
        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(1, reopened.GetInt("stored"));
    }

    [Fact]
    public async Task A_busy_file_delays_writes_without_the_caller_waiting_and_loses_none()
    {
        using var log = new LogCapture();
        using var prefs = new SqlitePreferences(_folder.Path);
        // Flushed before the lock is taken, so that deleting the key later has a real row in the
        // file to remove.
        prefs.SetString("gone", "x");
        Assert.True(prefs.Flush(Patience));
        using var holder = Raw();
        HoldExclusive(holder);

        // Each set once waited out the lock (30 s); now none may wait on the file at all.
        var sets = Task.Run(() =>
        {
            var sink = log;
            // The sink belongs to a thread, so the pool thread has to be given the capture too, or
            // lines logged there would escape the check for an empty log.
            Debug.ThreadSink = sink;
            for (var i = 1; i <= 200; i++)
                prefs.SetInt("counter", i);
            prefs.DeleteKey("gone");
            prefs.SetFloat("f", 0.25f);
            prefs.Save();
        });
        // Throws a TimeoutException if a set, delete or save waits for the file, since the lock is
        // not released until further down.
        await sets.WaitAsync(Patience);
        // While the lock holds, Flush must give up after 300 ms and report false, with the writes
        // still queued. Reads are unaffected, as the 200 below comes from memory.
        Assert.False(prefs.Flush(TimeSpan.FromMilliseconds(300)));
        Assert.True(prefs.PendingWrites > 0);
        Assert.Equal(200, prefs.GetInt("counter"));

        Release(holder);
        // Once the lock is gone the queue drains without being asked again, and the last of the
        // 200 sets is what the file ends up with.
        Assert.True(prefs.Flush(Patience));
        Assert.Empty(log.Lines);
        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(200, reopened.GetInt("counter"));
        Assert.Equal(0.25f, reopened.GetFloat("f"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void Changes_reach_the_file_in_order_and_the_last_ones_are_written_on_close()
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 1);
            Assert.True(prefs.Flush(Patience));
            // From here nothing is flushed, so closing has to write it all. DeleteAll must remove
            // the flushed rows for a and b as well as the new a = 2. Key c then goes through 3, 4,
            // deleted and "five"; any other order would leave a wrong value or none.
            prefs.SetInt("a", 2);
            prefs.DeleteAll();
            prefs.SetInt("c", 3);
            prefs.SetInt("c", 4);
            prefs.DeleteKey("c");
            prefs.SetString("c", "five");
        }

        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
        Assert.Equal("five", reopened.GetString("c"));
    }

    [Fact]
    public void Pausing_or_quitting_the_application_asks_the_store_to_write()
    {
        var store = new CountingStore();
        var world = new World();
        world.Services.Set<IPreferences>(store);
        // Resuming raises the same event with false and must not save; only going into the pause
        // does.
        world.RaisePause(false);
        Assert.Equal(0, store.Saves);
        world.RaisePause(true);
        Assert.Equal(1, store.Saves);
        world.RaiseQuit();
        Assert.Equal(2, store.Saves);
    }

    [Fact]
    public void A_second_holder_of_a_data_folder_learns_that_it_is_held()
    {
        using var first = DataFolderLock.Take(_folder.Path, out var firstHeld);
        // The second take fails even within one process. It returns an object that is not acquired
        // instead of throwing, and the out value tells that another holder is the reason.
        using var second = DataFolderLock.Take(_folder.Path, out var secondHeld);

        Assert.True(first.Acquired);
        Assert.False(firstHeld);
        Assert.False(second.Acquired);
        Assert.True(secondHeld);
        // Frees the folder early so that the third take can succeed. The using declaration
        // disposes first again at the end, so a second Dispose has to be harmless.
        first.Dispose();
        using var third = DataFolderLock.Take(_folder.Path, out var thirdHeld);
        Assert.True(third.Acquired);
        Assert.False(thirdHeld);
    }

    // An exclusive lock keeps every other connection from reading or writing until it is let go.
    private static void HoldExclusive(SqliteConnection holder)
    {
        using var begin = holder.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
    }

    /// <summary>
    /// Ends the transaction without changing anything and closes the connection, so nothing of the
    /// lock is left when a store opens or flushes the file.
    /// </summary>
    private static void Release(SqliteConnection holder)
    {
        using var end = holder.CreateCommand();
        end.CommandText = "ROLLBACK";
        end.ExecuteNonQuery();
        holder.Close();
    }

    /// <summary>
    /// Keeps the base store's behaviour and counts calls to Save, so the test needs no file.
    /// </summary>
    private sealed class CountingStore : PreferenceStore
    {
        public int Saves { get; private set; }

        public override void Save() => Saves++;
    }

    [SkippableFact]
    public void A_read_only_file_is_read_and_the_run_keeps_its_changes_in_memory_with_no_writer_to_wait_for()
    {
        Skip.If(Environment.IsPrivilegedProcess || OperatingSystem.IsWindows(), "root writes into read-only files");
        if (OperatingSystem.IsWindows())
            return;
        using (var prefs = new SqlitePreferences(_folder.Path))
            prefs.SetInt("gmProgressLevel", 4);
        // The store has to be closed first, as its last write needs the file to be writable.
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead);
        var before = System.IO.File.ReadAllBytes(File);

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            Assert.False(prefs.IsPersistent);
            Assert.Equal(4, prefs.GetInt("gmProgressLevel"));
            prefs.SetInt("gmProgressLevel", 5);
            Assert.Equal(5, prefs.GetInt("gmProgressLevel"));
            // A store that cannot write must not queue changes either, or closing it would wait
            // for writes that can never finish.
            Assert.Equal(0, prefs.PendingWrites);
        }

        var line = Assert.Single(log.Lines);
        Assert.Contains("(it is read-only); this run keeps its preferences in memory only", line.Text);
        Assert.Equal(before, System.IO.File.ReadAllBytes(File));
        System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [Fact]
    public void A_snapshot_of_a_file_left_mid_commit_by_a_killed_copy_reads_the_committed_values_and_changes_nothing()
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
            prefs.SetString("gmPlayerId", "abc");
        // A commit cut short: the journal that rolls the file back to "abc" is left beside it.
        using (var raw = Raw())
        {
            // The 200 rows of 2000 random bytes come to about 400,000 bytes, far more than a
            // one-page cache can hold. SQLite must then write changed pages to the file early,
            // after saving their old content in the journal.
            using var pragma = raw.CreateCommand();
            // A tiny cache spills the changed pages into the file before the commit, as a large commit does.
            pragma.CommandText = "PRAGMA journal_mode = DELETE; PRAGMA cache_size = 1; BEGIN; UPDATE prefs SET value = 'half' WHERE key = 'gmPlayerId';"
                + "WITH RECURSIVE n(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM n WHERE x < 200) INSERT INTO prefs SELECT 'k' || x, 3, randomblob(2000) FROM n;";
            pragma.ExecuteNonQuery();
            // Both files are copied while the transaction is open, as a kill would leave them.
            // Disposing the connection rolls back and removes the journal, so the pair could not
            // be taken later.
            System.IO.File.Copy(File, File + ".mid");
            System.IO.File.Copy(File + "-journal", File + ".mid-journal");
            Assert.True(new FileInfo(File + ".mid-journal").Length > 4096, "the journal holds the pages the commit changed");
        }
        System.IO.File.Move(File + ".mid", File, overwrite: true);
        // SQLite finds a journal by its name, the database name plus "-journal", so both copies
        // must return under the exact names to count as a pair.
        System.IO.File.Move(File + ".mid-journal", File + "-journal", overwrite: true);
        var before = (System.IO.File.ReadAllBytes(File), System.IO.File.ReadAllBytes(File + "-journal"));

        // An ordinary writable open would roll the journal back into the file and delete it. The
        // snapshot has to reach "abc", not "half", and leave the bytes of both files as they were,
        // since they belong to another copy of the program.
        var snapshot = PreferencesSnapshot.ReadTexts(_folder.Path);

        Assert.Equal("abc", snapshot.GetString("gmPlayerId"));
        Assert.Equal(before.Item1, System.IO.File.ReadAllBytes(File));
        Assert.Equal(before.Item2, System.IO.File.ReadAllBytes(File + "-journal"));
    }
}
