/*
 * Runs the scene checker over the shipped content with the game's own loader options and level
 * expectations, and checks the titles in the scene build list. Both tests first locate the content
 * folder and fail at once if it cannot be found.
 */
using StackSiege.Game.Flow;
using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Tests.Flow;

public sealed class ContentCheckTests
{
    // Values the run's settings give the loader scene's GM controller.
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Gm:GameId"] = "1",
        ["Gm:SecretKey"] = "not-a-secret",
        ["Gm:TrackerUrl"] = "http://127.0.0.1:5199/tracker",
    };

    [Fact]
    public void The_shipped_scenes_and_templates_check_clean_with_the_games_behaviours()
    {
        Assert.True(ContentPaths.TryFind(out var content), "content/scenes/build.json not found above the test output");

        // Settings are passed as a lookup function, which returns null for a key not listed above.
        bool clean = SceneChecker.CheckAll(content, GameScenes.LoaderOptions(Settings.GetValueOrDefault), GameScenes.LevelExpectations(content), out var errors);

        Assert.True(clean, string.Join(Environment.NewLine, errors.Select(e => e.Message)));
    }

    [Fact]
    public void Every_level_has_its_own_title()
    {
        Assert.True(ContentPaths.TryFind(out var content), "content/scenes/build.json not found above the test output");
        var levels = SceneBuildList.Load(ContentPaths.ScenesFolder(content)).Entries
            .Where(e => e.Name.StartsWith(LevelOrder.LevelScenePrefix, StringComparison.Ordinal)).ToList();

        Assert.Equal(20, levels.Count);
        Assert.All(levels, e => Assert.False(string.IsNullOrWhiteSpace(e.Title), $"{e.Name} has no title"));
        // Titles are compared ordinally, so two that differ only in case count as different.
        Assert.Equal(levels.Count, levels.Select(e => e.Title).Distinct(StringComparer.Ordinal).Count());
    }
}
