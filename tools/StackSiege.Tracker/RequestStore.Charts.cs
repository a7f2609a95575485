using System.Globalization;
using Microsoft.Data.Sqlite;

namespace StackSiege.Tracker;

// Figures for the page's charts, made from the stored records.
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
        var players = new Dictionary<int, HashSet<long>>();
        var seconds = new Dictionary<int, List<double>>();
        using (var connection = Open())
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText =
                "SELECT player_id, step_name, step_duration, step_count FROM progress_records " +
                "WHERE status = 1 AND step_name GLOB 'L[0-9][0-9][0-9]*' AND length(step_name) <= 10";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                if (!int.TryParse(reader.GetString(1).AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1 || level > maxSteps)
                    continue;
                if (!players.TryGetValue(level, out var who))
                {
                    players[level] = who = [];
                    seconds[level] = [];
                }

                who.Add(reader.GetInt64(0));
                seconds[level].Add(reader.GetInt64(2) / (double)Math.Max(1, reader.GetInt64(3)));
            }
        }

        var steps = new List<FunnelStep>();
        var highest = players.Count == 0 ? 0 : players.Keys.Max();
        for (var level = 1; level <= highest; level++)
        {
            steps.Add(players.TryGetValue(level, out var who)
                ? new FunnelStep(level, who.Count, Median(seconds[level]))
                : new FunnelStep(level, 0, 0));
        }

        return steps;
    }

    /// <summary>
    /// Sessions per UTC day for the <paramref name="days"/> days up to the latest report. A session
    /// is a run of one player's reports (session records and legacy reports) with no more than
    /// <see cref="SessionGap"/> between the end of one and the start of the next; it counts on the
    /// day it began, with the seconds of all its reports.
    /// </summary>
    public IReadOnlyList<SessionDay> SessionsPerDay(int days)
    {
        var reports = new List<(long Player, long End, long Seconds)>();
        var lastReceived = long.MinValue;
        using (var connection = Open())
        {
            Read(connection, "SELECT player_id, session_key, duration, received_at FROM session_records", reader =>
            {
                // The key ends in the client's clock (server-adjusted) at the moment the record was made.
                var key = reader.GetString(1);
                var cut = key.LastIndexOf('_');
                var received = Time(reader, 3).ToUnixTimeSeconds();
                lastReceived = Math.Max(lastReceived, received);
                // A record may wait on the device for days, but it cannot have been made after it arrived.
                var end = cut >= 0 && long.TryParse(key.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var made) && made <= received + 60 && made > received - 400L * 86400
                    ? made
                    : received;
                reports.Add((reader.GetInt64(0), end, reader.GetInt64(2)));
            });
            Read(connection, "SELECT player_id, received_at, duration FROM sessions", reader =>
            {
                var received = Time(reader, 1).ToUnixTimeSeconds();
                lastReceived = Math.Max(lastReceived, received);
                reports.Add((reader.GetInt64(0), received, reader.GetInt64(2)));
            });
        }

        if (reports.Count == 0)
            return [];
        reports.Sort((a, b) => a.Player != b.Player ? a.Player.CompareTo(b.Player) : a.End.CompareTo(b.End));

        var sessions = new List<(long Start, long Seconds)>();
        for (var i = 0; i < reports.Count;)
        {
            var (player, end, length) = reports[i];
            var start = end - length;
            var lastEnd = end;
            for (i++; i < reports.Count && reports[i].Player == player && reports[i].End - reports[i].Seconds - lastEnd <= (long)SessionGap.TotalSeconds; i++)
            {
                length += reports[i].Seconds;
                lastEnd = Math.Max(lastEnd, reports[i].End);
            }

            sessions.Add((start, length));
        }

        var latest = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(lastReceived).UtcDateTime);
        var first = latest.AddDays(1 - days);
        var byDay = new Dictionary<DateOnly, List<double>>();
        foreach (var (start, seconds) in sessions)
        {
            var day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(start).UtcDateTime);
            if (day < first || day > latest)
                continue;
            if (!byDay.TryGetValue(day, out var lengths))
                byDay[day] = lengths = [];
            lengths.Add(seconds);
        }

        var result = new List<SessionDay>(days);
        for (var day = first; day <= latest; day = day.AddDays(1))
            result.Add(byDay.TryGetValue(day, out var lengths) ? new SessionDay(day, lengths.Count, Median(lengths)) : new SessionDay(day, 0, 0));
        return result;
    }

    private static void Read(SqliteConnection connection, string sql, Action<SqliteDataReader> row)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            row(reader);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        var middle = values.Count / 2;
        return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
    }
}
