using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Scene;

/// <summary>How the game's scenes are read: the engine's components, the GM client's and the game's behaviours.</summary>
public static class GameScenes
{
    /// <summary>Build index of the first level; 0 is the loader.</summary>
    public const int FirstLevel = 1;

    public static SceneLoaderOptions LoaderOptions(Func<string, string?>? settings = null) => new()
    {
        Types = new ComponentTypeRegistry().Register(typeof(Sdk.Log.ZorLog).Assembly).Register(typeof(GameScenes).Assembly),
        Settings = settings,
    };

    /// <summary>The build list of the content folder, read with the game's behaviours.</summary>
    public static JsonSceneSource FromContent(Func<string, string?>? settings = null) => JsonSceneSource.FromContent(LoaderOptions(settings));
}
