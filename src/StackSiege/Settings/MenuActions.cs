using StackSiege.Desktop.Menus;
using StackSiege.Game.Flow;
using StackSiege.Platform.Audio;
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;

namespace StackSiege.Settings;

/// <summary>The game's side of the menu: the level flow's reset, and the settings kept in the user settings file.</summary>
public sealed class MenuActions : IMenuActions
{
    public const string ResetMessage = "Progress reset from the menu; opening the first level.";

    private readonly PlayerSettingsStore _store;
    private string? _lastProblem;

    public MenuActions(PlayerSettingsStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
    }

    public void ResetProgress(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var current = world.MakeCurrent();
        // The level flow's own reset, the one made for an interface control; the loader has one too.
        var flow = EngineObject.FindObjectOfType<GameManager>();
        if (flow is null)
        {
            Debug.LogError("Progress not reset: no level flow in the scene.");
            return;
        }

        flow.ResetSave();
        Debug.Log(ResetMessage);
        world.Scenes.Load(GameScenes.FirstLevel);
    }

    public void SettingsChanged(World world, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        // The sound the world plays follows at once; the window applied the rest itself.
        if (world.Services.Get<IAudio>() is { } audio)
        {
            audio.MusicLevel = settings.MusicVolume;
            audio.EffectsLevel = settings.EffectsVolume;
        }

        var problem = _store.Save(settings);
        // One line per kind of failure, not one per step of a slider.
        if (problem is not null && problem != _lastProblem)
            Debug.LogError(problem);
        _lastProblem = problem;
    }
}
