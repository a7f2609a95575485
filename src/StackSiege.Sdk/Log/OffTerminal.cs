namespace StackSiege.Sdk.Log;

/// <summary>
/// A world's switch that keeps the client's lines off the terminal while its tracker is away: the
/// retries every 10 s would fill it, and a player offline would read them as a crash. The log file
/// still gets every line.
/// </summary>
public sealed class OffTerminal
{
    public bool IsOn { get; set; }

    /// <summary>The current world's switch; made on first use. Null when no world is current.</summary>
    public static OffTerminal? OfCurrentWorld()
    {
        if (World.Current is not { } world)
            return null;
        var state = world.Services.Get<OffTerminal>();
        if (state is null)
            world.Services.Set(state = new OffTerminal());
        return state;
    }

    internal static bool IsOnNow => World.Current?.Services.Get<OffTerminal>()?.IsOn == true;
}
