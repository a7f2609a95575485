/*
 * Defines the tables behind the reporting endpoints and the writes that fill them. The constructor
 * runs ReportingSchema and then MakeProgressRecordsUnique, which creates the unique index that
 * AddProgress names in its ON CONFLICT clause. Each write first takes a lease from BeginWrite,
 * which holds the write gate and an open connection. The using declarations unwind in reverse, so
 * commands and any transaction are disposed before the lease closes the connection and frees the
 * gate. Where a method takes a batch, one transaction covers it, and an exception before Commit
 * rolls the whole batch back.
 */
using Microsoft.Data.Sqlite;

namespace StackSiege.Tracker;

public sealed partial class RequestStore
{
    /// <summary>
    /// Runs each time a store is constructed, so every statement must be harmless on a file that
    /// already has the table or index. IF NOT EXISTS leaves an old table's columns as they are: a
    /// column added here also needs AddColumnIfMissing for older files. The unique index on
    /// progress_records is left to MakeProgressRecordsUnique, because creating it fails while a
    /// file still holds duplicate rows.
    /// </summary>
    private const string ReportingSchema =
        "CREATE TABLE IF NOT EXISTS progress_records (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, step_name TEXT NOT NULL, step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL, received_at TEXT NOT NULL, deliveries INTEGER NOT NULL DEFAULT 1);" +
        "CREATE INDEX IF NOT EXISTS progress_records_player ON progress_records(player_id);" +
        "CREATE TABLE IF NOT EXISTS sessions (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, rewarded_watched INTEGER NOT NULL, interstitial_watched INTEGER NOT NULL, banner_watched INTEGER NOT NULL, received_at TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS session_records (id INTEGER PRIMARY KEY AUTOINCREMENT, session_key TEXT NOT NULL UNIQUE, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, impression_data TEXT NOT NULL, deliveries INTEGER NOT NULL, received_at TEXT NOT NULL, confirmed_at TEXT);" +
        "CREATE TABLE IF NOT EXISTS impressions (id INTEGER PRIMARY KEY AUTOINCREMENT, session_key TEXT NOT NULL REFERENCES session_records(session_key), ad_network TEXT NOT NULL, ad_unit_format TEXT NOT NULL, watch_count INTEGER NOT NULL, ad_revenue REAL NOT NULL);" +
        "CREATE INDEX IF NOT EXISTS impressions_session ON impressions(session_key);" +
        "CREATE TABLE IF NOT EXISTS performance_reports (id INTEGER PRIMARY KEY AUTOINCREMENT, device_model TEXT NOT NULL, device_os TEXT NOT NULL, quality_setting INTEGER NOT NULL, initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL, received_at TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS payments (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, is_subscription INTEGER NOT NULL, receipt TEXT NOT NULL, price TEXT, currency TEXT, user_initiated INTEGER NOT NULL, received_at TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS push_tokens (player_id INTEGER PRIMARY KEY, push_token TEXT NOT NULL, updated_at TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS ab_test_attributes (player_id INTEGER PRIMARY KEY, ab_test_id INTEGER NOT NULL, ab_test_group INTEGER NOT NULL, updated_at TEXT NOT NULL);" +
        "CREATE TABLE IF NOT EXISTS advertiser_ids (player_id INTEGER PRIMARY KEY, advertiser_id TEXT NOT NULL, updated_at TEXT NOT NULL);";

