namespace StackSiege.Desktop.Window;

/// <summary>
/// How the window paces its frames: vertical sync on or off, and the most frames per second it may show
/// (0: no cap). A vsync that does not block (a virtual display, a compositor that ignores it) would let the
/// game spin a core, so a synced window is capped at the refresh rate as well.
/// </summary>
public readonly record struct FramePacing(bool VSync, int MaxFramesPerSecond)
{
    /// <summary>The refresh rate assumed where the monitor does not report one.</summary>
    public const int UnknownRefreshRate = 60;

    /// <summary>
    /// The pacing for what the game asked (<paramref name="targetFrameRate"/>, -1 for none, and
    /// <paramref name="vSyncCount"/>) on a monitor of <paramref name="refreshRate"/> Hz (0 or less: unknown).
    /// A <paramref name="fixedFrameRate"/> from the command line wins over the game: vsync off, that cap (0: none).
    /// </summary>
    public static FramePacing For(int targetFrameRate, int vSyncCount, int refreshRate, int? fixedFrameRate)
    {
        if (fixedFrameRate is { } rate)
            return new FramePacing(false, Math.Max(rate, 0));
        var refresh = refreshRate > 0 ? refreshRate : UnknownRefreshRate;
        if (vSyncCount > 0)
            return new FramePacing(true, Math.Max(refresh / vSyncCount, 1));
        return new FramePacing(false, targetFrameRate > 0 ? targetFrameRate : refresh);
    }
}
