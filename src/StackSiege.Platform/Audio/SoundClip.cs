namespace StackSiege.Platform.Audio;

/// <summary>A cue rendered: mono samples at the mixer's rate, with the cue's voice limit, pitch spread and bus.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int maxVoices = 4, float pitchSpread = 0f, AudioBus bus = AudioBus.Effects)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxVoices);
        Name = name;
        // A trailing zero lets the mixer interpolate up to the last sample without a bounds test.
        Samples = samples.Length > 0 && samples[^1] == 0f ? samples : [.. samples, 0f];
        MaxVoices = maxVoices;
        PitchSpread = pitchSpread;
        Bus = bus;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int MaxVoices { get; }

    public float PitchSpread { get; }

    public AudioBus Bus { get; }
}
