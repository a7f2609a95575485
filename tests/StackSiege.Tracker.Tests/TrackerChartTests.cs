/*
 * Checks the funnel and the sessions per day from posted reports to the finished page. The helpers
 * Step, Progress and Sessions build and post the client's JSON, and the tests then compare the
 * store's figures, the HTML of TrackerPage.Build or, where a Chromium is found, the coloured
 * pixels of a screenshot. Each test gets its own fixture and so its own store, and dates are
 * counted from the fixture's fixed Now.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace StackSiege.Tracker.Tests;

public sealed class TrackerChartTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly TrackerFixture _tracker = new();

    private RequestStore Store => _tracker.Server.Store;

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    private static string Id(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The name is inserted without JSON escaping, so pass only plain names. A status of 1 marks a
    /// finished level; 0 is not counted in the funnel.
    /// </summary>
    private static string Step(string name, int seconds, int status = 1, int count = 1) =>
        "{\"stepName\":\"" + name + "\",\"stepCount\":" + count + ",\"stepDuration\":" + seconds + ",\"status\":" + status + "}";

    private Task Progress(long player, params string[] records) =>
        _tracker.ReplyAsync("updatePlayerProgress", [("playerId", Id(player)), ("progress", "[" + string.Join(",", records) + "]")]);

    /// <summary>
    /// Made goes into the key as Unix seconds and marks the end of a piece: made at 21:00:30 with
    /// 30 seconds, it covers the time from 21:00:00.
    /// </summary>
    private Task Sessions(long player, params (DateTimeOffset Made, int Seconds)[] records) =>
        _tracker.ReplyAsync("updateSessionData", [("playerId", Id(player)), ("sessionData",
            SampleForms.SessionData([.. records.Select(r => (Id(player) + "_" + Id(r.Made.ToUnixTimeSeconds()), r.Seconds, "{}"))]))]);

    [Fact]
    public async Task The_funnel_counts_players_per_finished_level_and_sessions_are_runs_of_a_player_s_reports()
    {
        var (a, b, c) = (await _tracker.InitializePlayerAsync("a"), await _tracker.InitializePlayerAsync("b"), await _tracker.InitializePlayerAsync("c"));
        // GameStart is no level and gets no funnel row. Level 3 is left out, yet the funnel must
        // show it with zero players.
        await Progress(a, Step("GameStart", 5), Step("L001", 60), Step("L002", 120), Step("L004", 30));
        await Progress(b, Step("L001", 100), Step("L001", 10, status: 0));
        // 160 seconds over a stepCount of 2 make 80, the middle of 60, 80 and 100 on level 1. The
        // unfinished L002 does not count, and L1000 yields no row.
        await Progress(c, Step("L001", 160, count: 2), Step("L002", 999, status: 0), Step("L1000", 1));
        // The same record sent again must leave level 1 at three players.
        await Progress(c, Step("L001", 160, count: 2));

        Assert.Equal(
            [new FunnelStep(1, 3, 80), new FunnelStep(2, 1, 120), new FunnelStep(3, 0, 0), new FunnelStep(4, 1, 30)],
            Store.ProgressFunnel(TrackerPage.FunnelSteps));

        // Now is 22:13:20 UTC; a's first session runs 21:00-21:01:30, a gap of an hour, then one more.
        var evening = new DateTimeOffset(TrackerFixture.Now.UtcDateTime.Date, TimeSpan.Zero).AddHours(21);
        var dayBefore = evening.AddDays(-1);
        // Three pieces end to end form one session of 90 seconds. The fourth starts 3,540 seconds
        // after the third ends, so it is a session of its own with 60 seconds.
        await Sessions(a, (evening.AddSeconds(30), 30), (evening.AddSeconds(60), 30), (evening.AddSeconds(90), 30), (evening.AddSeconds(3690), 60));
        // Today's second piece starts 299 seconds after the first ends, which still joins them.
        // The session counts the 20 + 10 seconds played, not the pause.
        await Sessions(b, (dayBefore.AddSeconds(400), 400), (evening.AddSeconds(3700), 20), (evening.AddSeconds(3700 + 299 + 10), 10));
        await _tracker.ReplyAsync("updateSession", [("playerId", Id(c)), ("duration", "50"), ("rewardedWatched", "0"), ("interstitialWatched", "0"), ("bannerWatched", "0")]);

        var days = Store.SessionsPerDay(3);
        var today = DateOnly.FromDateTime(TrackerFixture.Now.UtcDateTime);
        // Today has sessions of 30, 50, 60 and 90 seconds, the 50 coming from c's updateSession.
        // Their median is (50 + 60) / 2 = 55, while the mean would be 57.5. Days without sessions
        // are listed with zeros.
        Assert.Equal(
            [new SessionDay(today.AddDays(-2), 0, 0), new SessionDay(today.AddDays(-1), 1, 400), new SessionDay(today, 4, 55)],
            days);

        var html = TrackerPage.Build(Store);
        // Splitting on the tag gives one part more than there are tags, so this counts two charts.
        Assert.Equal(2, html.Split("<svg ").Length - 1);
        Assert.Contains(">L004</text>", html);
        // The 80 seconds of level 1, as the page writes them.
        Assert.Contains(">1m 20s</text>", html);
        Assert.DoesNotContain("<script", html);
    }

    /// <summary>
    /// 59.4 loses its fraction, and from an hour on the seconds are left out: 7500 is 2 hours and 5
    /// minutes, with the minutes padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.4, "59 s")]
    [InlineData(80, "1m 20s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(7500, "2h 05m")]
    public void Durations_read_as_a_person_would_say_them(double seconds, string text) =>
        Assert.Equal(text, TrackerCharts.Duration(seconds));

    [Fact]
    public async Task An_empty_tracker_says_so_instead_of_drawing()
    {
        // Nothing has been posted, so both charts must give way to their sentence.
        var html = TrackerPage.Build(Store);
        Assert.Contains("<h2>Progression funnel</h2><p>No level finished yet.</p>", html);
        Assert.Contains("<h2>Sessions per day</h2><p>No session reported yet.</p>", html);
        await Task.CompletedTask;
    }

    /// <summary>Forty players who give up one by one over twelve levels and play on and off for a week.</summary>
    private async Task FillAsync()
    {
        for (var i = 0; i < 40; i++)
        {
            var player = await _tracker.InitializePlayerAsync("player-" + Id(i));
            // Integer division spreads the players from 12 levels down to 1: i = 0 gives 1 + 429 /
            // 39 = 12, i = 20 gives 1 + 209 / 39 = 6, i = 39 gives 1. With GameStart that makes
            // 281 progress records in all.
            var levels = 1 + (39 - i) * 11 / 39;
            await Progress(player, [Step("GameStart", 20 + i), .. Enumerable.Range(1, levels).Select(l => Step("L" + l.ToString("D3", CultureInfo.InvariantCulture), 60 + 9 * l + i % 13))]);

            var records = new List<(DateTimeOffset, int)>();
            for (var day = 0; day < 7; day++)
            {
                // Leaves out every third day, shifted per player, so each one plays on 4 or 5 of
                // the 7 days.
                if ((i + day) % 3 == 0)
                    continue;
                // Starts fall between 08:00 and 19:00, so today's pieces still end before the
                // fixture's Now of 22:13:20.
                var start = new DateTimeOffset(TrackerFixture.Now.UtcDateTime.Date, TimeSpan.Zero).AddDays(-day).AddHours(8 + i % 12);
                // Between 2 and 12 pieces of 30 seconds follow each other without a gap, so they
                // form one session. The term 6 - day makes sessions longer towards today, which
                // gives the median line a slope.
                for (var piece = 1; piece <= 2 + (i + day) % 5 + (6 - day); piece++)
                    records.Add((start.AddSeconds(30 * piece), 30));
            }

            await Sessions(player, [.. records]);
        }
    }

    [SkippableFact]
    public async Task A_browser_draws_both_charts_from_a_tracker_with_a_few_hundred_records()
    {
        var chromium = HeadlessChromium.Find(out var reason);
        // Skips before any data is posted or a folder created, so nothing is left to clean up.
        Skip.If(chromium is null, reason + "; the page's charts are checked in a real browser only where one is installed");
        await FillAsync();
        // Guards the test's own data: too few records would make the pixel limits below
        // meaningless.
        Assert.InRange(Store.ProgressRecords().Count + Store.SessionRecords().Count, 300, 2000);
        var folder = Directory.CreateTempSubdirectory("stacksiege-page-").FullName;
        try
        {
            var shot = Path.Combine(folder, "tracker-page.png");
            await HeadlessChromium.ScreenshotAsync(chromium!, _tracker.Server.Root + "/", shot, 1000, 1500);
            // The picture is copied before the assertions, so it is also kept when one of them
            // fails.
            if (Environment.GetEnvironmentVariable("STACKSIEGE_SHOTS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(shot, Path.Combine(keep, "tracker-page.png"), overwrite: true);
            }

            var image = PngImage.Read(shot);
            // Counts the pixels of each chart colour, so a chart that is missing or painted in
            // another colour gives a low number.
            var (funnel, sessions, median) = (image.Count(TrackerCharts.FunnelColour), image.Count(TrackerCharts.SessionColour), image.Count(TrackerCharts.MedianColour));
            output.WriteLine($"{image.Width}x{image.Height}: funnel {funnel} px, sessions {sessions} px, median {median} px");

            Assert.Equal((1000, 1500), (image.Width, image.Height));
            // Twelve funnel bars of 16 px height and up to 440 px length; seven session bars up to 180 px high.
            Assert.True(funnel > 12 * 16 * 60, $"the funnel bars cover only {funnel} px");
            // The limit is 5,600 pixels, as if each of the seven bars were only 20 by 40, far
            // below the expected size so that small layout changes still pass.
            Assert.True(sessions > 7 * 20 * 40, $"the session bars cover only {sessions} px");
            Assert.True(median > 200, $"the median line covers only {median} px");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
