/*
 * Each Add counts one frame and its duration; once half a second has gathered, the rate and text
 * are renewed, and AddTo draws the latest text.
 */
using System.Globalization;
using System.Numerics;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Hosting;

/// <summary>Frames a second over the last half second, shown at the bottom right; its text changes only with the number.</summary>
public sealed class FpsCounter
{
    private const double Window = 0.5;

    private double _seconds;
    private int _frames;
    /// <summary>
    /// No rate rounds to -1 here, so the first full window sets the text even at 0.
    /// </summary>
    private int _shown = -1;

    public int FramesPerSecond { get; private set; }

    public string Text { get; private set; } = "";

    public void Add(double frameSeconds)
    {
        _seconds += frameSeconds;
        _frames++;
        if (_seconds < Window)
        {
            return;
        }

        // Divides by the time really gathered, which may overshoot: 31 frames in 0.516 s give 60.
        FramesPerSecond = (int)Math.Round(_frames / _seconds);
        _seconds = 0;
        _frames = 0;
        if (FramesPerSecond != _shown)
        {
            _shown = FramesPerSecond;
            Text = FramesPerSecond.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
    }

    public void AddTo(RenderFrame frame, int width, int height, float scale)
    {
        if (Text.Length == 0)
        {
            return;
        }

        // At scale 2 the size is 44, placing the text 64 above the bottom.
        var size = 22f * scale;
        MenuPainter.AddText(frame, Text, new Vector2(width - 12f * scale, height - size - 10f * scale), size, new Vector4(1f, 1f, 1f, 0.9f), TextAlignment.Right, scale);
    }
}
