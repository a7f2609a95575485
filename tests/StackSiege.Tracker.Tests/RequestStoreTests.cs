/*
 * Checks RequestStore against real SQLite files in the temp folder: that it upgrades an older
 * database in place, and that it keeps the write-ahead log short under steady writing. Each test
 * makes its own file under a random name and deletes it with its two companion files once the
 * store is closed.
 */
using Microsoft.Data.Sqlite;

namespace StackSiege.Tracker.Tests;

public sealed class RequestStoreTests
{
    [Fact]
    public void A_database_from_before_the_reporting_tables_is_upgraded_and_keeps_its_players()
    {
        var path = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            // This block closes the hand-made database before the store opens it. It has only the
            // players and requests tables, and requests has no column for a fault.
            using (var old = new SqliteConnection("Data Source=" + path))
            {
                old.Open();
                using var cmd = old.CreateCommand();
                cmd.CommandText =
                    "CREATE TABLE players (player_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);" +
                    "CREATE TABLE requests (id INTEGER PRIMARY KEY AUTOINCREMENT, endpoint TEXT NOT NULL, received_at TEXT NOT NULL, fields TEXT NOT NULL, return_code INTEGER NOT NULL);" +
                    "INSERT INTO players (device_id, created_at) VALUES ('d', '2024-01-01T00:00:00.0000000Z');";
                cmd.ExecuteNonQuery();
            }

            // Microsoft.Data.Sqlite keeps closed connections in a pool with the file still open,
            // so they are dropped before the store starts its upgrade.
            SqliteConnection.ClearAllPools();
            using var store = new RequestStore(path);
            // Writing a fault exercises a column the old requests table lacked.
            store.Record("payment", TrackerFixture.Now, [new("secretKey", "s")], 0, "reset");

            Assert.Equal(1, store.PlayerFor("d", TrackerFixture.Now));
            Assert.Equal("reset", store.Requests().Single().Fault);
            // An empty result, not an exception, shows that the missing progress table was
            // created.
            Assert.Empty(store.ProgressRecords());
        }
        finally
        {
            // The store is already disposed here, but pooled connections could still hold the file
            // and make the deletion fail on Windows. File.Delete ignores a file that does not
            // exist, so the companions need no check.
            SqliteConnection.ClearAllPools();
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }

    [Fact]
    public void The_write_ahead_log_is_emptied_every_so_many_writes_even_while_reads_go_on()
    {
        var path = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using var store = new RequestStore(path);
            var player = store.PlayerFor("d", TrackerFixture.Now);
            // Builds a new FileInfo each time because one instance caches the length it first
            // read.
            long Wal() => new FileInfo(path + "-wal").Length;
            var largest = 0L;
            var emptied = 0;
            // PlayerFor above was the first write, so the loop stops one short of three full
            // rounds. With 100 writes per checkpoint, it would add 299 sessions for 300 writes,
            // and the log would be emptied after i = 99, 199 and 299.
            for (var i = 1; i < 3 * Storage.SqliteDialect.WritesPerCheckpoint; i++)
            {
                store.AddSession(player, i, 0, 0, 0, TrackerFixture.Now);
                // SQLite cannot truncate the log while a reader still needs it, so these reads
                // check that a finished one holds nothing back.
                if (i % 50 == 0)
                    Assert.True(store.PlayerExists(player));
                largest = Math.Max(largest, Wal());
                emptied += Wal() == 0 ? 1 : 0;
            }

            // Right after each checkpoint the log is empty, and it never held much more than one round's writes.
            Assert.True(largest > 0);
            Assert.Equal(3, emptied);
            // 4L << 20 is 4 MiB, or 4,194,304 bytes.
            Assert.True(largest < 4L << 20, $"the log reached {largest} bytes");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }
}
