/*
 * Forwards size, full-screen state and resolution changes to the current world's Display. The
 * world is looked up on each access, so no display state is held here.
 */
namespace StackSiege.Platform.Core;

/// <summary>The current world's display size in pixels.</summary>
public static class Screen
{
    public static int Width => World.Require().Display.Width;

    public static int Height => World.Require().Display.Height;

    public static bool FullScreen
    {
        get => World.Require().Display.FullScreen;
        set => World.Require().Display.FullScreen = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen) =>
        World.Require().Display.SetResolution(width, height, fullScreen);
}
