/*
 * Checks that SqlitePreferences keeps its values in prefs.db and survives a file it cannot read.
 * The round-trip tests write through one instance and read through another on the same folder, so
 * what is read comes from disk and not from the writer's memory. The damage tests put bad bytes in
 * place while no store is open, then start one with a LogCapture running. Each test has its own
 * TempFolder, so no file is shared between them.
 */
using StackSiege.Platform.Logging;
using StackSiege.Platform.Storage;

namespace StackSiege.Platform.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_set_value_is_on_disk_once_flushed_before_the_store_is_closed()
    {
        using var writer = new SqlitePreferences(_folder.Path);
        writer.SetInt("gmProgressLevel", 3);
        writer.SetFloat("CustomBuildNumber", 2.0f);
        writer.SetString("settings", "{\"a\":1}");
        writer.DeleteKey("missing");
        // The writer is still open here, so only a completed flush can explain what the second
        // store reads.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, writer.PendingWrites);

        // A second store on the same file sees what a restart after a crash would see.
        using var reader = new SqlitePreferences(_folder.Path);
        Assert.Equal(3, reader.GetInt("gmProgressLevel"));
        Assert.Equal(2.0f, reader.GetFloat("CustomBuildNumber"));
        Assert.Equal("{\"a\":1}", reader.GetString("settings"));
        Assert.Equal(Path.Combine(_folder.Path, "prefs.db"), reader.FilePath);
    }

    [Fact]
    public void Deletes_and_type_changes_persist_across_reopen()
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            prefs.SetInt("c", 3);
            // The delete and the type change follow sets of the same keys in one session, so the
            // writes must reach the file in order; a delete applied before its set would bring a
            // back.
            prefs.DeleteKey("a");
            prefs.SetString("b", "two");
        }

        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            Assert.False(prefs.HasKey("a"));
            // Storing a string replaces the earlier integer, and asking for an integer then gives
            // the default 0, not the old 2.
            Assert.Equal(0, prefs.GetInt("b"));
            Assert.Equal("two", prefs.GetString("b"));
            Assert.Equal(3, prefs.GetInt("c"));
            prefs.DeleteAll();
        }

        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.False(reopened.HasKey("c"));
    }

    [Theory]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("key with \"quotes\" and $params")]
    [InlineData("")]
    public void Keys_are_data_not_sql(string key)
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            // The same text serves as key and as value, so both ways into the statement are
            // covered. The second key shows that the table outlived the first write; an empty key
            // must work as well.
            prefs.SetString(key, key);
            prefs.SetInt("other", 1);
        }

        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(key, reopened.GetString(key));
        Assert.Equal(1, reopened.GetInt("other"));
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_an_error_and_a_fresh_store_starts()
    {
        var file = Path.Combine(_folder.Path, "prefs.db");
        var garbage = new byte[4096];
        // The fixed seed gives the same garbage on each run, and it does not begin with the header
        // SQLite expects.
        new Random(1).NextBytes(garbage);
        File.WriteAllBytes(file, garbage);

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            Assert.False(prefs.HasKey("anything"));
            prefs.SetInt("fresh", 5);
        }

        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("damaged", error.Text);
        var movedAside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.damaged-*"));
        // The old file must be kept byte for byte, so that its content can still be examined.
        Assert.Equal(garbage, File.ReadAllBytes(movedAside));
        Assert.Contains(Path.GetFileName(movedAside), error.Text);

        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(5, reopened.GetInt("fresh"));
        // The capture is still running, so a second complaint on reopening the fresh file would
        // show up here.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_truncated_database_is_treated_as_damaged()
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            // 200 values of 200 characters come to more than 40,000 bytes, so the file spans many
            // pages.
            for (var i = 0; i < 200; i++)
                prefs.SetString("k" + i, new string('v', 200));
        }

        var file = Path.Combine(_folder.Path, "prefs.db");
        var bytes = File.ReadAllBytes(file);
        // Keeping the first third leaves the header intact while later pages are gone, unlike the
        // garbage file, which fails at its first bytes.
        File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]);

        using var log = new LogCapture();
        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("damaged"));
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.damaged-*"));
        reopened.SetInt("works", 1);
        Assert.Equal(1, reopened.GetInt("works"));
    }

    [Fact]
    public void The_data_folder_is_created_when_missing()
    {
        var nested = Path.Combine(_folder.Path, "a", "b");
        using var prefs = new SqlitePreferences(nested);
        prefs.SetInt("x", 1);
        // The store is still open here, so the file must exist without waiting for a dispose.
        Assert.True(File.Exists(Path.Combine(nested, "prefs.db")));
    }
}
