using System.Globalization;
using System.Text;
using StackSiege.Autopilot;
using StackSiege.EndToEnd.Tests.Commands;
using StackSiege.Game.Flow;
using StackSiege.Platform.Scenes;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// Every level played by every strategy from a fresh start with one seed: the strategy table of docs/levels.md
/// is held to it, and so is the curve: no army wins untouched, the lone player loses from level 2 on, every level
/// falls to at least two strategies, and no win takes much over five minutes while the later levels take longer.
/// </summary>
[Collection(SaveCommandCollection.Name)]
public sealed class StrategyTableTests
{
    private const int Seed = 7;
    private const double LongestWin = 330;
    private static readonly Strategy[] Strategies = [Strategy.Balanced, Strategy.Swordsmen, Strategy.Archers, Strategy.Lone];

    [Fact]
    public void Every_level_and_strategy_plays_as_the_table_says_and_the_curve_holds()
    {
        var scenes = GameScenes.FromContent();
        int levels = LevelOrder.LevelCount(scenes);
        var results = new LevelResult[levels + 1, Strategies.Length];
        for (int level = 1; level <= levels; level++)
        {
            for (int s = 0; s < Strategies.Length; s++)
                results[level, s] = StrategyTrial.Play(scenes, level, Strategies[s], Seed);
        }

        var rows = Rows(scenes, results, levels);
        var table = TableInDocs();
        var stale = rows.Where(r => !table.Contains(r)).ToList();
        Assert.True(stale.Count == 0, "docs/levels.md's strategy table is out of date; the run gives:\n" + string.Join("\n", rows));

        for (int level = 1; level <= levels; level++)
        {
            int wins = 0;
            for (int s = 0; s < Strategies.Length; s++)
            {
                var r = results[level, s];
                Assert.True(r.PlayerDamage + r.SoldierDamage > 0, $"level {level}, {Strategies[s]}: no fighter was touched");
                if (r.Won)
                {
                    wins++;
                    Assert.True(r.GameSeconds <= LongestWin, $"level {level}, {Strategies[s]}: {r.GameSeconds:0.0} s");
                }
            }
            Assert.True(wins >= 2, $"level {level} is won by {wins} strategies");
            if (level >= 2)
                Assert.False(results[level, 3].Won, $"level {level}: the lone player wins");
        }
        // The curve: each third of the levels takes the balanced army longer than the one before.
        double Third(int from, int to) => Enumerable.Range(from, to - from + 1).Average(l => results[l, 0].GameSeconds);
        Assert.True(Third(1, 7) < Third(8, 14) && Third(8, 14) < Third(15, levels), "the balanced times do not grow along the curve");
    }

    private static List<string> Rows(JsonSceneSource scenes, LevelResult[,] results, int levels)
    {
        var rows = new List<string>();
        for (int level = 1; level <= levels; level++)
        {
            var row = new StringBuilder().Append(CultureInfo.InvariantCulture, $"| {level} {scenes.GetSceneTitle(level)} |");
            for (int s = 0; s < Strategies.Length; s++)
            {
                var r = results[level, s];
                row.Append(CultureInfo.InvariantCulture, $" {(r.Won ? "won" : "lost")} {r.GameSeconds:0.0} s, {r.PlayerDamage:0} / {r.SoldierDamage:0} |");
            }
            rows.Add(row.ToString());
        }
        return rows;
    }

    private static HashSet<string> TableInDocs()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var page = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(page))
                return File.ReadLines(page).Select(l => l.TrimEnd()).ToHashSet(StringComparer.Ordinal);
        }
        throw new FileNotFoundException("docs/levels.md not found above " + AppContext.BaseDirectory);
    }
}
