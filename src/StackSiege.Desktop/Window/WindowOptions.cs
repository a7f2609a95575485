using System.Globalization;

namespace StackSiege.Desktop.Window;

/// <summary>How the desktop window starts. Frame rate and vsync can be changed later on the window.</summary>
public sealed class WindowOptions
{
    public const int MaxDimension = 16384;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Borderless full screen on the current monitor; the monitor's mode is left alone.</summary>
    public bool Fullscreen { get; init; }
    public string Title { get; init; } = "StackSiege";

    /// <summary>Most frames per second to show; 0 or less runs unthrottled.</summary>
    public int TargetFrameRate { get; init; } = -1;

    /// <summary>0 off, anything above on (one swap interval: raylib offers no other).</summary>
    public int VSyncCount { get; init; } = 1;

    /// <summary>Keeps the window out of sight (tests, benchmarks) while rendering normally.</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// Draws every frame into the render texture, even when it is the window's size, so that
    /// <see cref="DesktopWindow.SaveScreenshot"/> can read the last one back. Otherwise an unscaled
    /// frame goes straight into the window, which saves a full-window copy per frame.
    /// </summary>
    public bool KeepsFrameForScreenshot { get; init; }

    /// <summary>Parses "WIDTHxHEIGHT" (e.g. "1280x720"); false with a reason when it is not one.</summary>
    public static bool TryParseSize(string? text, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "a window size looks like 1280x720";
            return false;
        }

        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            width = height = 0;
            error = $"\"{text}\" is not a window size like 1280x720";
            return false;
        }

        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension)
        {
            error = $"window size {width}x{height} is outside 1..{MaxDimension} on a side";
            width = height = 0;
            return false;
        }

        error = string.Empty;
        return true;
    }
}
