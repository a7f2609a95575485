namespace StackSiege.Platform.Audio;

/// <summary>Which level a sound answers to besides the master level.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
