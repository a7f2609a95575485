namespace StackSiege.TestKit;

/// <summary>
/// A bound on a stepping loop whose end depends on the clock or on the game: when a fault keeps the condition
/// from ever holding, the test fails with a message instead of hanging the suite.
/// </summary>
public sealed class FrameCap
{
    private readonly int _limit;
    private readonly string _waitingFor;
    private int _frames;

    public FrameCap(int limit, string waitingFor)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        _limit = limit;
        _waitingFor = waitingFor;
    }

    /// <summary>A cap with ample room for <paramref name="seconds"/> of frames of <paramref name="frameSeconds"/> each.</summary>
    public static FrameCap ForSeconds(double seconds, double frameSeconds, string waitingFor) =>
        new((int)Math.Min(int.MaxValue / 2, Math.Ceiling(Math.Max(0, seconds) / frameSeconds) * 4 + 1000), waitingFor);

    /// <summary>Counts one more frame; throws once the cap is passed.</summary>
    public void Next()
    {
        if (++_frames > _limit)
            throw new FrameCapException($"Gave up after {_limit} frames waiting for {_waitingFor}.");
    }
}
