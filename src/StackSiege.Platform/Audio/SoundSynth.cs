namespace StackSiege.Platform.Audio;

/// <summary>
/// Renders recipes into samples. Pure arithmetic on a seeded generator, so a recipe renders the same samples
/// on every machine and every run.
/// </summary>
public static class SoundSynth
{
    private const int EnvelopeStep = 32;

    /// <summary>The recipe's mono samples at <paramref name="sampleRate"/>, peak-scaled to the recipe's peak.</summary>
    public static float[] Render(SoundRecipe recipe, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        float seconds = 0f;
        foreach (var layer in recipe.Layers)
            seconds = MathF.Max(seconds, layer.Delay + layer.Length);
        var samples = new float[(int)MathF.Ceiling(seconds * sampleRate) + 1];
        uint seed = recipe.Seed == 0 ? 1u : recipe.Seed;
        for (int i = 0; i < recipe.Layers.Length; i++)
            AddLayer(samples, recipe.Layers[i], sampleRate, 0, seed + (uint)i * 0x9E3779B9u, wrap: false);
        Normalize(samples, recipe.Peak);
        return samples;
    }

    /// <summary>
    /// Adds one layer into <paramref name="into"/> from sample <paramref name="start"/> (plus the layer's delay).
    /// With <paramref name="wrap"/>, what runs past the end continues from the start, as a loop needs.
    /// </summary>
    public static void AddLayer(float[] into, in ToneLayer layer, int sampleRate, int start, uint seed, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(into);
        int count = (int)(layer.Length * sampleRate);
        if (count <= 0 || into.Length == 0)
            return;
        int offset = start + (int)(layer.Delay * sampleRate);
        int attack = Math.Max(1, (int)(layer.Attack * sampleRate));
        int decay = Math.Max(1, count - attack);
        double hz = Math.Max(1.0, layer.StartHz);
        double sweep = Math.Pow(Math.Max(1.0, layer.EndHz) / hz, 1.0 / count);
        double phase = 0;
        uint noise = seed == 0 ? 1u : seed;
        float held = 0f;
        float lowAlpha = layer.LowPassHz > 0f ? OnePole(layer.LowPassHz, sampleRate) : 1f;
        float highAlpha = layer.HighPassHz > 0f ? OnePole(layer.HighPassHz, sampleRate) : 0f;
        float low = 0f, highLow = 0f;
        double vibratoStep = layer.VibratoHz / sampleRate * 2 * Math.PI;
        int nextKnot = 0;
        float knot = 1f, knotSlope = 0f;
        for (int i = 0; i < count; i++)
        {
            double step = hz / sampleRate;
            if (layer.VibratoDepth > 0f)
                step *= 1.0 + layer.VibratoDepth * Math.Sin(i * vibratoStep);
            float p = (float)phase;
            float wave;
            switch (layer.Wave)
            {
                case Waveform.Sine:
                    wave = MathF.Sin(p * MathF.Tau);
                    break;
                case Waveform.Triangle:
                    wave = 4f * MathF.Abs(p - 0.5f) - 1f;
                    break;
                case Waveform.Square:
                    wave = p < 0.5f ? 0.7f : -0.7f;
                    break;
                case Waveform.Saw:
                    wave = 2f * p - 1f;
                    break;
                default:
                    if (phase + step >= 1.0 || step >= 1.0 || i == 0)
                    {
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        held = noise / (float)uint.MaxValue * 2f - 1f;
                    }
                    wave = held;
                    break;
            }
            phase += step;
            if (phase >= 1.0)
                phase -= Math.Floor(phase);
            hz *= sweep;

            float envelope;
            if (i < attack)
            {
                envelope = (float)i / attack;
            }
            else
            {
                // The curve is worked out every few samples and drawn straight between: the same shape at a fraction of the cost.
                int decayed = i - attack;
                if (decayed >= nextKnot)
                {
                    knot = Decay(decayed, decay, layer.DecayCurve);
                    nextKnot = decayed + EnvelopeStep;
                    knotSlope = (Decay(nextKnot, decay, layer.DecayCurve) - knot) / EnvelopeStep;
                }
                envelope = knot + knotSlope * (decayed - (nextKnot - EnvelopeStep));
            }
            float value = wave * envelope * layer.Gain;
            low += lowAlpha * (value - low);
            value = low;
            if (highAlpha > 0f)
            {
                highLow += highAlpha * (value - highLow);
                value -= highLow;
            }

            int at = offset + i;
            if (wrap)
                at %= into.Length;
            else if (at >= into.Length)
                break;
            into[at] += value;
        }
    }

    private static float Decay(int into, int decay, float curve) => into >= decay ? 0f : MathF.Pow(1f - (float)into / decay, curve);

    /// <summary>Scales <paramref name="samples"/> so the loudest is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f)
            return;
        float scale = peak / max;
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= scale;
    }

    /// <summary>The smoothing factor of a one-pole filter with corner <paramref name="hz"/>.</summary>
    private static float OnePole(float hz, int sampleRate) => 1f - MathF.Exp(-MathF.Tau * Math.Min(hz, sampleRate * 0.45f) / sampleRate);
}
