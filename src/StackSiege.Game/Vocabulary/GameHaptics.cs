using StackSiege.Platform.Haptics;

namespace StackSiege.Game.Vocabulary;

/// <summary>
/// The game's one way to play a haptic. The game never wants the plain-vibration fallback: a device without
/// the haptic stays quiet rather than buzzing on every strike.
/// </summary>
public static class GameHaptics
{
    public static void Play(HapticTypes type) => HapticFeedback.Play(type, allowFallbackVibration: false);
}
