namespace StackSiege.Game.Vocabulary;

/// <summary>The tags the game's behaviours look up or compare; every level scene carries them.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Boss = "Boss";
    public const string Source = "Source";
    public const string CollectableResource = "CollectableResource";
    public const string Market = "Market";
    public const string Ground = "Ground";
    public const string BossArea = "BossArea";
    public const string EndLevelArea = "EndLevelArea";
}
