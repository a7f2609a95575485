using StackSiege.Game.Economy;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>The step a construction site takes for one resource in a spend tick.</summary>
internal static class SiteSpending
{
    /// <summary>
    /// With something still owed and a piece of that kind carried: the topmost such piece flies to the site and
    /// the requirement drops by one piece's units, never below 0.
    /// </summary>
    public static void Spend(ref int required, int carried, Source.SourceType type, UiText? text, GameObject site, StackController stack)
    {
        if (required <= 0 || carried <= 0)
            return;
        stack.BuiildAndReplaceResources(site, type);
        required -= stack.FindResourceValue(type);
        if (required < 0)
            required = 0;
        ConstructionText.Show(text, required);
    }
}
