using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>An immediate-mode label: text laid out inside a pixel rectangle (top-left origin).</summary>
public struct ScreenLabel
{
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public string Text;
    public float FontSize;
    public Vector4 Color;
    public TextAlignment Alignment;

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineWidth;
    public Vector4 OutlineColor;
}
