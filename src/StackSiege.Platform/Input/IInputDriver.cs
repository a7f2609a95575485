namespace StackSiege.Platform.Input;

/// <summary>
/// Feeds a world's input in place of a person (a bot, a replay). A host calls it once before each frame's step,
/// after its own devices, so what the driver sets is what the frame latches.
/// </summary>
public interface IInputDriver
{
    /// <summary>Sets this frame's input on <paramref name="world"/> (current on the calling thread).</summary>
    void Drive(World world);
}
