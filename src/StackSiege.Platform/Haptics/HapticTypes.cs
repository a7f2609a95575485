namespace StackSiege.Platform.Haptics;

/// <summary>The haptics service's feedback kinds; the numbers are fixed, as callers pass them as 32-bit values.</summary>
public enum HapticTypes
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}
