/*
 * Lists stored rows, one query method per table, for callers that want plain objects. A method
 * passes Query its SELECT, the column that sets the order, the optional limit and player filter,
 * and a lambda that turns the current row into an object. Query completes the SQL, runs it on a
 * read connection and returns a filled list. The lambdas read columns by position, so a SELECT
 * list and its lambda must change together.
 */
using System.Data.Common;
using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker;

// Reads for tests and the page. Without a limit a query lists everything in arrival order; with
// one it lists that many of the latest, newest first.
public sealed partial class RequestStore
{
    /// <summary>
    /// Order goes by player_id, not created_at, so a limit picks the highest player ids.
    /// </summary>
    public IReadOnlyList<StoredPlayer> Players(int? latest = null) =>
        Query("SELECT player_id, device_id, created_at FROM players", "player_id", latest, null,
            r => new StoredPlayer(r.GetInt64(0), r.GetString(1), Time(r, 2)));

    /// <summary>
    /// Filter and limit combine: latest 5 with playerId 7 gives that player's five newest records,
    /// not player 7's share of the newest five.
    /// </summary>
    public IReadOnlyList<StoredProgressRecord> ProgressRecords(int? latest = null, long? playerId = null) =>
        Query("SELECT id, player_id, step_name, step_count, step_duration, status, received_at, deliveries FROM progress_records", "id", latest, playerId,
            r => new StoredProgressRecord(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6), r.GetInt32(7)));

    /// <summary>Legacy session reports.</summary>
    public IReadOnlyList<StoredSession> Sessions(int? latest = null, long? playerId = null) =>
        Query("SELECT id, player_id, duration, rewarded_watched, interstitial_watched, banner_watched, received_at FROM sessions", "id", latest, playerId,
            r => new StoredSession(r.GetInt64(0), r.GetInt64(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6)));

    /// <summary>
    /// The confirmation time is null until ConfirmSessionRecords has marked the row.
    /// </summary>
    public IReadOnlyList<StoredSessionRecord> SessionRecords(int? latest = null, long? playerId = null) =>
        Query("SELECT id, session_key, player_id, duration, impression_data, deliveries, received_at, confirmed_at FROM session_records", "id", latest, playerId,
            r => new StoredSessionRecord(
                r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5), Time(r, 6),
                r.IsDBNull(7) ? null : Time(r, 7)));

    /// <summary>
    /// Impression rows carry a session key and no player id, so there is no player filter here.
    /// </summary>
    public IReadOnlyList<StoredImpression> Impressions(int? latest = null) =>
        Query("SELECT id, session_key, ad_network, ad_unit_format, watch_count, ad_revenue FROM impressions", "id", latest, null,
            r => new StoredImpression(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetDouble(5)));

    public IReadOnlyList<StoredPerformanceReport> Performance(int? latest = null) =>
        Query("SELECT id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at FROM performance_reports", "id", latest, null,
            r => new StoredPerformanceReport(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6)));

    /// <summary>
    /// Flags are stored as integers, and 1 reads as true; price and currency may be null.
    /// </summary>
    public IReadOnlyList<StoredPayment> Payments(int? latest = null, long? playerId = null) =>
        Query("SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at FROM payments", "id", latest, playerId,
            r => new StoredPayment(
                r.GetInt64(0), r.GetInt64(1), r.GetInt32(2) == 1, r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.GetInt32(6) == 1, Time(r, 7)));

    /// <summary>
    /// Upserts keep one row per player, so this lists current tokens, with the time each was last
    /// reported.
    /// </summary>
    public IReadOnlyList<StoredPlayerAttribute> PushTokens() =>
        Query("SELECT player_id, push_token, updated_at FROM push_tokens", "player_id", null, null,
            r => new StoredPlayerAttribute(r.GetInt64(0), r.GetString(1), Time(r, 2)));

    public IReadOnlyList<StoredAbTestAttributes> AbTestAttributes() =>
        Query("SELECT player_id, ab_test_id, ab_test_group, updated_at FROM ab_test_attributes", "player_id", null, null,
            r => new StoredAbTestAttributes(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), Time(r, 3)));

    public IReadOnlyList<StoredPlayerAttribute> AdvertiserIds() =>
        Query("SELECT player_id, advertiser_id, updated_at FROM advertiser_ids", "player_id", null, null,
            r => new StoredPlayerAttribute(r.GetInt64(0), r.GetString(1), Time(r, 2)));

    /// <summary>
    /// The select text must stop after its FROM clause, because WHERE and ORDER BY are appended to
    /// it. It and orderColumn go into the SQL as they are, so pass constants; the limit and player
    /// id travel as parameters.
    /// </summary>
    private List<T> Query<T>(string select, string orderColumn, int? latest, long? playerId, Func<DbDataReader, T> read)
    {
        // Null does not match this pattern and means no limit; 0 passes and gives an empty list.
        if (latest is < 0)
            throw new ArgumentOutOfRangeException(nameof(latest), "A limit cannot be negative.");
        using var connection = _dialect.OpenRead();
        var where = playerId is null ? "" : " WHERE player_id = @player";
        // With ids 1 to 5, a limit of 2 returns 5 then 4, while no limit returns 1 to 5.
        var order = latest is null ? $" ORDER BY {orderColumn}" : $" ORDER BY {orderColumn} DESC LIMIT @limit";
        using var cmd = connection.Command(select + where + order);
        if (playerId is not null)
            cmd.Add("@player", playerId.Value);
        if (latest is not null)
            cmd.Add("@limit", latest.Value);
        // Rows are copied out before the connection is disposed, so callers hold nothing open.
        var result = new List<T>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            result.Add(read(reader));
        return result;
    }
}
