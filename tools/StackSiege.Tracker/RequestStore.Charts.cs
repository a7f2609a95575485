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

            steps.Add(new FunnelStep(level, step.Players, MedianOfCounts(counts, counts.Sum(c => (long)c.Records))));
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
        // Streamed in the database's order, each day's lengths kept as counts per length: a view's
        // memory grows with the different lengths, not with the sessions of the days shown.
        var byDay = new SortedDictionary<long, int>[days];
        void Count(long start, long seconds)
        {
            var day = Day(start);
            if (day < firstDay || day > lastDay)
                return;
            var lengths = byDay[day.DayNumber - firstDay.DayNumber] ??= [];
            lengths[seconds] = lengths.GetValueOrDefault(seconds) + 1;
        }

        using (var cmd = connection.Command(
            "SELECT player_id, ended, duration FROM session_records WHERE ended >= @from " +
            "UNION ALL SELECT player_id, ended, duration FROM sessions WHERE ended >= @from ORDER BY 1, 2"))
        {
            cmd.Add("@from", from);
            using var reader = cmd.ExecuteReader();
            long player = 0, start = 0, end = 0, length = 0;
            var open = false;
            var gap = (long)SessionGap.TotalSeconds;
            while (reader.Read())
            {
                var (who, ended, seconds) = (reader.GetInt64(0), reader.GetInt64(1), (long)reader.GetInt32(2));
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
        }

        var result = new List<SessionDay>(days);
        for (var i = 0; i < days; i++)
        {
            var day = firstDay.AddDays(i);
            if (byDay[i] is not { } lengths)
            {
                result.Add(new SessionDay(day, 0, 0));
                continue;
            }

            var sessions = lengths.Values.Sum();
            result.Add(new SessionDay(day, sessions, MedianOfCounts(lengths.Select(p => ((double)p.Key, p.Value)), sessions)));
        }

        return result;
    }

    // The median of values given in order with how often each occurs.
    private static double MedianOfCounts(IEnumerable<(double Value, int Count)> counts, long total)
    {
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
