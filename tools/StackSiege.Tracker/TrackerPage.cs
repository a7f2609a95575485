/*
 * Builds one HTML status page from a RequestStore. Render wraps the string from Build as an HTTP
 * result. Build appends the head, the two charts and then the tables to one StringBuilder, so the
 * order of its calls is the order on the page. Each table goes through Table, which turns a row
 * into strings with the caller's lambda and encodes them. No state is kept between calls, so each
 * load queries the store again.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace StackSiege.Tracker;

/// <summary>
/// A read-only overview of what the client sent: two charts, then the tables newest first. Every stored value came from a
/// client and is HTML-encoded; the page has no scripts and forbids them. No secret is stored, so
/// none can show; push tokens, receipts and advertiser ids stay off the page too.
/// </summary>
public static class TrackerPage
{
    /// <summary>
    /// Passed to the store as the row limit of each table query and also printed in the intro, so
    /// the text follows a change here.
    /// </summary>
    public const int RowsPerTable = 50;

    /// <summary>Level steps the funnel shows at most, from L001.</summary>
    public const int FunnelSteps = 40;

    /// <summary>Days the sessions chart shows, up to the latest report.</summary>
    public const int SessionDays = 14;

    public static IResult Render(RequestStore store)
    {
        var html = Build(store);
        return Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8);
    }

    public static string Build(RequestStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>StackSiege tracker</title>")
            .Append("<style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse;margin-bottom:1.5em}")
            .Append("td,th{border:1px solid #ccc;padding:2px 6px;text-align:left;font-size:90%}th{background:#eee}</style>")
            .Append("</head><body><h1>StackSiege tracker</h1>")
            .Append("<p>Charts from every stored record; below them the latest ").Append(RowsPerTable).Append(" rows of each table, newest first. Reload to refresh.</p>");

        page.Append("<h2>Progression funnel</h2>");
        TrackerCharts.Funnel(page, store.ProgressFunnel(FunnelSteps));
        page.Append("<h2>Sessions per day</h2>");
        TrackerCharts.SessionsPerDay(page, store.SessionsPerDay(SessionDays));

        // Headings and cells are matched by position alone and the compiler does not compare them,
        // so a new column must go into both arrays at the same index.
        Table(page, "Players", ["player", "device", "created"],
            store.Players(RowsPerTable), p => [Id(p.PlayerId), p.DeviceId, Time(p.CreatedAt)]);
        Table(page, "Progress records", ["id", "player", "step", "count", "duration (s)", "status", "received"],
            store.ProgressRecords(RowsPerTable), r => [Id(r.Id), Id(r.PlayerId), r.StepName, Id(r.StepCount), Id(r.StepDuration), Id(r.Status), Time(r.ReceivedAt)]);
        // A session without a ConfirmedAt shows "no" in the last column instead of a time.
        Table(page, "Session records", ["key", "player", "duration (s)", "impressions", "deliveries", "received", "confirmed"],
            store.SessionRecords(RowsPerTable), r => [r.Key, Id(r.PlayerId), Id(r.Duration), r.ImpressionData, Id(r.Deliveries), Time(r.ReceivedAt), r.ConfirmedAt is { } c ? Time(c) : "no"]);
        // "R" writes enough digits to read the same number back, and the invariant culture keeps
        // the decimal point on any host: 0.0125 stays "0.0125".
        Table(page, "Impressions", ["session", "ad network", "ad unit format", "watches", "revenue"],
            store.Impressions(RowsPerTable), i => [i.SessionKey, i.AdNetwork, i.AdUnitFormat, Id(i.WatchCount), i.AdRevenue.ToString("R", CultureInfo.InvariantCulture)]);
        Table(page, "Sessions (legacy)", ["id", "player", "duration (s)", "rewarded", "interstitial", "banner", "received"],
            store.Sessions(RowsPerTable), s => [Id(s.Id), Id(s.PlayerId), Id(s.Duration), Id(s.RewardedWatched), Id(s.InterstitialWatched), Id(s.BannerWatched), Time(s.ReceivedAt)]);
        Table(page, "Performance reports", ["id", "device model", "device OS", "quality", "initial fps", "final fps", "received"],
            store.Performance(RowsPerTable), r => [Id(r.Id), r.DeviceModel, r.DeviceOs, Id(r.QualitySetting), Id(r.InitialFps), Id(r.FinalFps), Time(r.ReceivedAt)]);

        page.Append("</body></html>");
        return page.ToString();
    }

    /// <summary>
    /// Rows are written in the order given. Encoding happens here, so lambdas must return raw text:
    /// an already encoded "&amp;amp;" would show up literally as "&amp;amp;". A null cell becomes
    /// an empty one.
    /// </summary>
    private static void Table<T>(StringBuilder page, string title, string[] headings, IReadOnlyList<T> rows, Func<T, string[]> cells)
    {
        page.Append("<h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>");
        if (rows.Count == 0)
        {
            page.Append("<p>None yet.</p>");
            return;
        }

        page.Append("<table><tr>");
        foreach (var heading in headings)
            page.Append("<th>").Append(WebUtility.HtmlEncode(heading)).Append("</th>");
        page.Append("</tr>");
        foreach (var row in rows)
        {
            page.Append("<tr>");
            foreach (var cell in cells(row))
                page.Append("<td>").Append(WebUtility.HtmlEncode(cell)).Append("</td>");
            page.Append("</tr>");
        }

        page.Append("</table>");
    }

    /// <summary>
    /// Also formats counts, durations and status codes; int values widen to long. No group
    /// separators: 10000 gives "10000".
    /// </summary>
    private static string Id(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts to UTC first, because the Z is a literal and would otherwise mislabel an offset
    /// time: 14:30 at +02:00 prints as 12:30:00Z. Fractions of a second are dropped.
    /// </summary>
    private static string Time(DateTimeOffset value) => value.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
