/*
 * Derives each strategy's command-line word from its enum name and parses by comparing against
 * those same words.
 */
namespace StackSiege.Autopilot;

/// <summary>The strategies as the command line names them: "balanced", "swordsmen", "archers", "lone".</summary>
public static class StrategyNames
{
    /// <summary>
    /// Spelled out by hand, so a new enum member must be added here too.
    /// </summary>
    public const string Choices = "balanced|swordsmen|archers|lone";

    public static string Of(Strategy strategy) => strategy.ToString().ToLowerInvariant();

    public static bool TryParse(string? text, out Strategy strategy)
    {
        foreach (var candidate in Enum.GetValues<Strategy>())
        {
            // Case counts: "archers" matches, "Archers" does not.
            if (string.Equals(text, Of(candidate), StringComparison.Ordinal))
            {
                strategy = candidate;
                return true;
            }
        }
        strategy = Strategy.Balanced;
        return false;
    }
}
