namespace StackSiege.Desktop.Rendering;

/// <summary>Horizontal placement of text relative to its position or rectangle.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
