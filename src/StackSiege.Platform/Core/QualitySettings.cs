namespace StackSiege.Platform.Core;

/// <summary>Rendering quality requests for the host.</summary>
public static class QualitySettings
{
    /// <summary>0 turns vertical sync off; 1 syncs every refresh.</summary>
    public static int VSyncCount
    {
        get => World.Require().Display.VSyncCount;
        set => World.Require().Display.VSyncCount = value;
    }
}
