using System.Globalization;
using StackSiege.EndToEnd.Tests.Commands;
using StackSiege.Game.Flow;
using StackSiege.Tracker;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The autopilot through the program's own command line, headless, from a fresh data folder, reporting to a
/// tracker on the loopback address: every level in order, the saved level after the round and after the first
/// level of the next round, and a progress record with status 1 for every win. The round is the one docs/levels.md
/// reports, so the table there is held to what the game does.
/// </summary>
[Collection(SaveCommandCollection.Name)]
public sealed class AutoplayRunTests
{
    private const int GameId = 4242;
    private const string SecretKey = "autoplay-test-secret-51c0";
    private const int Round = 20;
    private const string Seed = "1";

    [Fact]
    public async Task The_autopilot_wins_twenty_levels_in_order_then_the_first_again_and_every_win_reaches_the_tracker()
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-autoplay-").FullName;
        var database = Path.Combine(dataDir, "..", Path.GetFileName(dataDir) + "-tracker.db");
        await using var tracker = await Task.Run(() => TrackerServer.StartAsync(new TrackerSettings
        {
            GameId = GameId,
            SecretKey = SecretKey,
            GameSettings = "{\"minClientVersion\":1.0,\"trackProgress\":true}",
            Database = database,
        }));
        try
        {
            int levels = LevelOrder.LevelCount(GameScenes.FromContent());
            Assert.True(levels >= 1);

            // The round: saved level 20 afterwards, so the loader would open the first level again. The run waits for
            // the tracker to take its last win's record before it exits, so every record of the round is there already.
            var round = await Play(dataDir, tracker, Round);
            Assert.Equal(Round, round.Count);
            for (int win = 1; win <= Round; win++)
                Assert.Equal(((win - 1) % levels) + 1, round[win - 1].Level);
            AssertLevelTableHolds(round);
            Assert.Equal("20", await Saved(dataDir, "level"));
            await AssertReceived(tracker, Round);

            var next = await Play(dataDir, tracker, 1);
            Assert.Equal((Round % levels) + 1, next[0].Level);
            Assert.Equal("21", await Saved(dataDir, "level"));
            await AssertReceived(tracker, Round + 1);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
            File.Delete(database);
        }
    }

    // Each run is a process of its own, as a player's launches are: the GM client's state lives as long as the process.
    private static async Task<List<(int Win, int Level, string Figures)>> Play(string dataDir, TrackerServer tracker, int wins)
    {
        var (code, stdout, stderr) = await ExecutableRun.RunAsync(null,
            ["--headless", "--autoplay", "--levels", wins.ToString(CultureInfo.InvariantCulture), "--seed", Seed, "--data-dir", dataDir,
             "--Gm:TrackerUrl=" + tracker.BaseUrl, "--Gm:GameId=" + GameId.ToString(CultureInfo.InvariantCulture), "--Gm:SecretKey=" + SecretKey]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Autopilot.LevelResult.Header.Trim(), lines[0]);
        Assert.StartsWith($"won {wins} of {wins} levels", lines[^1]);
        var won = new List<(int, int, string)>();
        foreach (var line in lines[1..^1])
        {
            // win, level, game time, "s", gold, soldiers, deaths
            var cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            won.Add((int.Parse(cells[0], CultureInfo.InvariantCulture), int.Parse(cells[1], CultureInfo.InvariantCulture),
                string.Join(" | ", cells[2] + " s", cells[4], cells[5], cells[6])));
        }
        Assert.Equal(Enumerable.Range(1, wins), won.Select(w => w.Item1));
        return won;
    }

    // The table's last four columns (game time, gold, soldiers, deaths) against the round's lines, level by level.
    private static void AssertLevelTableHolds(List<(int Win, int Level, string Figures)> round)
    {
        var table = new Dictionary<int, string>();
        foreach (var row in File.ReadLines(LevelsPage()))
        {
            var cells = row.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length > 5 && int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
                table[level] = string.Join(" | ", cells[^5..^1]);
        }
        var stale = round.Where(r => !table.TryGetValue(r.Level, out var figures) || figures != r.Figures)
            .Select(r => $"level {r.Level}: the table says {table.GetValueOrDefault(r.Level, "nothing")}, the run gave {r.Figures}")
            .ToList();
        Assert.True(stale.Count == 0,
            $"docs/levels.md is out of date (run `stacksiege --headless --autoplay --levels {Round} --seed {Seed} --offline` and copy its figures):\n"
            + string.Join("\n", stale));
    }

    private static string LevelsPage()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var page = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(page))
                return page;
        }
        throw new FileNotFoundException("docs/levels.md not found above " + AppContext.BaseDirectory);
    }

    // The tracker keeps a record before it answers; the short poll only covers its store's own pace.
    private static async Task AssertReceived(TrackerServer tracker, int wins)
    {
        var expected = Enumerable.Range(1, wins).Select(level => "L" + level.ToString("D3", CultureInfo.InvariantCulture)).ToList();
        List<(string Step, int Status)> received = [];
        for (int wait = 0; wait < 20; wait++)
        {
            received = tracker.Store.ProgressRecords().Select(r => (r.StepName, r.Status)).ToList();
            if (expected.All(step => received.Contains((step, 1))))
                return;
            await Task.Delay(100);
        }
        var statusOne = received.Where(r => r.Status == 1).Select(r => r.Step).ToHashSet();
        Assert.Fail($"records with status 1 missing: {string.Join(", ", expected.Where(s => !statusOne.Contains(s)))}; received: {string.Join(", ", received)}");
    }

    private static async Task<string> Saved(string dataDir, string field)
    {
        var (code, stdout, _) = await ExecutableRun.RunAsync(null, "save", "show", "--data-dir", dataDir);
        Assert.Equal(0, code);
        var line = stdout.Split('\n').Single(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return line[(field.Length + 1)..].Trim();
    }
}
