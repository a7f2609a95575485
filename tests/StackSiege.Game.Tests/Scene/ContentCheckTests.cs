/*
 * Runs the scene checker over the shipped content with the game's own loader options and the tags
 * and names a level must hold, so a level edit that drops one of them fails here.
 */
using StackSiege.Game.Scene;
using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Tests.Scene;

public sealed class ContentCheckTests
{
    // Every tag and name the game's behaviours look up in a level.
    private static SceneExpectations LevelExpectations() => new SceneExpectations()
        .RequireTag(Tags.Player)
        .RequireTag(Tags.Boss)
        .RequireTag(Tags.Market)
        .RequireTag(Tags.BossArea)
        .RequireTag(Tags.EndLevelArea)
        .RequireTag(Tags.Ground, exactlyOne: false)
        .RequireTag(Tags.Source, exactlyOne: false)
        .RequireName(ObjectNames.UnitCount)
        .RequireName(ObjectNames.TopCamera);

    [Fact]
    public void TheShippedScenesAndTemplatesCheckCleanWithTheGamesBehaviours()
    {
        Assert.True(ContentPaths.TryFind(out var content), "content/scenes/build.json not found above the test output");

        bool clean = SceneChecker.CheckAll(content, GameScenes.LoaderOptions(), LevelExpectations(), out var errors);

        // The error messages are joined into the failure text, so one run shows all the problems
        // the checker returned.
        Assert.True(clean, string.Join(Environment.NewLine, errors.Select(e => e.Message)));
    }
}
