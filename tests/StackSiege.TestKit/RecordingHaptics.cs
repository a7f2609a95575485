using StackSiege.Platform.Core;
using StackSiege.Platform.Haptics;

namespace StackSiege.TestKit;

/// <summary>A haptics service that plays nothing and remembers every call, in order.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticCall> _calls = new();

    public IReadOnlyList<HapticCall> Calls => _calls;

    /// <summary>Creates one and installs it as <paramref name="world"/>'s haptics service.</summary>
    public static RecordingHaptics InstallIn(World world)
    {
        var haptics = new RecordingHaptics();
        world.Services.Set<IHaptics>(haptics);
        return haptics;
    }

    public void Play(HapticTypes type, bool allowFallbackVibration) => _calls.Add(new HapticCall(type, allowFallbackVibration));

    public void Clear() => _calls.Clear();
}
