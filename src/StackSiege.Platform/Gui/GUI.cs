/*
 * Checks that a world is current and inside its GUI pass, then hands it the label; null text
 * becomes empty, and the overload without a style uses the shared default.
 */
namespace StackSiege.Platform.Gui;

/// <summary>Immediate-mode labels; valid only inside a behaviour's OnGUI.</summary>
public static class GUI
{
    public static void Label(Rect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var world = World.Current;
        if (world is null || !world.InGui)
            throw new InvalidOperationException("GUI.Label can only be called from OnGUI.");
        world.AddLabel(new GuiLabel(rect, text ?? string.Empty, style));
    }

    public static void Label(Rect rect, string text) => Label(rect, text, GuiStyle.Default);
}
