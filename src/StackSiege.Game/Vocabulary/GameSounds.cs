namespace StackSiege.Game.Vocabulary;

/// <summary>The names of the game's sounds and music tracks, as behaviours ask for them.</summary>
public static class GameSounds
{
    public const string StrikeTree = "Strike.Tree";
    public const string StrikeIron = "Strike.Iron";
    public const string StrikeFood = "Strike.Food";
    public const string SourceEmptied = "Source.Emptied";
    public const string SourceRefilled = "Source.Refilled";

    public const string PieceLanded = "Piece.Landed";
    public const string PiecePickedUp = "Piece.PickedUp";
    public const string PieceToSite = "Piece.ToSite";
    public const string BuildingRises = "Building.Rises";

    public const string MarketSale = "Market.Sale";
    public const string CoinCollected = "Coin.Collected";
    public const string WindmillCoin = "Windmill.Coin";

    public const string SwordsmanBought = "Unit.Swordsman";
    public const string ArcherBought = "Unit.Archer";
    public const string UnitLimit = "Unit.Limit";
    public const string GoldSpent = "Gold.Spent";
    public const string GateOpens = "Gate.Opens";

    public const string BossLook = "Boss.Look";
    public const string BossWindUp = "Boss.WindUp";
    public const string BossStrike = "Boss.Strike";
    public const string HitSoldier = "Hit.Soldier";
    public const string HitPlayer = "Hit.Player";
    public const string HitBoss = "Hit.Boss";
    public const string SoldierFalls = "Soldier.Falls";
    public const string PlayerFalls = "Player.Falls";
    public const string PlayerGetsUp = "Player.GetsUp";
    public const string BossFalls = "Boss.Falls";
    public const string Victory = "Victory";

    public const string UiClick = "Ui.Click";
    public const string LevelStart = "Level.Start";

    /// <summary>The music's short fanfare when the boss falls, on the music's level.</summary>
    public const string VictorySting = "Music.VictorySting";

    public const string MeadowTrack = "Music.Meadow";
    public const string QuarryTrack = "Music.Quarry";
    public const string HarvestTrack = "Music.Harvest";

    private static readonly string[] Tracks = [MeadowTrack, QuarryTrack, HarvestTrack];

    /// <summary>The track of a level scene (build index 1 and up): the three take turns through the twenty levels.</summary>
    public static string TrackForLevel(int buildIndex) => Tracks[(Math.Max(1, buildIndex) - 1) % Tracks.Length];
}
