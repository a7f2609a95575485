namespace StackSiege.Game.Vocabulary;

/// <summary>Developer keys, read as pressed during the frame.</summary>
public static class DebugKeys
{
    /// <summary>Deletes both save files and sends every soldier at the boss.</summary>
    public const string Space = "space";

    /// <summary>Advances the saved level by one.</summary>
    public const string AdvanceLevel = "1";
}
