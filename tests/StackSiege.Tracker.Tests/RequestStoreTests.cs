/*
 * Opens a database that has only the older players and requests tables with RequestStore, then
 * checks that old rows survive and that newer columns and tables work. The old file is written
 * with plain SQL, so the test does not depend on the current schema code.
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

            // Disposed connections stay open in the pool, so the old one is dropped before the
            // store opens the file.
            SqliteConnection.ClearAllPools();
            var store = new RequestStore(path);
            store.Record("payment", TrackerFixture.Now, [new("secretKey", "s")], 0, "reset");

            // The device keeps id 1, which its old row got from AUTOINCREMENT. The next two checks
            // use a fault column and a progress table that the old schema lacks.
            Assert.Equal(1, store.PlayerFor("d", TrackerFixture.Now));
            Assert.Equal("reset", store.Requests().Single().Fault);
            Assert.Empty(store.ProgressRecords());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // File.Delete ignores a missing file, so the -wal and -shm files need not exist.
            foreach (var file in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(file);
        }
    }
}
