using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Haptics;

namespace StackSiege.Game.Flow;

/// <summary>Plays a haptic by number for interface buttons: 1 selection … 9 soft impact; anything else nothing.</summary>
public class VibraTEst : Behaviour
{
    /// <summary>
    /// The hook for buttons outside the scene (the menus, between frames): plays haptic <paramref name="i"/> through
    /// the world's <see cref="VibraTEst"/> (the level frame has one); nothing where there is none.
    /// </summary>
    public static void Press(World world, int i)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.MakeCurrent())
            FindObjectOfType<VibraTEst>()?.Vibrate(i);
    }

    public void Vibrate(int i)
    {
        if (i < 1 || i > 9)
            return;
        GameHaptics.Play((HapticTypes)(i - 1));
    }
}
