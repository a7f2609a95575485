namespace StackSiege.Autopilot;

/// <summary>
/// The army the bot raises. <see cref="Balanced"/> is its own play: swordsmen in front and archers behind.
/// <see cref="Swordsmen"/> and <see cref="Archers"/> raise only that kind (a level without its building goes into
/// the fight alone); <see cref="Lone"/> raises no one. The sites it does not need stay unbuilt, except the windmill,
/// which pays for the gate whatever the army.
/// </summary>
public enum Strategy
{
    Balanced,
    Swordsmen,
    Archers,
    Lone,
}
