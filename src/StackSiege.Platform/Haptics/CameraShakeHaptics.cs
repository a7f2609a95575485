using StackSiege.Platform.Cameras;

namespace StackSiege.Platform.Haptics;

/// <summary>
/// Haptics for machines without a vibration motor: a short shake of the main camera, stronger for heavier
/// kinds. There is nothing to fall back to, so the fallback flag changes nothing.
/// </summary>
public sealed class CameraShakeHaptics : IHaptics
{
    public const float ShakeSeconds = 0.15f;

    private readonly World _world;

    public CameraShakeHaptics(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>Shake size in world units for each kind; 0 for <see cref="HapticTypes.None"/>.</summary>
    public static float AmplitudeOf(HapticTypes type) => type switch
    {
        HapticTypes.HeavyImpact => 0.25f,
        HapticTypes.RigidImpact => 0.2f,
        HapticTypes.Failure => 0.2f,
        HapticTypes.MediumImpact => 0.12f,
        HapticTypes.Warning => 0.12f,
        HapticTypes.Success => 0.08f,
        HapticTypes.LightImpact => 0.06f,
        HapticTypes.SoftImpact => 0.05f,
        HapticTypes.Selection => 0.03f,
        _ => 0f,
    };

    public void Play(HapticTypes type, bool allowFallbackVibration)
    {
        float amplitude = AmplitudeOf(type);
        if (amplitude > 0f)
            CameraDirector.Of(_world).Shake(amplitude, ShakeSeconds);
    }
}
