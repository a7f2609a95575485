namespace StackSiege.Platform.Core;

public static partial class Application
{
    /// <summary>Frames per second the host should aim for; -1 leaves it to the platform.</summary>
    public static int TargetFrameRate
    {
        get => World.Require().Display.TargetFrameRate;
        set => World.Require().Display.TargetFrameRate = value;
    }

    /// <summary>True when the run was started with the developer keys switched on.</summary>
    public static bool DebugKeysEnabled => World.Require().DebugKeysEnabled;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => World.Require().RequestQuit();
}
