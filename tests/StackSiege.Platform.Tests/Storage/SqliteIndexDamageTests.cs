/*
 * Damages a preferences database below the level of SQL and checks how the next start recovers.
 * SqlitePreferences first writes three keys and is closed; BreakIndexEntry then edits the raw
 * bytes of the index page, and a second SqlitePreferences must notice, set the file aside and
 * carry the values into a fresh one. Raw opens plain connections that look at the file without the
 * store. The store has to be closed before the bytes are edited, and the log capture has to begin
 * before it is reopened.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Storage;

namespace StackSiege.Platform.Tests.Storage;

/// <summary>A key's index entry damaged while its row is whole: the case a quick check lets through.</summary>
public sealed class SqliteIndexDamageTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Pooled connections keep prefs.db open after they are disposed. On Windows the folder
        // could then not be deleted, and TempFolder swallows the IOException, so it would stay
        // behind unnoticed.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private string File => Path.Combine(_folder.Path, "prefs.db");

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // and a second row for the key written through the damaged index since
    public void A_corrupt_index_is_found_at_start_the_file_set_aside_and_every_key_reads_one_value(bool secondRow)
    {
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            prefs.SetInt("gmProgressLevel", 4);
            prefs.SetString("gmPlayerId", "abc");
            prefs.SetInt("gmIsFirstTime", 0);
        }
        BreakIndexEntry("gmProgressLevel");
        if (secondRow)
        {
            using var raw = Raw();
            using var insert = raw.CreateCommand();
            // The damaged index no longer leads to the key, so ON CONFLICT sees no clash and a
            // second row is inserted where the first should have been updated.
            insert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('gmProgressLevel', 1, 5) "
                + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            insert.ExecuteNonQuery();
            // NOT INDEXED forces a scan of the table; a lookup through the damaged index would
            // miss the older row.
            insert.CommandText = "SELECT count(*) FROM prefs NOT INDEXED WHERE key = 'gmProgressLevel'";
            Assert.Equal(2L, insert.ExecuteScalar());
        }

        using var log = new LogCapture();
        using (var prefs = new SqlitePreferences(_folder.Path))
        {
            Assert.True(prefs.IsPersistent);
            // With two rows for the key the later write, 5, must win over 4.
            Assert.Equal(secondRow ? 5 : 4, prefs.GetInt("gmProgressLevel"));
            Assert.Equal("abc", prefs.GetString("gmPlayerId"));
        }

        // One line for the terminal; the report itself only in the log file's lines.
        var error = Assert.Single(log.Lines, line => line.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.DoesNotContain('\n', error.Text);
        Assert.Contains("is damaged (integrity check failed: ", error.Text);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Info && line.Text.StartsWith("Integrity report of the damaged preferences file:", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_folder.Path, "prefs.db.damaged-*"));

        // The fresh file holds each key once, and is whole.
        using (var raw = Raw())
        using (var check = raw.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
            check.CommandText = "SELECT count(*) FROM prefs WHERE key = 'gmProgressLevel'";
            Assert.Equal(1L, check.ExecuteScalar());
        }
        using var again = new LogCapture();
        using var reopened = new SqlitePreferences(_folder.Path);
        Assert.Equal(secondRow ? 5 : 4, reopened.GetInt("gmProgressLevel"));
        Assert.Empty(again.Lines);
    }

    private SqliteConnection Raw()
    {
        // Without pooling, disposing the connection releases the file at once, so its bytes can be
        // rewritten straight after.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = File, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    // Changes one letter of the key inside the primary key's index page only; the table's row keeps its key.
    private void BreakIndexEntry(string key)
    {
        long page, pageSize;
        using (var raw = Raw())
        using (var query = raw.CreateCommand())
        {
            // With three short keys the index fits in its root page, so that is the one page to
            // search.
            query.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
            page = (long)query.ExecuteScalar()!;
            query.CommandText = "PRAGMA page_size";
            pageSize = (long)query.ExecuteScalar()!;
        }
        var bytes = System.IO.File.ReadAllBytes(File);
        // SQLite numbers pages from 1: page 3 with 4096-byte pages starts at byte 8192.
        var start = (int)((page - 1) * pageSize);
        // The search stays inside this page because the table's page holds the same key bytes.
        var at = bytes.AsSpan(start, (int)pageSize).IndexOf(Encoding.UTF8.GetBytes(key));
        Assert.True(at >= 0, "the key is in its index page");
        // Flipping the lowest bit turns the final l (0x6C) of gmProgressLevel into m (0x6D). The
        // length stays the same, so the page keeps its structure and only its content disagrees
        // with the table.
        bytes[start + at + key.Length - 1] ^= 0x01;
        System.IO.File.WriteAllBytes(File, bytes);
    }
}
