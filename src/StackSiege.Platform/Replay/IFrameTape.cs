namespace StackSiege.Platform.Replay;

/// <summary>
/// The one seam between a host and its world for everything a run takes from outside: each stepped frame's input
/// and length, the real clock, and the pause, focus and reset events between frames. A recorder writes what passes;
/// a player puts back what was written.
/// </summary>
public interface IFrameTape
{
    /// <summary>A player sets the input itself; the host should show the stick it sets rather than read its own.</summary>
    bool DrivesInput { get; }

    /// <summary>Nothing more to play (a player at its end or at a drift); the host stops after this frame.</summary>
    bool Finished { get; }

    /// <summary>
    /// Called after the host and any driver set this frame's input, just before <see cref="World.Step"/>: returns
    /// the seconds to step by (the measured ones, as kept, or the recorded ones).
    /// </summary>
    float BeginFrame(World world, float measuredSeconds);

    /// <summary>Called after <see cref="World.EndFrame"/>.</summary>
    void EndFrame(World world);

    /// <summary>In place of <see cref="World.RaisePause"/> between frames.</summary>
    void Pause(World world, bool paused);

    /// <summary>In place of <see cref="World.RaiseFocus"/> between frames.</summary>
    void Focus(World world, bool focused);

    /// <summary>The player's reset of progress from the menu, between frames; <paramref name="reset"/> does it.</summary>
    void ResetProgress(World world, Action<World> reset);
}
