namespace StackSiege.Game.Vocabulary;

/// <summary>
/// Developer keys, read as pressed during the frame. They act only when the run switched them on: a player
/// pressing space out of habit must not lose the save.
/// </summary>
public static class DebugKeys
{
    /// <summary>Deletes both save files and sends every soldier at the boss.</summary>
    public const string Space = "space";

    /// <summary>Advances the saved level by one.</summary>
    public const string AdvanceLevel = "1";

    /// <summary>True in the frame the developer key was pressed, and only when the developer keys are on.</summary>
    public static bool Pressed(string key) => Application.DebugKeysEnabled && Input.GetKeyDown(key);
}
