namespace StackSiege.Platform.Audio;

/// <summary>
/// One voice of a sound recipe: an oscillator swept from <see cref="StartHz"/> to <see cref="EndHz"/>
/// (exponentially) over <see cref="Length"/> seconds, shaped by a linear attack and a decay whose
/// <see cref="DecayCurve"/> bends it (1 linear, higher drops faster), then low- and high-pass filtered.
/// It starts <see cref="Delay"/> seconds into the sound. A filter frequency of 0 leaves that filter out.
/// </summary>
public readonly record struct ToneLayer(
    Waveform Wave,
    float StartHz,
    float EndHz,
    float Length,
    float Gain = 1f,
    float Attack = 0.002f,
    float DecayCurve = 2f,
    float Delay = 0f,
    float LowPassHz = 0f,
    float HighPassHz = 0f,
    float VibratoHz = 0f,
    float VibratoDepth = 0f);
