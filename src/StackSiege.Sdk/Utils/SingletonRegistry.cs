namespace StackSiege.Sdk.Utils;

/// <summary>Forgets every adopted singleton at once; each closed singleton type signs up on first use.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> Resets = new();

    internal static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        lock (Resets)
        {
            foreach (var reset in Resets)
                reset();
        }
    }
}
