using StackSiege.Game.Vocabulary;

namespace StackSiege.Game.Flow;

/// <summary>How the game's scenes are read: the engine's components, the GM client's and the game's behaviours.</summary>
public static class GameScenes
{
    /// <summary>Build index of the first level; 0 is the loader.</summary>
    public const int FirstLevel = 1;

    /// <summary>The demonstration of every look: a scene file outside the build list, opened by --demo.</summary>
    public const string DemoSceneFile = "demo.json";

    public static SceneLoaderOptions LoaderOptions(Func<string, string?>? settings = null) => new()
    {
        Types = new ComponentTypeRegistry().Register(typeof(Sdk.Log.ZorLog).Assembly).Register(typeof(GameScenes).Assembly),
        Settings = settings,
    };

    /// <summary>
    /// What every level must hold for the behaviours that look objects up by tag or name. Levels are the
    /// build list's scenes named "level…"; the loader and the demonstration scene are not held to it.
    /// </summary>
    public static SceneExpectations LevelExpectations(string contentFolder)
    {
        var levels = new HashSet<int>();
        try
        {
            foreach (var entry in SceneBuildList.Load(ContentPaths.ScenesFolder(contentFolder)).Entries)
            {
                if (entry.Name.StartsWith(LevelOrder.LevelScenePrefix, StringComparison.Ordinal))
                    levels.Add(entry.Index);
            }
        }
        catch (SceneDataException)
        {
            // The checker reports a broken build list itself.
        }

        return new SceneExpectations { AppliesTo = levels.Contains }
            .RequireTag(Tags.Player)
            .RequireTag(Tags.Boss)
            .RequireTag(Tags.Market)
            .RequireTag(Tags.BossArea)
            .RequireTag(Tags.EndLevelArea)
            .RequireTag(Tags.Ground, exactlyOne: false)
            .RequireTag(Tags.Source, exactlyOne: false)
            .RequireName(ObjectNames.UnitCount)
            .RequireName(ObjectNames.TopCamera)
            // The buildings, the boss and the player find the roster by type: a second one would split the army.
            .RequireAtMostOne(typeof(Combat.SoldierManager))
            // Nothing that loads yet cannot be won: a negative price, a fighter without health, a source off the field.
            .AddRule(new WinnableLevelRule())
            // A guide beside one barracks and one gate, and ground that walks from the start to all of it.
            .AddRule(new LevelContentRule());
    }

    /// <summary>
    /// The build list of the content folder, read with the game's behaviours; a scene that <c>stacksiege check</c>
    /// rejects is refused at its load, not played.
    /// </summary>
    public static JsonSceneSource FromContent(Func<string, string?>? settings = null) => FromContent(ContentPaths.Find(), settings);

    public static JsonSceneSource FromContent(string contentFolder, Func<string, string?>? settings = null) =>
        new(ContentPaths.ScenesFolder(contentFolder), LoaderOptions(settings)) { Admission = LevelExpectations(contentFolder) };
}
