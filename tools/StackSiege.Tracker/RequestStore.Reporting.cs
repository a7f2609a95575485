/*
 * Writes reported progress, sessions, performance, payments and player attributes to the database.
 * A write method takes a turn from the dialect, works on that turn's connection and gives it back
 * on return; methods that take a batch also wrap it in one transaction, so a failure part way
 * leaves none of it. Repeated progress and session records are recognised by ON CONFLICT clauses
 * and counted as deliveries. AddProgress also maintains the funnel tables that ProgressFunnel
 * reads, and the end times stored here are what SessionsPerDay groups by.
 */
using System.Globalization;
using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker;

public sealed partial class RequestStore
{
    // The columns that make a progress record the same record: see AddProgress.
    internal const string ProgressIdentity = "player_id, step_name, status, step_count, step_duration";

    public bool PlayerExists(long playerId)
    {
        using var connection = _dialect.OpenRead();
        using var cmd = connection.Command("SELECT 1 FROM players WHERE player_id = @player");
        cmd.Add("@player", playerId);
        // The query selects a constant, so the scalar is null exactly when no row matched.
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Stores each finished step once. The client keeps a finished step, unchanged, until it judges
    /// a post of it delivered, so a record equal in player, step, outcome, count and seconds to one
    /// held already is that step again (a resend after a lost or failed reply) and only counts
    /// another delivery. The record carries no start time; two plays of a step that end the same way
    /// after the same whole seconds, each delivered apart, are one record here. A new finished level
    /// step also counts in the funnel's figures, its player once per step.
    /// </summary>
    public void AddProgress(long playerId, IReadOnlyList<NewProgressRecord> records, DateTimeOffset receivedAt)
    {
        // One order for every writer, so concurrent posts never wait on each other in a circle.
        var ordered = records.GroupBy(r => r).Select(g => (Record: g.Key, Copies: g.Count()))
            .OrderBy(r => r.Record.StepName, StringComparer.Ordinal).ThenBy(r => r.Record.Status).ThenBy(r => r.Record.StepCount).ThenBy(r => r.Record.StepDuration)
            .ToList();
        // Disposal runs in reverse order: the commands, then the transaction, then the turn, so
        // the transaction is over before the turn is given up.
        using var turn = _dialect.BeginWrite();
        var connection = turn.Connection;
        // The record, its delivery count and the funnel figures must change together. If anything
        // throws before Commit, disposing the transaction rolls all of it back, and a resend then
        // counts as new.
        using var tx = connection.BeginTransaction();
        // RETURNING yields an id only for a row really inserted; on a conflict there is no row.
        // That is how the loop tells a new record from a known one without a separate lookup.
        using var insert = connection.Command(
            "INSERT INTO progress_records (player_id, step_name, step_count, step_duration, status, received_at, finish_seconds) " +
            "VALUES (@player, @name, @count, @duration, @status, @at, @seconds) " +
            $"ON CONFLICT ({ProgressIdentity}) DO NOTHING RETURNING id", tx);
        insert.Add("@player", playerId);
        insert.Add("@at", _dialect.Time(receivedAt));
        // Parameters are created once and given new values per record, so one command serves the
        // whole batch.
        var name = insert.Add("@name");
        var count = insert.Add("@count");
        var duration = insert.Add("@duration");
        var status = insert.Add("@status");
        var seconds = insert.Add("@seconds");

        // The WHERE clause must match on the same five columns as ProgressIdentity, or deliveries
        // would be added to the wrong rows.
        using var again = connection.Command(
            "UPDATE progress_records SET deliveries = deliveries + @times " +
            "WHERE player_id = @player AND step_name = @name AND status = @status AND step_count = @count AND step_duration = @duration", tx);
        again.Add("@player", playerId);
        var againTimes = again.Add("@times");
        var againName = again.Add("@name");
        var againStatus = again.Add("@status");
        var againCount = again.Add("@count");
        var againDuration = again.Add("@duration");

        // Holds one row per step and player. A later finish of the same step conflicts and affects
        // no rows, which keeps a player from being counted twice.
        using var finisher = connection.Command("INSERT INTO step_finishers (step_name, player_id) VALUES (@name, @player) ON CONFLICT DO NOTHING", tx);
        finisher.Add("@player", playerId);
        var finisherName = finisher.Add("@name");

        // Here excluded.players is the 1 or 0 offered by this insert. A step at 10 players and 12
        // records goes to 10 and 13 when a player who had finished it before adds a different
        // finish.
        using var funnel = connection.Command(
            "INSERT INTO funnel_steps (step_name, players, records) VALUES (@name, @players, 1) " +
            "ON CONFLICT (step_name) DO UPDATE SET players = funnel_steps.players + excluded.players, records = funnel_steps.records + 1", tx);
        var funnelName = funnel.Add("@name");
        var funnelPlayers = funnel.Add("@players");

        // One row per step and distinct time, with how many records took that long. ProgressFunnel
        // walks these in order to find the median without reading the progress records themselves.
        using var histogram = connection.Command(
            "INSERT INTO funnel_seconds (step_name, seconds, records) VALUES (@name, @seconds, 1) " +
            "ON CONFLICT (step_name, seconds) DO UPDATE SET records = funnel_seconds.records + 1", tx);
        var histogramName = histogram.Add("@name");
        var histogramSeconds = histogram.Add("@seconds");

        foreach (var (record, copies) in ordered)
        {
            name.Value = record.StepName;
            count.Value = record.StepCount;
            duration.Value = record.StepDuration;
            status.Value = record.Status;
            // Average seconds per finish: 95 seconds over 2 finishes gives 47.5. The 1.0 keeps the
            // fraction, and Max makes a count of 0 divide by 1.
            seconds.Value = record.StepDuration * 1.0 / Math.Max(record.StepCount, 1);
            var isNew = insert.ExecuteScalar() is not null;
            // Equal records within one post were grouped, so copies may exceed 1. Three copies of
            // a new record make one insert and two further deliveries; three of a known record
            // make three deliveries.
            var resent = isNew ? copies - 1 : copies;
            if (resent > 0)
            {
                againTimes.Value = resent;
                againName.Value = record.StepName;
                againStatus.Value = record.Status;
                againCount.Value = record.StepCount;
                againDuration.Value = record.StepDuration;
                again.ExecuteNonQuery();
            }

            // A resend must stop here, since the funnel counted the record when it was first
            // inserted. Other statuses and names that are not level steps stay out of the funnel
            // too.
            if (!isNew || record.Status != 1 || LevelStep.Number(record.StepName) is null)
                continue;
            finisherName.Value = record.StepName;
            funnelName.Value = record.StepName;
            // Runs the finisher insert and uses its row count: 1 for this player's first finish of
            // the step, 0 afterwards. It must run before the funnel command, which needs the
            // answer.
            funnelPlayers.Value = finisher.ExecuteNonQuery() > 0 ? 1 : 0;
            funnel.ExecuteNonQuery();
            histogramName.Value = record.StepName;
            // The same average that was stored as finish_seconds, so the histogram agrees with the
            // progress rows.
            histogramSeconds.Value = seconds.Value;
            histogram.ExecuteNonQuery();
        }

        tx.Commit();
    }

    public void AddSession(long playerId, int duration, int rewardedWatched, int interstitialWatched, int bannerWatched, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        using var cmd = turn.Connection.Command(
            "INSERT INTO sessions (player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at, ended) VALUES (@player, @duration, @rewarded, @interstitial, @banner, @at, @ended)");
        cmd.Add("@player", playerId);
        cmd.Add("@duration", duration);
        cmd.Add("@rewarded", rewardedWatched);
        cmd.Add("@interstitial", interstitialWatched);
        cmd.Add("@banner", bannerWatched);
        cmd.Add("@at", _dialect.Time(receivedAt));
        // A legacy report has no key that tells a time, so its arrival stands for its end.
        // SessionsPerDay subtracts the duration to get the start: 600 seconds arriving at 10:10
        // began at 10:00.
        cmd.Add("@ended", receivedAt.ToUnixTimeSeconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores each record once by its key; a key seen before only counts another delivery, so a
    /// client resending after a lost reply changes nothing. Its impressions come in with the first delivery.
    /// </summary>
    public void AddSessionRecords(long playerId, IReadOnlyList<NewSessionRecord> records, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        var connection = turn.Connection;
        using var tx = connection.BeginTransaction();
        // The conflict is on the key alone, so when a key comes again with another duration or
        // other data, the stored values stay as first delivered.
        using var insert = connection.Command(
            "INSERT INTO session_records (session_key, player_id, duration, impression_data, deliveries, received_at, ended) VALUES (@key, @player, @duration, @data, 1, @at, @ended) " +
            "ON CONFLICT (session_key) DO NOTHING", tx);
        var key = insert.Add("@key");
        var duration = insert.Add("@duration");
        var data = insert.Add("@data");
        var ended = insert.Add("@ended");
        insert.Add("@player", playerId);
        insert.Add("@at", _dialect.Time(receivedAt));

        using var again = connection.Command("UPDATE session_records SET deliveries = deliveries + 1 WHERE session_key = @key", tx);
        var againKey = again.Add("@key");

        using var impression = connection.Command(
            "INSERT INTO impressions (session_key, ad_network, ad_unit_format, watch_count, ad_revenue) VALUES (@key, @network, @format, @count, @revenue)", tx);
        var impressionKey = impression.Add("@key");
        var network = impression.Add("@network");
        var format = impression.Add("@format");
        var watchCount = impression.Add("@count");
        var revenue = impression.Add("@revenue");

        // Sorting by key gives concurrent posts one order of touching rows. The sort is stable, so
        // if a key occurs twice in a post, the first occurrence is stored and the second counts as
        // a delivery.
        foreach (var record in records.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            key.Value = record.Key;
            duration.Value = record.Duration;
            data.Value = record.ImpressionData;
            // Taken from the key where possible, so a record delivered days late still counts on
            // the day it was played.
            ended.Value = SessionEnd(record.Key, receivedAt);
            // No row affected means the key is already held. The continue below also skips the
            // impressions, whose insert has no conflict clause and would otherwise add their views
            // and revenue again.
            if (insert.ExecuteNonQuery() == 0)
            {
                againKey.Value = record.Key;
                again.ExecuteNonQuery();
                continue;
            }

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

    /// <summary>
    /// When a session record's session ended, in Unix seconds: the time its key tells (the client
    /// makes keys as "prefix_seconds"), unless that is implausible (after it arrived or over 400 days
    /// before), and otherwise when it arrived.
    /// </summary>
    internal static long SessionEnd(string key, DateTimeOffset receivedAt)
    {
        var received = receivedAt.ToUnixTimeSeconds();
        // The first underscore splits the key, so a prefix with an underscore of its own leaves
        // non-digits in the rest and falls back to the arrival time.
        var underscore = key.IndexOf('_', StringComparison.Ordinal);
        if (underscore < 0)
            return received;
        var digits = key.AsSpan(underscore + 1);
        // Twelve digits always fit in a long, so the parse below cannot overflow. A 13-digit
        // number, such as a time in milliseconds, falls back to the arrival time.
        if (digits.Length is 0 or > 12)
            return received;
        foreach (var c in digits)
        {
            // Signs, spaces and non-ASCII digits are refused here, so the strict parse below
            // cannot throw.
            if (!char.IsAsciiDigit(c))
                return received;
        }

        var made = long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        // A key may be up to 60 seconds ahead of arrival; 34,560,000 is 400 days of 86,400
        // seconds. For an arrival at 1,700,000,000, key times from 1,665,440,001 to 1,700,000,060
        // are kept, and others give the arrival time.
        return made <= received + 60 && made > received - 34_560_000 ? made : received;
    }

    /// <summary>Marks the records of these keys confirmed (the first confirmation's time stays); returns the keys it knew.</summary>
    public IReadOnlyList<string> ConfirmSessionRecords(IReadOnlyList<string> keys, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        var connection = turn.Connection;
        using var tx = connection.BeginTransaction();
        // COALESCE keeps an earlier confirmation time, yet the row still counts as updated. A key
        // confirmed before is therefore reported as known again, and repeating a confirmation
        // gives the same answer.
        using var cmd = connection.Command("UPDATE session_records SET confirmed_at = COALESCE(confirmed_at, @at) WHERE session_key = @key", tx);
        var key = cmd.Add("@key");
        cmd.Add("@at", _dialect.Time(receivedAt));
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var k in keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            key.Value = k;
            if (cmd.ExecuteNonQuery() > 0)
                known.Add(k);
        }

        tx.Commit();
        // Filters the caller's list rather than the sorted one, so order and repeats survive: b,
        // a, b, x with x unknown returns b, a, b. It runs after the commit, so no key is returned
        // unless its confirmation was stored.
        return keys.Where(known.Contains).ToList();
    }

    /// <summary>
    /// A report describes a device and carries no player id, so it cannot be listed by player.
    /// </summary>
    public void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        using var cmd = turn.Connection.Command(
            "INSERT INTO performance_reports (device_model, device_os, quality_setting, initial_fps, final_fps, received_at) VALUES (@model, @os, @quality, @initial, @final, @at)");
        cmd.Add("@model", deviceModel);
        cmd.Add("@os", deviceOs);
        cmd.Add("@quality", qualitySetting);
        cmd.Add("@initial", initialFps);
        cmd.Add("@final", finalFps);
        cmd.Add("@at", _dialect.Time(receivedAt));
        cmd.ExecuteNonQuery();
    }

    /// <returns>The payment's row id.</returns>
    public long AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        using var cmd = turn.Connection.Command(
            "INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at) VALUES (@player, @subscription, @receipt, @price, @currency, @user, @at) RETURNING id");
        cmd.Add("@player", playerId);
        // Stored as 1 or 0, which Payments turns back into a bool by comparing with 1.
        cmd.Add("@subscription", isSubscription ? 1 : 0);
        cmd.Add("@receipt", receipt);
        cmd.Add("@price", price);
        cmd.Add("@currency", currency);
        cmd.Add("@user", userInitiated ? 1 : 0);
        cmd.Add("@at", _dialect.Time(receivedAt));
        // RETURNING makes the new id the scalar result; Convert accepts whichever integer type the
        // database provider boxes it as.
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // Attributes are the player's current values: a later report replaces the earlier one.
    public void SetPushToken(long playerId, string pushToken, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO push_tokens (player_id, push_token, updated_at) VALUES (@player, @a, @at) " +
            "ON CONFLICT (player_id) DO UPDATE SET push_token = excluded.push_token, updated_at = excluded.updated_at",
            playerId, pushToken, null, receivedAt);

    /// <summary>
    /// Test and group are replaced together, so a stored group belongs to the test beside it. There
    /// is one row per player: after test 3 group 1, a report of test 4 group 2 leaves only the
    /// latter.
    /// </summary>
    public void SetAbTestAttributes(long playerId, int abTestId, int abTestGroup, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO ab_test_attributes (player_id, ab_test_id, ab_test_group, updated_at) VALUES (@player, @a, @b, @at) " +
            "ON CONFLICT (player_id) DO UPDATE SET ab_test_id = excluded.ab_test_id, ab_test_group = excluded.ab_test_group, updated_at = excluded.updated_at",
            playerId, abTestId, abTestGroup, receivedAt);

    public void SetAdvertiserId(long playerId, string advertiserId, DateTimeOffset receivedAt) =>
        Upsert(
            "INSERT INTO advertiser_ids (player_id, advertiser_id, updated_at) VALUES (@player, @a, @at) " +
            "ON CONFLICT (player_id) DO UPDATE SET advertiser_id = excluded.advertiser_id, updated_at = excluded.updated_at",
            playerId, advertiserId, null, receivedAt);

    private void Upsert(string sql, long playerId, object a, object? b, DateTimeOffset receivedAt)
    {
        using var turn = _dialect.BeginWrite();
        using var cmd = turn.Connection.Command(sql);
        cmd.Add("@player", playerId);
        cmd.Add("@a", a);
        if (b is not null)
            cmd.Add("@b", b);
        cmd.Add("@at", _dialect.Time(receivedAt));
        cmd.ExecuteNonQuery();
    }
}
