using System.Globalization;

namespace StackSiege.Autopilot;

/// <summary>One won level: which, how long it took in game time, the gold picked up, soldiers bought and the player's deaths.</summary>
public sealed record LevelResult(int Win, int Level, double GameSeconds, int GoldEarned, int SoldiersBought, int Deaths)
{
    public const string Header = "  win  level   game time   gold earned   soldiers bought   deaths";

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Win,5}  {Level,5}  {GameSeconds,8:0.0} s  {GoldEarned,12}  {SoldiersBought,16}  {Deaths,7}");
}
