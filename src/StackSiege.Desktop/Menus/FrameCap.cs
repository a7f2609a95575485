namespace StackSiege.Desktop.Menus;

/// <summary>How many frames a second the window may show.</summary>
public enum FrameCap
{
    /// <summary>The monitor's rate (vsync), or what the game asks for.</summary>
    DisplayRate,
    Thirty,
    Sixty,
    Uncapped,
}
