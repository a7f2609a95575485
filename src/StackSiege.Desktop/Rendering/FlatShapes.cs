/*
 * Turns shapes, rectangles and colours into raylib draw calls, keeping no state between them. The
 * short DrawIcon forwards to the long one with a full ring and no backing. Filled draws nothing:
 * it computes the grown part of a rectangle and trusts its fill to be within 0 to 1, a range
 * Clamp01 gives.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Ui;

namespace StackSiege.Desktop.Rendering;

/// <summary>The flat pieces both the world widgets and the screen layers paint: icons, filled and rounded rectangles.</summary>
internal static class FlatShapes
{
    /// <summary>
    /// One side at zero or below rejects both: (40, 0) with fallback (16, 16) gives (16, 16), not
    /// (40, 16).
    /// </summary>
    public static Vector2 SizeOr(Vector2 size, Vector2 fallback) => size.X > 0 && size.Y > 0 ? size : fallback;

    /// <summary>
    /// NaN fails the first comparison and becomes 0.
    /// </summary>
    public static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    public static void DrawIcon(IconShape shape, Vector2 centre, float size, Color color) =>
        DrawIcon(shape, centre, size, color, 1f, default);

    /// <param name="fill">For a ring, the painted part of the turn from the top, clockwise, over <paramref name="back"/>.</param>
    public static void DrawIcon(IconShape shape, Vector2 centre, float size, Color color, float fill, Vector4 back)
    {
        var r = size / 2;
        if (shape == IconShape.Ring)
        {
            // Painted first so the filled arc covers it; a backing with zero alpha is skipped.
            if (back.W > 0)
            {
                Raylib.DrawRing(centre, r * 0.6f, r, 0, 360, 36, ColorConvert.ToRaylib(back));
            }

            fill = Clamp01(fill);
            if (fill > 0)
            {
                // Raylib's angles run clockwise on screen from +x; -90 is the top.
                Raylib.DrawRing(centre, r * 0.6f, r, -90, -90 + 360 * fill, 36, color);
            }

            return;
        }

        // None has no case and draws nothing; fill and back affect rings only.
        switch (shape)
        {
            case IconShape.Circle:
                Raylib.DrawCircleV(centre, r, color);
                Raylib.DrawRing(centre, r * 0.72f, r, 0, 360, 24, new Color(0, 0, 0, 60));
                break;
            case IconShape.Square:
                Raylib.DrawRectangleRec(new Rectangle(centre.X - r, centre.Y - r, size, size), color);
                break;
            // With no rotation the four corners lie on the axes, so the square stands on its tip.
            case IconShape.Diamond:
                Raylib.DrawPoly(centre, 4, r, 0, color);
                break;
            case IconShape.Triangle:
                Raylib.DrawPoly(centre, 3, r, -90, color);
                break;
        }
    }

    /// <summary>
    /// Growth towards the left or top moves the origin to hold the opposite edge still: RightToLeft
    /// at X 0, width 100, fill 0.25 gives X 75, width 25.
    /// </summary>
    public static Rectangle Filled(Rectangle rect, float fill, FillDirection direction) => direction switch
    {
        FillDirection.BottomToTop => new Rectangle(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill),
        FillDirection.TopToBottom => rect with { Height = rect.Height * fill },
        FillDirection.RightToLeft => new Rectangle(rect.X + rect.Width * (1 - fill), rect.Y, rect.Width * fill, rect.Height),
        _ => rect with { Width = rect.Width * fill },
    };

    public static void FillRect(Rectangle rect, float roundness, Color color)
    {
        if (roundness > 0)
        {
            // Roundness is a proportion, not pixels; 1 rounds the shorter sides fully.
            Raylib.DrawRectangleRounded(rect, Math.Min(roundness, 1), 6, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }
}
