using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The autopilot at any frame rate: a slow window gives long frames, in which the player covers a few units per
/// push and the push acts a frame late. The bot still stops where it means to and wins.
/// </summary>
[Collection(Commands.SaveCommandCollection.Name)]
public sealed class AutopilotFrameLengthTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    // A software-rendered window's pace.
    [InlineData(0.25f)]
    public void The_autopilot_wins_the_first_level_whatever_the_length_of_a_frame(float frameSeconds)
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-autopilot-frames-").FullName;
        var previous = Application.PersistentDataPath;
        Application.PersistentDataPath = dataDir;
        // The save is read once per process: this test's own, from a fresh folder.
        SaveSystem.ResetForTests();
        try
        {
            var world = new World(seed: 5);
            world.Scenes.Source = GameScenes.FromContent();
            world.Scenes.Load(GameScenes.FirstLevel);
            var pilot = new Autopilot.Autopilot(levelsWanted: 1, levelTimeLimit: 600);
            var host = new HeadlessHost(world, frameSeconds) { InputDriver = pilot };

            host.RunUntil(() => pilot.Finished, (int)(700 / frameSeconds));

            Assert.True(pilot.Results.Count == 1, pilot.Failure ?? "not finished");
            Assert.Equal(GameScenes.FirstLevel, pilot.Results[0].Level);
        }
        finally
        {
            SaveSystem.ResetForTests();
            Application.PersistentDataPath = previous;
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
