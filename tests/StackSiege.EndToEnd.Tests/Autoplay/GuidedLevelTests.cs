using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The guided levels from their scene files, played by the autopilot: the guide leads through every step of the
/// first loop in order and ends on the boss, so each waypoint it names is in its level.
/// </summary>
[Collection(Commands.SaveCommandCollection.Name)]
public sealed class GuidedLevelTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_guide_leads_from_the_tree_to_the_boss_while_the_autopilot_wins_the_level(int level)
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-guided-").FullName;
        var previous = Application.PersistentDataPath;
        Application.PersistentDataPath = dataDir;
        SaveSystem.ResetForTests();
        try
        {
            var world = new World(seed: 9);
            world.Scenes.Source = GameScenes.FromContent();
            world.Scenes.Load(level);
            var pilot = new Autopilot.Autopilot(levelsWanted: 1, levelTimeLimit: 600);
            var host = new HeadlessHost(world) { InputDriver = pilot };
            var steps = new List<int>();
            Tutorial? first = null;
            string? lastWaypoint = null;

            host.RunUntil(() =>
            {
                // The next level may have a guide of its own; only this level's counts.
                if (pilot.Finished || EngineObject.FindObjectOfType<Tutorial>() is not { } guide || (first is not null && guide != first))
                    return pilot.Finished;
                first ??= guide;
                if (steps.Count == 0 || steps[^1] != guide.tutorialOrder)
                    steps.Add(guide.tutorialOrder);
                lastWaypoint = guide.target?.Name;
                return false;
            }, 60 * 700);

            Assert.True(pilot.Results.Count == 1, pilot.Failure ?? "not finished");
            Assert.Equal([1, 3, 5, 6, 7], steps);
            Assert.NotNull(first!.boss);
            Assert.Equal(first.boss.Name, lastWaypoint);
        }
        finally
        {
            SaveSystem.ResetForTests();
            Application.PersistentDataPath = previous;
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
