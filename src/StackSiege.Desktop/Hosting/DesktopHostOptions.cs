using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Hosting;

/// <summary>How a desktop run starts.</summary>
public sealed class DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>PNG of the last frame, written when the run ends (after the quit notification).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second to hold whatever the game asks, vsync off (0: uncapped); null follows the game.</summary>
    public int? FixedFrameRate { get; init; }

    /// <summary>Show the hand-built demonstration scene instead of the world's objects.</summary>
    public bool Demo { get; init; }
}
