using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Menus;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Input;

namespace StackSiege.Desktop.Hosting;

/// <summary>How a desktop run starts.</summary>
public sealed class DesktopHostOptions
{
    public WindowOptions Window { get; init; } = new();

    /// <summary>PNG of the last frame, written when the run ends (after the quit notification).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second to hold whatever the game asks, vsync off (0: uncapped); null follows the game.</summary>
    public int? FixedFrameRate { get; init; }

    /// <summary>Show the hand-built demonstration scene instead of the world's objects.</summary>
    public bool Demo { get; init; }

    /// <summary>Steers the game instead of the mouse, keys and gamepad stick (the autopilot's demo); keys still reach the game.</summary>
    public IInputDriver? InputDriver { get; init; }

    /// <summary>The player's settings, as read at start; the menu changes this instance.</summary>
    public PlayerSettings? Settings { get; init; }

    /// <summary>What the menu asks of the game (keeping settings, resetting progress); without it the menu keeps nothing.</summary>
    public IMenuActions? MenuActions { get; init; }

    /// <summary>The colour-blind palette: the scene's colours and their stand-ins.</summary>
    public ColorSubstitutes? ColorBlindColors { get; init; }

    /// <summary>Records the run, or plays a recording back (the stick it sets is drawn); null: neither.</summary>
    public StackSiege.Platform.Replay.IFrameTape? Tape { get; init; }
}
