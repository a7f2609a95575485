using Microsoft.Extensions.Configuration;
using StackSiege.Platform.Scenes;

namespace StackSiege;

/// <summary>The scene data of the game: every assembly with components, and settings for secret values.</summary>
public static class GameContent
{
    public static SceneLoaderOptions LoaderOptions(IConfiguration settings)
    {
        var options = new SceneLoaderOptions { Settings = key => settings[key] };
        options.Types
            .Register(typeof(Sdk.Log.ZorLog).Assembly)
            .Register(typeof(Game.Flow.SaveSystem).Assembly);
        return options;
    }

    public static JsonSceneSource Scenes(IConfiguration settings) => JsonSceneSource.FromContent(LoaderOptions(settings));
}
