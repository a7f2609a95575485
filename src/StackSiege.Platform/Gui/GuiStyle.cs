/*
 * Holds mutable label settings; Default is one shared instance, so changing it affects every label
 * that uses it.
 */
namespace StackSiege.Platform.Gui;

/// <summary>How an immediate-mode label is drawn.</summary>
public sealed class GuiStyle
{
    public static GuiStyle Default { get; } = new();

    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}
