namespace StackSiege.Platform.Gui;

/// <summary>One label collected during a world's GUI pass, for the host to draw.</summary>
public readonly record struct GuiLabel(Rect Rect, string Text, GuiStyle Style);
