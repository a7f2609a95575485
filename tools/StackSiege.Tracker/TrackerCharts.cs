/*
 * Appends two charts to a caller's page buffer: horizontal bars for the level steps, and daily
 * bars with a median line for the sessions. Each chart scales its values to the largest in its
 * list, or writes a short paragraph instead when there is nothing to draw. The small helpers below
 * write single SVG elements, and since SVG paints in document order, the order of the calls
 * decides what covers what. Numbers are formatted with the invariant culture, because a decimal
 * comma would break the coordinates.
 */
using System.Globalization;
using System.Text;

namespace StackSiege.Tracker;

/// <summary>
/// The page's charts as inline SVG drawn here, so the page needs no script and nothing from
/// elsewhere. Only numbers and dates reach the drawing, never a text a client sent.
/// </summary>
public static class TrackerCharts
{
    public const string FunnelColour = "#3b7dd8";
    public const string SessionColour = "#e8833a";
    public const string MedianColour = "#2a9d5c";

    private const int Width = 760;

    public static void Funnel(StringBuilder page, IReadOnlyList<FunnelStep> steps)
    {
        if (steps.Count == 0)
        {
            page.Append("<p>No level finished yet.</p>");
            return;
        }

        const int row = 22, top = 26, barLeft = 64, barWidth = 440;
        // At least 1, so that steps which nobody finished do not lead to a division by zero below.
        var most = Math.Max(1, steps.Max(s => s.Players));
        // The drawing grows with the list: three steps give 26 + 3 * 22 + 8 = 100 units.
        var height = top + steps.Count * row + 8;
        Open(page, height, "Players who finished each level step, and the median time a finish took");
        Text(page, barLeft, 16, "players who finished the step", "start", "#555");
        Text(page, Width - 12, 16, "median time", "end", MedianColour);
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var y = top + i * row;
            // The step with the most players fills the whole 440 units; with a maximum of 50, a
            // step of 20 players gets 20 * 440 / 50 = 176.
            var length = step.Players * (double)barWidth / most;
            Text(page, 8, y + 15, "L" + step.Level.ToString("D3", CultureInfo.InvariantCulture), "start", "#222");
            // The pale full-width track must be drawn before the coloured bar, or it would hide
            // it. A bar for any player at all is at least 1 unit wide: 1 of 1000 would otherwise
            // be 0.44.
            Rect(page, barLeft, y + 3, barWidth, row - 6, "#eef1f5");
            if (step.Players > 0)
                Rect(page, barLeft, y + 3, Math.Max(1, length), row - 6, FunnelColour);
            Text(page, barLeft + barWidth + 8, y + 15, Number(step.Players), "start", "#222");
            Text(page, Width - 12, y + 15, step.Players > 0 ? Duration(step.MedianSeconds) : "-", "end", MedianColour);
        }

