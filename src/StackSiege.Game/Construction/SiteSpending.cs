using StackSiege.Game.Economy;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Construction;

/// <summary>One spend tick of a construction site, shared by the buildings and the windmill.</summary>
internal static class SiteSpending
{
    /// <summary>
    /// Takes at most one carried piece each of wood, iron and food, in that order, for what is still owed: the
    /// topmost such piece flies to the site and the requirement drops by one piece's units, never below 0.
    /// True when nothing is owed any more.
    /// </summary>
    public static bool Tick(GameObject site, StackController stack,
        ref int wood, UiText? woodText, ref int iron, UiText? ironText, ref int food, UiText? foodText)
    {
        Spend(ref wood, Source.SourceType.Wood, woodText, site, stack);
        Spend(ref iron, Source.SourceType.Iron, ironText, site, stack);
        Spend(ref food, Source.SourceType.Food, foodText, site, stack);
        return wood == 0 && iron == 0 && food == 0;
    }

    // The ledger's carried counts still hold sold pieces on their way to the market; only a piece on the stack
    // can be built with.
    private static void Spend(ref int required, Source.SourceType type, UiText? text, GameObject site, StackController stack)
    {
        if (required <= 0 || !stack.Carries(type))
            return;
        stack.BuiildAndReplaceResources(site, type);
        required -= stack.FindResourceValue(type);
        if (required < 0)
            required = 0;
        ConstructionText.Show(text, required);
    }
}
