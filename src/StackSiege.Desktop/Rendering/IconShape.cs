namespace StackSiege.Desktop.Rendering;

/// <summary>Flat symbols the HUD and widgets can show; the game picks shape and colour in its data.</summary>
public enum IconShape
{
    None,
    Circle,
    Ring,
    Square,
    Diamond,
    Triangle,
}