        page.Append("</svg>");
    }

    /// <summary>
    /// Days are drawn left to right in the order given, and a date absent from the list gets no
    /// slot, so the caller supplies the order and any empty days.
    /// </summary>
    public static void SessionsPerDay(StringBuilder page, IReadOnlyList<SessionDay> days)
    {
        if (days.Count == 0 || days.All(d => d.Sessions == 0))
        {
            page.Append("<p>No session reported yet.</p>");
            return;
        }

        const int height = 270, left = 48, right = Width - 16, top = 34, bottom = 214;
        // Each day gets an equal share of the 696 units between left and right: with 8 days a slot
        // is 87 wide, and the first one's middle is 48 + 43.5 = 91.5.
        var slot = (right - left) / (double)days.Count;
        var most = Math.Max(1, days.Max(d => d.Sessions));
        // Scaled apart from the session counts, so line and bars share no axis; the floor of 1
        // prevents a division by zero when the medians are all 0.
        var longest = Math.Max(1, days.Max(d => d.MedianSeconds));
        Open(page, height, "Sessions per day, and their median length");
        Rect(page, left, 8, 12, 12, SessionColour);
        Text(page, left + 18, 18, "sessions that began that day (UTC)", "start", "#555");
        Rect(page, left + 290, 8, 12, 12, MedianColour);
        Text(page, left + 308, 18, "median session length", "start", "#555");
        Line(page, left, bottom, right, bottom, "#999");
        Text(page, left - 6, bottom + 4, "0", "end", "#555");
        Text(page, left - 6, top + 4, Number(most), "end", "#555");

        // Points gather here because circles and bars go to the page during the same loop, while
        // the polyline needs its points in one attribute.
        var median = new StringBuilder();
        var labels = new List<(double X, double Y, string Text)>();
        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            var middle = left + (i + 0.5) * slot;
            // SVG's y axis points down, so heights are subtracted from bottom: half the maximum
            // gives 180 / 2 = 90, and the bar starts at y 124.
            var barHeight = day.Sessions * (double)(bottom - top) / most;
            if (day.Sessions > 0)
            {
                Rect(page, middle - slot * 0.3, bottom - barHeight, slot * 0.6, barHeight, SessionColour);
                labels.Add((middle, bottom - barHeight - 4, Number(day.Sessions)));
                // The longest median sits a little below the tallest bar's count, so both stay visible.
                var y = bottom - day.MedianSeconds * (bottom - top - 22) / longest;
                // A day without sessions adds no point, so the line runs straight from the day
                // before it to the next day that has sessions.
                median.Append(median.Length == 0 ? "" : " ").Append(Coordinate(middle)).Append(',').Append(Coordinate(y));
                page.Append("<circle cx=\"").Append(Coordinate(middle)).Append("\" cy=\"").Append(Coordinate(y))
                    .Append("\" r=\"3.5\" fill=\"").Append(MedianColour).Append("\"/>");
            }

            Text(page, middle, bottom + 18, day.Day.ToString("MM-dd", CultureInfo.InvariantCulture), "middle", "#222");
            Text(page, middle, bottom + 34, day.Sessions > 0 ? Duration(day.MedianSeconds) : "", "middle", MedianColour);
        }

        if (median.Length > 0)
            page.Append("<polyline points=\"").Append(median).Append("\" fill=\"none\" stroke=\"").Append(MedianColour).Append("\" stroke-width=\"2\"/>");
        // Counts go on top of the line, with a white edge so a crossing line leaves them readable.
        page.Append("<g stroke=\"#fff\" stroke-width=\"3\" paint-order=\"stroke\">");
        foreach (var (x, y, text) in labels)
            Text(page, x, y, text, "middle", "#222");
        page.Append("</g></svg>");
    }

    /// <summary>"42 s", "4m 10s", "2h 05m".</summary>
    public static string Duration(double seconds)
    {
        // Rounded before the unit is chosen, so 59.5 becomes 60 and reads "1m 00s" rather than "60
        // s".
        var whole = (long)Math.Round(seconds, MidpointRounding.AwayFromZero);
        if (whole < 60)
            return whole.ToString(CultureInfo.InvariantCulture) + " s";
        if (whole < 3600)
            return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}m {whole % 60:D2}s");
        // Leftover seconds are dropped here, not rounded: 7500 gives 2 hours and 300 / 60 = 5
        // minutes, "2h 05m", and 3659 gives "1h 00m".
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}h {whole % 3600 / 60:D2}m");
    }

    /// <summary>
    /// Leaves the svg element open for the caller to close. The title goes in unencoded, so it has
    /// to be plain text without markup characters.
    /// </summary>
    private static void Open(StringBuilder page, int height, string title) =>
        page.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" width=\"").Append(Width).Append("\" height=\"").Append(height)
            .Append("\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(height)
            .Append("\" font-family=\"sans-serif\" font-size=\"12\"><title>").Append(title).Append("</title>");

    private static void Rect(StringBuilder page, double x, double y, double width, double height, string fill) =>
        page.Append("<rect x=\"").Append(Coordinate(x)).Append("\" y=\"").Append(Coordinate(y)).Append("\" width=\"").Append(Coordinate(width))
            .Append("\" height=\"").Append(Coordinate(height)).Append("\" fill=\"").Append(fill).Append("\"/>");

    private static void Line(StringBuilder page, double x1, double y1, double x2, double y2, string stroke) =>
        page.Append("<line x1=\"").Append(Coordinate(x1)).Append("\" y1=\"").Append(Coordinate(y1)).Append("\" x2=\"").Append(Coordinate(x2))
            .Append("\" y2=\"").Append(Coordinate(y2)).Append("\" stroke=\"").Append(stroke).Append("\"/>");

    /// <summary>
    /// Encodes the text only; anchor and fill are written into attributes as given.
    /// </summary>
    private static void Text(StringBuilder page, double x, double y, string text, string anchor, string fill) =>
        page.Append("<text x=\"").Append(Coordinate(x)).Append("\" y=\"").Append(Coordinate(y)).Append("\" text-anchor=\"").Append(anchor)
            .Append("\" fill=\"").Append(fill).Append("\">").Append(System.Net.WebUtility.HtmlEncode(text)).Append("</text>");

    /// <summary>
    /// Keeps at most one decimal: 91.5 stays "91.5", and 48 has no decimal point.
    /// </summary>
    private static string Coordinate(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
