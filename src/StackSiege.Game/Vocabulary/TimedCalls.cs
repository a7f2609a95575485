namespace StackSiege.Game.Vocabulary;

/// <summary>Method names requested as timed calls; each behaviour using one has a method of that name.</summary>
public static class TimedCalls
{
    public const string DamageAfterDelay = "DamageAfterDelay";
}