    // Files from before progress records were kept once: fold their copies into one row each.
    private static void MakeProgressRecordsUnique(SqliteConnection connection)
    {
        using var probe = connection.CreateCommand();
        // The index doubles as the mark that the fold is done. A new file lacks it too and takes
        // the same path, folding no rows and just gaining the index.
        probe.CommandText = "SELECT COUNT(*) FROM pragma_index_list('progress_records') WHERE name = 'progress_records_identity'";
        if ((long)probe.ExecuteScalar()! > 0)
            return;
        // The fold below sums deliveries, so the column has to exist first. Rows from before it
        // get the default 1, which counts each old copy as one delivery.
        AddColumnIfMissing(connection, "progress_records", "deliveries", "INTEGER NOT NULL DEFAULT 1");
        // The fold and the index commit together. If any step fails, the rows stay as they were
        // and, with no index present, the next construction tries again.
        using var tx = connection.BeginTransaction();
        using var fold = connection.CreateCommand();
        // The order matters: the sum is taken while the copies still exist and goes to the lowest
        // id of each group, then the other copies are deleted, and only then can the unique index
        // be built. Three equal rows with ids 4, 9 and 12 and one delivery each end as row 4 with
        // deliveries 3. The identity columns are all NOT NULL, so the row comparison matches the
        // same rows that GROUP BY puts together.
        fold.CommandText =
            $"UPDATE progress_records SET deliveries = (SELECT SUM(p.deliveries) FROM progress_records p WHERE (p.player_id, p.step_name, p.status, p.step_count, p.step_duration) = (progress_records.player_id, progress_records.step_name, progress_records.status, progress_records.step_count, progress_records.step_duration)) " +
            $"WHERE id IN (SELECT MIN(id) FROM progress_records GROUP BY {ProgressIdentity});" +
            $"DELETE FROM progress_records WHERE id NOT IN (SELECT MIN(id) FROM progress_records GROUP BY {ProgressIdentity});" +
            $"CREATE UNIQUE INDEX progress_records_identity ON progress_records({ProgressIdentity});";
        fold.ExecuteNonQuery();
        tx.Commit();
    }

