using System.Numerics;

namespace StackSiege.Desktop.Window;

/// <summary>
/// Where a render target of one size lands inside a window of another: as large as fits, aspect
/// kept, centred, bars on the remaining sides.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(float x, float y, float width, float height, float scale)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Scale = scale;
    }

    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }

    /// <summary>Window pixels per render pixel.</summary>
    public float Scale { get; }

    public static Letterbox Fit(int renderWidth, int renderHeight, int windowWidth, int windowHeight)
    {
        if (renderWidth <= 0 || renderHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
        {
            // A minimised window reports 0×0; nothing is visible, but input mapping must not divide by zero.
            return new Letterbox(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0), 1);
        }

        var scale = Math.Min((float)windowWidth / renderWidth, (float)windowHeight / renderHeight);
        var width = renderWidth * scale;
        var height = renderHeight * scale;
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale);
    }

    /// <summary>A window point in render pixels (may fall outside the render area, over a bar).</summary>
    public Vector2 ToRender(Vector2 windowPoint) => new((windowPoint.X - X) / Scale, (windowPoint.Y - Y) / Scale);

    public Vector2 ToWindow(Vector2 renderPoint) => new(X + renderPoint.X * Scale, Y + renderPoint.Y * Scale);
}
