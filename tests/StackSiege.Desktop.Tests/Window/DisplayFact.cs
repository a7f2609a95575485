namespace StackSiege.Desktop.Tests.Window;

/// <summary>Skips windowed tests where there is no X display to open a window on.</summary>
internal static class DisplayFact
{
    public static void SkipWithoutDisplay()
    {
        Skip.If(
            OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")),
            "no display; run under xvfb-run to include the windowed tests");
    }
}
