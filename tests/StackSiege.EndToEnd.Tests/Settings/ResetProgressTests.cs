/*
 * Runs the menu's progress reset on a world with a level in play, then checks the active scene,
 * the save in memory and the save read again from disk. The save system and its data folder are
 * static, so the test points them at a temp folder first and puts them back at the end.
 */
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Settings;

namespace StackSiege.EndToEnd.Tests.Settings;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps others in it off the
/// static save meanwhile.
/// </summary>
[Collection(Commands.SaveCommandCollection.Name)]
public sealed class ResetProgressTests
{
    [Fact]
    public void Reset_progress_runs_the_level_flows_reset_and_opens_the_first_level()
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-reset-").FullName;
        var previous = Application.PersistentDataPath;
        Application.PersistentDataPath = dataDir;
        // Dropped after the folder changes, so that the next access opens the save there.
        SaveSystem.ResetForTests();
        try
        {
            // Level 3 in play, with gold and a barracks saved.
            SaveSystem.SetLevel(2);
            SaveSystem.AddCoins(7);
            SaveSystem.SetBarracks(true);
            var world = new World(seed: 2);
            world.Scenes.Source = GameScenes.FromContent();
            world.Scenes.Load(3);
            var host = new HeadlessHost(world);
            host.RunUntil(() => world.Scenes.Active.BuildIndex == 3, 10);
            host.RunFrames(30);

            new MenuActions(new PlayerSettingsStore(Path.Combine(dataDir, "settings.json"))).ResetProgress(world);
            // The scene change takes effect as the world steps, so frames must run before the
            // checks.
            host.RunFrames(2);

            Assert.Equal(GameScenes.FirstLevel, world.Scenes.Active.BuildIndex);
            Assert.Equal((0, 0, false), (SaveSystem.GetLevel(), SaveSystem.GetGolds(), SaveSystem.GetBarracks()));
            // On disk as well: a restart finds the fresh start.
            SaveSystem.ResetForTests();
            Assert.Equal((0, 0, false), (SaveSystem.GetLevel(), SaveSystem.GetGolds(), SaveSystem.GetBarracks()));
        }
        finally
        {
            SaveSystem.ResetForTests();
            Application.PersistentDataPath = previous;
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
