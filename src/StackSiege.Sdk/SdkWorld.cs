namespace StackSiege.Sdk;

/// <summary>
/// Where the client keeps what the game's text calls its static state: one record per owner, held by
/// the current world as a service, so two runs in one process (or two tests at once) never share it.
/// The static API stays as a front that reaches the current world's record.
/// </summary>
internal static class SdkWorld
{
    /// <summary>The current world's <typeparamref name="T"/>, made on first use.</summary>
    public static T Get<T>() where T : class, new()
    {
        var world = World.Current ?? throw new InvalidOperationException(
            "The GM client lives in a world and none is current on this thread: call it from a frame callback, or wrap it in `using (world.MakeCurrent())`.");
        var state = world.Services.Get<T>();
        if (state is null)
            world.Services.Set(state = new T());
        return state;
    }

    /// <summary>The current world's <typeparamref name="T"/> if it has one; null outside a world or before first use.</summary>
    public static T? Find<T>() where T : class => World.Current?.Services.Get<T>();

    /// <summary>The current world starts over with a fresh <typeparamref name="T"/> on next use.</summary>
    public static void Forget<T>() where T : class => World.Current?.Services.Set<T>(null);
}
