using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker;

// Figures for the page's charts, from the funnel's counts kept as records arrive and the session
// reports of the days shown, read through an index: a view costs about the same whether the store
// holds a thousand records or millions.
public sealed partial class RequestStore
{
    /// <summary>Two reports of one player this close together belong to one session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Level steps L001 up to the highest one any player finished (at most <paramref name="maxSteps"/>),
    /// each with the players who finished it and the median seconds a finish took. A record merged
    /// from several finishes counts its average.
    /// </summary>
    public IReadOnlyList<FunnelStep> ProgressFunnel(int maxSteps)
    {
        using var connection = _dialect.OpenRead();
        // "L0001" and "L001" name the same level; the funnel counts it once, by its larger count.
        var chosen = new Dictionary<int, (string Name, int Players, int Records)>();
        using (var cmd = connection.Command("SELECT step_name, players, records FROM funnel_steps"))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
            {
                var name = reader.GetString(0);
                if (LevelStep.Number(name) is not { } level || level > maxSteps)
                    continue;
                var players = reader.GetInt32(1);
                if (!chosen.TryGetValue(level, out var other) || other.Players < players)
                    chosen[level] = (name, players, reader.GetInt32(2));
            }
        }

        var steps = new List<FunnelStep>();
        var highest = chosen.Count == 0 ? 0 : chosen.Keys.Max();
        using var times = connection.Command("SELECT seconds, records FROM funnel_seconds WHERE step_name = @name ORDER BY seconds");
        var timesName = times.Add("@name");
        var counts = new List<(double Seconds, int Records)>();
        for (var level = 1; level <= highest; level++)
        {
            if (!chosen.TryGetValue(level, out var step))
            {
                steps.Add(new FunnelStep(level, 0, 0));
                continue;
            }

            counts.Clear();
            timesName.Value = step.Name;
            using (var reader = times.ExecuteReader())
            {
                while (reader.Read())
                    counts.Add((reader.GetDouble(0), reader.GetInt32(1)));
            }

            steps.Add(new FunnelStep(level, step.Players, MedianOfCounts(counts)));
        }

        return steps;
    }

    /// <summary>
    /// Sessions per UTC day for the <paramref name="days"/> days up to the latest report. A session
    /// is a run of one player's reports (session records and legacy reports) with no more than
    /// <see cref="SessionGap"/> between the end of one and the start of the next; it counts on the
    /// day it began, with the seconds of all its reports. Only reports that ended from a day before
    /// the first day shown are read: a run that began earlier and went on past midnight into that
    /// day counts from its first report read.
    /// </summary>
    public IReadOnlyList<SessionDay> SessionsPerDay(int days)
    {
        using var connection = _dialect.OpenRead();
        DateTimeOffset? latest = null;
        foreach (var table in new[] { "session_records", "sessions" })
        {
            // Table names from this list only.
            using var cmd = connection.Command($"SELECT MAX(received_at) FROM {table}");
            using var reader = cmd.ExecuteReader();
            if (reader.Read() && !reader.IsDBNull(0) && Time(reader, 0) is var at && (latest is null || at > latest))
                latest = at;
        }

        if (latest is not { } lastReceived)
            return [];
        var lastDay = DateOnly.FromDateTime(lastReceived.UtcDateTime);
        var firstDay = lastDay.AddDays(1 - days);
        var from = new DateTimeOffset(firstDay.AddDays(-1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeSeconds();
        // Both pooled: a page viewed every second would otherwise leave megabytes of garbage each time.
        using var reports = new PooledBuffer<(long Player, long Ended, long Seconds)>();
        using var sessions = new PooledBuffer<(DateOnly Day, long Seconds)>();
        void Count(long start, long seconds)
        {
            var day = Day(start);
            if (day >= firstDay && day <= lastDay)
                sessions.Add((day, seconds));
        }

        // Read in index order and sorted here: the database would sort them on disk first.
        using (var cmd = connection.Command(
            "SELECT player_id, ended, duration FROM session_records WHERE ended >= @from " +
            "UNION ALL SELECT player_id, ended, duration FROM sessions WHERE ended >= @from"))
        {
            cmd.Add("@from", from);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                reports.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt32(2)));
        }

        reports.Items.Sort();
        long player = 0, start = 0, end = 0, length = 0;
        var open = false;
        var gap = (long)SessionGap.TotalSeconds;
        foreach (var (who, ended, seconds) in reports.Items)
        {
            if (open && who == player && ended - seconds - end <= gap)
            {
                length += seconds;
                end = Math.Max(end, ended);
                continue;
            }

            if (open)
                Count(start, length);
            (player, start, end, length, open) = (who, ended - seconds, ended, seconds, true);
        }

        if (open)
            Count(start, length);

        // By day, then by length: each day's sessions are a sorted run to take the median of.
        sessions.Items.Sort();
        var result = new List<SessionDay>(days);
        var next = 0;
        var all = sessions.Items;
        for (var day = firstDay; day <= lastDay; day = day.AddDays(1))
        {
            var first = next;
            while (next < all.Length && all[next].Day == day)
                next++;
            var n = next - first;
            result.Add(n == 0 ? new SessionDay(day, 0, 0) : new SessionDay(day, n, (all[first + (n - 1) / 2].Seconds + all[first + n / 2].Seconds) / 2.0));
        }

        return result;
    }

    // The median of values given in order with how often each occurs.
    private static double MedianOfCounts(List<(double Seconds, int Records)> counts)
    {
        long total = 0;
        foreach (var (_, records) in counts)
            total += records;
        if (total == 0)
            return 0;
        long low = (total - 1) / 2, high = total / 2, seen = 0;
        double? lowValue = null;
        foreach (var (value, records) in counts)
        {
            seen += records;
            if (lowValue is null && seen > low)
                lowValue = value;
            if (seen > high)
                return (lowValue!.Value + value) / 2;
        }

        return lowValue ?? 0;
    }

    private static DateOnly Day(long unixSeconds) =>
        DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unixSeconds, -62135596800, 253402300799)).UtcDateTime);
}
