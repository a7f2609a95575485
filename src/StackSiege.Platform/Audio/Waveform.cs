namespace StackSiege.Platform.Audio;

/// <summary>The oscillator of a tone layer.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,

    /// <summary>Random steps held for one period of the layer's frequency; at the sample rate or above, white noise.</summary>
    Noise,
}
