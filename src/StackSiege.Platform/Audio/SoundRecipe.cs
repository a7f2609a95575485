namespace StackSiege.Platform.Audio;

/// <summary>
/// How to make one effect: its layers summed, then scaled so the loudest sample is <see cref="Peak"/>.
/// <see cref="Seed"/> feeds the noise, so the same recipe always renders the same samples.
/// </summary>
public sealed record SoundRecipe(string Name, ToneLayer[] Layers, float Peak = 0.5f, uint Seed = 1);
