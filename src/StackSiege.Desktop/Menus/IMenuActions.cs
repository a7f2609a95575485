using StackSiege.Platform.Core;

namespace StackSiege.Desktop.Menus;

/// <summary>
/// What the menu asks of the game, which the host does not know: the program wires it. Called between frames,
/// with the world current.
/// </summary>
public interface IMenuActions
{
    /// <summary>The player confirmed: the saved progress goes back to the start and the first level opens.</summary>
    void ResetProgress(World world);

    /// <summary>A setting changed in the menu: keep it, and apply what the window does not (sound, palette).</summary>
    void SettingsChanged(World world, PlayerSettings settings);
}
