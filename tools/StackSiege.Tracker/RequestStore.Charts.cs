namespace StackSiege.Tracker;

// Figures for the page's charts. SQLite sorts and counts; rows stream through here one at a
// time, so a page view costs little memory however many records the file holds.
public sealed partial class RequestStore
{
    /// <summary>Two reports of one player this close together belong to one session.</summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(5);

    // Finished level steps ("L" and digits only) up to $max, one value per record: its seconds per finish.
    private const string FinishedSteps =
        "SELECT step_name, player_id, step_duration * 1.0 / max(step_count, 1) AS seconds FROM progress_records " +
        "WHERE status = 1 AND step_name GLOB 'L[0-9][0-9][0-9]*' AND substr(step_name, 2) NOT GLOB '*[^0-9]*' " +
        "AND length(step_name) <= 10 AND CAST(substr(step_name, 2) AS INTEGER) BETWEEN 1 AND $max";

    /// <summary>
    /// Level steps L001 up to the highest one any player finished (at most <paramref name="maxSteps"/>),
    /// each with the players who finished it and the median seconds a finish took. A record merged
    /// from several finishes counts its average.
    /// </summary>
    public IReadOnlyList<FunnelStep> ProgressFunnel(int maxSteps)
    {
        var found = new Dictionary<int, FunnelStep>();
        using (var connection = Open())
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText =
                $"WITH finished AS ({FinishedSteps}), " +
                "ranked AS (SELECT step_name, seconds, ROW_NUMBER() OVER (PARTITION BY step_name ORDER BY seconds) AS rank, COUNT(*) OVER (PARTITION BY step_name) AS total FROM finished), " +
                "medians AS (SELECT step_name, AVG(seconds) AS median FROM ranked WHERE rank IN ((total + 1) / 2, (total + 2) / 2) GROUP BY step_name) " +
                "SELECT CAST(substr(f.step_name, 2) AS INTEGER), COUNT(DISTINCT f.player_id), m.median FROM finished f JOIN medians m ON m.step_name = f.step_name GROUP BY f.step_name";
            cmd.Parameters.AddWithValue("$max", maxSteps);
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                // "L0001" and "L001" name the same level; the funnel counts it once, by its larger count.
                var step = new FunnelStep(reader.GetInt32(0), reader.GetInt32(1), reader.GetDouble(2));
                if (!found.TryGetValue(step.Level, out var other) || other.Players < step.Players)
                    found[step.Level] = step;
            }
        }

        var steps = new List<FunnelStep>();
        var highest = found.Count == 0 ? 0 : found.Keys.Max();
        for (var level = 1; level <= highest; level++)
            steps.Add(found.TryGetValue(level, out var step) ? step : new FunnelStep(level, 0, 0));
        return steps;
    }

    // Every report of a session: the impression-based records (ending when the client made them,
    // which its key tells, unless the key is implausible: made after it arrived or over 400 days
    // before) and the legacy reports (ending when they arrived).
    private const string SessionReports =
        "SELECT player_id, CASE WHEN made <= received + 60 AND made > received - 34560000 THEN made ELSE received END AS ended, duration, received FROM (" +
        "SELECT player_id, duration, CAST(strftime('%s', received_at) AS INTEGER) AS received, " +
        "CASE WHEN instr(session_key, '_') > 0 AND substr(session_key, instr(session_key, '_') + 1) GLOB '[0-9]*' AND substr(session_key, instr(session_key, '_') + 1) NOT GLOB '*[^0-9]*' " +
        "AND length(substr(session_key, instr(session_key, '_') + 1)) <= 12 THEN CAST(substr(session_key, instr(session_key, '_') + 1) AS INTEGER) ELSE NULL END AS made " +
        "FROM session_records) " +
        "UNION ALL SELECT player_id, CAST(strftime('%s', received_at) AS INTEGER), duration, CAST(strftime('%s', received_at) AS INTEGER) FROM sessions";

    /// <summary>
    /// Sessions per UTC day for the <paramref name="days"/> days up to the latest report. A session
    /// is a run of one player's reports (session records and legacy reports) with no more than
    /// <see cref="SessionGap"/> between the end of one and the start of the next; it counts on the
    /// day it began, with the seconds of all its reports.
    /// </summary>
    public IReadOnlyList<SessionDay> SessionsPerDay(int days)
    {
        using var connection = Open();
        long lastReceived;
        using (var latest = connection.CreateCommand())
        {
            latest.CommandText = $"SELECT MAX(received) FROM ({SessionReports})";
            if (latest.ExecuteScalar() is not long value)
                return [];
            lastReceived = value;
        }

        var lastDay = Day(lastReceived);
        var firstDay = lastDay.AddDays(1 - days);
        var byDay = new Dictionary<DateOnly, List<double>>();
        void Count(long start, long seconds)
        {
            var day = Day(start);
            if (day < firstDay || day > lastDay)
                return;
            if (!byDay.TryGetValue(day, out var lengths))
                byDay[day] = lengths = [];
            lengths.Add(seconds);
        }

        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = $"SELECT player_id, ended, duration FROM ({SessionReports}) ORDER BY player_id, ended";
            using var reader = cmd.ExecuteReader();
            long player = 0, start = 0, end = 0, length = 0;
            var open = false;
            var gap = (long)SessionGap.TotalSeconds;
            while (reader.Read())
            {
                var (who, ended, seconds) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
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
        for (var day = firstDay; day <= lastDay; day = day.AddDays(1))
            result.Add(byDay.TryGetValue(day, out var lengths) ? new SessionDay(day, lengths.Count, Median(lengths)) : new SessionDay(day, 0, 0));
        return result;
    }

    private static DateOnly Day(long unixSeconds) =>
        DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(unixSeconds, -62135596800, 253402300799)).UtcDateTime);

    private static double Median(List<double> values)
    {
        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }
}
