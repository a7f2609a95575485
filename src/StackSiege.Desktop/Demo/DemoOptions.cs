using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Demo;

public sealed class DemoOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>Stop after this many frames; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>PNG of the last frame, written before the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance the scene's clock by this much per frame instead of by the wall clock (repeatable runs).</summary>
    public float? FixedFrameSeconds { get; init; }
}