    public bool PlayerExists(long playerId)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        // EXISTS yields one row holding 1 or 0 for known and unknown players alike, so the scalar
        // is never null.
        cmd.CommandText = "SELECT EXISTS (SELECT 1 FROM players WHERE player_id = $player)";
        cmd.Parameters.AddWithValue("$player", playerId);
        return (long)cmd.ExecuteScalar()! == 1;
    }

    // The columns that make a progress record the same record: see AddProgress.
    private const string ProgressIdentity = "player_id, step_name, status, step_count, step_duration";

    /// <summary>
    /// Stores each finished step once. The client keeps a finished step, unchanged, until it judges
    /// a post of it delivered, so a record equal in player, step, outcome, count and seconds to one
    /// held already is that step again (a resend after a lost or failed reply) and only counts
    /// another delivery. The record carries no start time; two plays of a step that end the same way
    /// after the same whole seconds, each delivered apart, are one record here.
    /// </summary>
    public void AddProgress(long playerId, IReadOnlyList<NewProgressRecord> records, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        // The batch is stored whole or not at all. The command is created after this on purpose:
        // CreateCommand gives it the connection's current transaction, and executing a command
        // without it would throw.
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        // The conflict target must list exactly the columns of the unique index, hence the shared
        // ProgressIdentity. The insert leaves deliveries to its default of 1, so a record posted
        // three times is one row with deliveries 3 and the first received_at. Equal records within
        // one batch fold the same way.
        cmd.CommandText =
            "INSERT INTO progress_records (player_id, step_name, step_count, step_duration, status, received_at) VALUES ($player, $name, $count, $duration, $status, $at) " +
            $"ON CONFLICT({ProgressIdentity}) DO UPDATE SET deliveries = deliveries + 1";
        // These four are rebound for each record; the player and the time are set once, being the
        // same for the whole batch.
        var name = cmd.Parameters.Add("$name", SqliteType.Text);
        var count = cmd.Parameters.Add("$count", SqliteType.Integer);
        var duration = cmd.Parameters.Add("$duration", SqliteType.Integer);
        var status = cmd.Parameters.Add("$status", SqliteType.Integer);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        foreach (var record in records)
        {
            name.Value = record.StepName;
            count.Value = record.StepCount;
            duration.Value = record.StepDuration;
            status.Value = record.Status;
            cmd.ExecuteNonQuery();
        }

        tx.Commit();
    }

    /// <summary>
    /// A legacy report carries no key, so each call adds a row. SessionsPerDay later takes
    /// received_at as the moment such a session ended.
    /// </summary>
    public void AddSession(long playerId, int duration, int rewardedWatched, int interstitialWatched, int bannerWatched, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "INSERT INTO sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at) VALUES ($player, $duration, $rewarded, $interstitial, $banner, $at)";
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$duration", duration);
        cmd.Parameters.AddWithValue("$rewarded", rewardedWatched);
        cmd.Parameters.AddWithValue("$interstitial", interstitialWatched);
        cmd.Parameters.AddWithValue("$banner", bannerWatched);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores each record once by its key; a key seen before only counts another delivery, so a
    /// client resending after a lost reply changes nothing. Its impressions come in with the first delivery.
    /// </summary>
    public void AddSessionRecords(long playerId, IReadOnlyList<NewSessionRecord> records, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        // A record and its impressions must commit together. Were the key stored without them, a
        // resend would find the key known and skip the impressions for good.
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        // DO NOTHING makes a known key report 0 changed rows, which is how the loop tells a resend
        // from a first delivery. A DO UPDATE here would report 1 in both cases and hide the
        // difference.
        insert.CommandText =
            "INSERT INTO session_records (session_key, player_id, duration, impression_data, deliveries, received_at) VALUES ($key, $player, $duration, $data, 1, $at) " +
            "ON CONFLICT(session_key) DO NOTHING";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var duration = insert.Parameters.Add("$duration", SqliteType.Integer);
        var data = insert.Parameters.Add("$data", SqliteType.Text);
        insert.Parameters.AddWithValue("$player", playerId);
        insert.Parameters.AddWithValue("$at", Text(receivedAt));

        using var again = connection.CreateCommand();
        again.CommandText = "UPDATE session_records SET deliveries = deliveries + 1 WHERE session_key = $key";
        var againKey = again.Parameters.Add("$key", SqliteType.Text);

        using var impression = connection.CreateCommand();
        impression.CommandText =
            "INSERT INTO impressions (session_key, ad_network, ad_unit_format, watch_count, ad_revenue) VALUES ($key, $network, $format, $count, $revenue)";
        var impressionKey = impression.Parameters.Add("$key", SqliteType.Text);
        var network = impression.Parameters.Add("$network", SqliteType.Text);
        var format = impression.Parameters.Add("$format", SqliteType.Text);
        var watchCount = impression.Parameters.Add("$count", SqliteType.Integer);
        var revenue = impression.Parameters.Add("$revenue", SqliteType.Real);

        foreach (var record in records)
        {
            key.Value = record.Key;
            duration.Value = record.Duration;
            data.Value = record.ImpressionData;
            // Nothing inserted means the key is already held, perhaps from earlier in this same
            // list. Only the delivery count rises: player, duration, impression data and
            // received_at stay as first stored, and the continue keeps the impressions from being
            // added twice.
            if (insert.ExecuteNonQuery() == 0)
            {
                againKey.Value = record.Key;
                again.ExecuteNonQuery();
                continue;
            }

            // The session record is in by now, as it must be: impressions.session_key refers to
            // it.
            foreach (var item in record.Impressions)
            {
                impressionKey.Value = record.Key;
                network.Value = item.AdNetwork;
                format.Value = item.AdUnitFormat;
                watchCount.Value = item.WatchCount;
                revenue.Value = item.AdRevenue;
                impression.ExecuteNonQuery();
            }
        }

        tx.Commit();
    }

    /// <summary>Marks the records of these keys confirmed (the first confirmation's time stays); returns the keys it knew.</summary>
    public IReadOnlyList<string> ConfirmSessionRecords(IReadOnlyList<string> keys, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        // COALESCE keeps a time that is already set, yet the row still matches and counts as
        // updated, so a key confirmed before is reported as known again.
        cmd.CommandText =
            "UPDATE session_records SET confirmed_at = COALESCE(confirmed_at, $at) WHERE session_key = $key";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        var known = new List<string>();
        foreach (var k in keys)
        {
            key.Value = k;
            // Zero rows means no record has this key; it is left out of the result and raises no
            // error. Known keys come back in the order given, and one given twice comes back
            // twice.
            if (cmd.ExecuteNonQuery() > 0)
                known.Add(k);
        }

        tx.Commit();
        return known;
    }

    /// <summary>
    /// The report names no player, so its row stands alone and cannot be filtered by player later.
    /// </summary>
    public void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        cmd.CommandText =
            "INSERT INTO performance_reports (device_model, device_os, quality_setting, initial_fps, final_fps, received_at) VALUES ($model, $os, $quality, $initial, $final, $at)";
        cmd.Parameters.AddWithValue("$model", deviceModel);
        cmd.Parameters.AddWithValue("$os", deviceOs);
        cmd.Parameters.AddWithValue("$quality", qualitySetting);
        cmd.Parameters.AddWithValue("$initial", initialFps);
        cmd.Parameters.AddWithValue("$final", finalFps);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        cmd.ExecuteNonQuery();
    }

    /// <returns>The payment's row id.</returns>
    public long AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        // RETURNING hands back the new id from the insert itself, so no second query is needed.
        cmd.CommandText =
            "INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at) VALUES ($player, $subscription, $receipt, $price, $currency, $user, $at) RETURNING id";
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$subscription", isSubscription ? 1 : 0);
        cmd.Parameters.AddWithValue("$receipt", receipt);
        // A missing price or currency has to be passed as DBNull: the provider rejects a parameter
        // whose value is a plain null.
        cmd.Parameters.AddWithValue("$price", (object?)price ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$currency", (object?)currency ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$user", userInitiated ? 1 : 0);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        // SQLite integers arrive as long, so the unboxing cast must be to long and not int.
        return (long)cmd.ExecuteScalar()!;
    }

    // Attributes are the player's current values: a later report replaces the earlier one.
    public void SetPushToken(long playerId, string pushToken, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO push_tokens (player_id, push_token, updated_at) VALUES ($player, $a, $at) " +
            "ON CONFLICT(player_id) DO UPDATE SET push_token = excluded.push_token, updated_at = excluded.updated_at",
            playerId, pushToken, null, receivedAt);

    /// <summary>
    /// Test id and group are replaced in one statement, so a stored group always belongs to the
    /// test id beside it.
    /// </summary>
    public void SetAbTestAttributes(long playerId, int abTestId, int abTestGroup, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO ab_test_attributes (player_id, ab_test_id, ab_test_group, updated_at) VALUES ($player, $a, $b, $at) " +
            "ON CONFLICT(player_id) DO UPDATE SET ab_test_id = excluded.ab_test_id, ab_test_group = excluded.ab_test_group, updated_at = excluded.updated_at",
            playerId, abTestId, abTestGroup, receivedAt);

    /// <summary>
    /// In the conflict clause, excluded stands for the row that was about to be inserted, that is,
    /// the newly reported value. The last write wins; the times are not compared.
    /// </summary>
    public void SetAdvertiserId(long playerId, string advertiserId, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO advertiser_ids (player_id, advertiser_id, updated_at) VALUES ($player, $a, $at) " +
            "ON CONFLICT(player_id) DO UPDATE SET advertiser_id = excluded.advertiser_id, updated_at = excluded.updated_at",
            playerId, advertiserId, null, receivedAt);

    /// <summary>
    /// Shared by the three setters. The SQL is fixed text that names $player, $a and $at, and $b
    /// only when a second value is passed.
    /// </summary>
    private void Upsert(string sql, long playerId, object a, object? b, DateTimeOffset receivedAt)
    {
        using var lease = BeginWrite();
        var connection = lease.Connection;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$a", a);
        // Null means the statement has no $b, not that a null should be stored: SQL that names $b
        // would fail for want of a value.
        if (b is not null)
            cmd.Parameters.AddWithValue("$b", b);
        cmd.Parameters.AddWithValue("$at", Text(receivedAt));
        cmd.ExecuteNonQuery();
    }
}
