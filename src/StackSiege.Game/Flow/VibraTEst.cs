using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Haptics;

namespace StackSiege.Game.Flow;

/// <summary>Plays a haptic by number for interface buttons: 1 selection … 9 soft impact; anything else nothing.</summary>
public class VibraTEst : Behaviour
{
    public void Vibrate(int i)
    {
        if (i < 1 || i > 9)
            return;
        GameHaptics.Play((HapticTypes)(i - 1));
    }
}
