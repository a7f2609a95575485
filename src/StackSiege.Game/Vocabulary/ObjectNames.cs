namespace StackSiege.Game.Vocabulary;

/// <summary>Objects found by name; a level scene holds exactly one active object of each.</summary>
public static class ObjectNames
{
    /// <summary>The text widget showing the soldier count.</summary>
    public const string UnitCount = "UnitCount";

    /// <summary>The top-view camera, switched off when the level ends.</summary>
    public const string TopCamera = "CM top";
}
