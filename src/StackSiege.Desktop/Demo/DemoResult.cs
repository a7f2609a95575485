namespace StackSiege.Desktop.Demo;

/// <summary>What a demo run did.</summary>
public sealed record DemoResult(int FramesRendered, bool ClosedByUser, string? ScreenshotPath);
