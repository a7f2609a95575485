using System.Globalization;

namespace StackSiege.Autopilot;

/// <summary>
/// One level played: which, whether it was won, how long it took in game time, the gold picked up, soldiers bought,
/// the player's deaths and the damage the player and the soldiers took, as their health bars showed it.
/// </summary>
public sealed record LevelResult(int Win, int Level, double GameSeconds, int GoldEarned, int SoldiersBought, int Deaths,
    float PlayerDamage = 0f, float SoldierDamage = 0f, bool Won = true)
{
    public const string Header = "  win  level   game time   gold earned   soldiers bought   deaths   player hurt   soldiers hurt";

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Win,5}  {Level,5}  {GameSeconds,8:0.0} s  {GoldEarned,12}  {SoldiersBought,16}  {Deaths,7}  {PlayerDamage,12:0}  {SoldierDamage,14:0}");
}
