namespace StackSiege.Platform.Ui;

/// <summary>Where a canvas's widgets live.</summary>
public enum CanvasRenderMode
{
    /// <summary>On the screen, placed in pixels (the HUD).</summary>
    ScreenSpace,

    /// <summary>At their transforms' world positions, drawn facing the camera (panels, health bars, damage numbers).</summary>
    WorldSpace,
}
