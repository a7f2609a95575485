using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>HUD text in render-resolution pixels, top-left origin, y down.</summary>
public struct ScreenText
{
    public string Text;
    public Vector2 Position;
    public float FontSize;
    public Vector4 Color;
    public TextAlignment Alignment;

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineWidth;
    public Vector4 OutlineColor;

    /// <summary>Drop-shadow offset in pixels; zero draws none.</summary>
    public Vector2 ShadowOffset;
    public Vector4 ShadowColor;
}
