using StackSiege.Platform.Haptics;

namespace StackSiege.TestKit;

/// <summary>One haptic played, as <see cref="RecordingHaptics"/> saw it.</summary>
public readonly record struct HapticCall(HapticTypes Type, bool AllowFallbackVibration);
