/*
 * Turns a score into sample loops at a given rate and holds the finished pair. Render fixes one
 * loop length, has Layer sum each side's notes through SoundSynth, then sets the levels from Peak
 * and Rms before the constructor checks the result. The arrays are kept and handed out uncopied,
 * so a change made by one holder reaches the others.
 */
namespace StackSiege.Platform.Audio;

/// <summary>A score rendered: two mono loops of one length, played in step by the mixer.</summary>
public sealed class MusicTrack
{
    public MusicTrack(string name, float[] calm, float[] tense)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(calm);
        ArgumentNullException.ThrowIfNull(tense);
        // One play position can index both loops only while their lengths match.
        if (calm.Length == 0 || calm.Length != tense.Length)
            throw new ArgumentException("A track's two layers need one length, more than nothing.", nameof(tense));
        Name = name;
        Calm = calm;
        Tense = tense;
    }

    public string Name { get; }

    public float[] Calm { get; }

    public float[] Tense { get; }

    /// <summary>Rendered once: the score's notes laid into both loops, a note that rings past the end wrapping to the start.</summary>
    public static MusicTrack Render(MusicScore score, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(score);
        // At 120 BPM a step lasts 0.125 s, so 16 steps at 48000 Hz give 96000 samples.
        int length = (int)Math.Round(score.LoopSeconds * sampleRate);
        var calm = Layer(score, score.Calm, length, sampleRate, 11u);
        var tense = Layer(score, score.Tense, length, sampleRate, 29u);
        // Calm must be scaled first, since the tense gain below is measured against its final RMS;
        // a silent layer keeps factor 1 instead of dividing by zero.
        Scale(calm, Peak(calm) > 0f ? score.Peak / Peak(calm) : 1f);
        float calmRms = Rms(calm), tenseRms = Rms(tense);
        Scale(tense, tenseRms > 0f ? score.TenseWeight * calmRms / tenseRms : 1f);
        return new MusicTrack(score.Name, calm, tense);
    }

    private static float[] Layer(MusicScore score, IReadOnlyList<ScoreNote> notes, int length, int sampleRate, uint seed)
    {
        var samples = new float[length];
        for (int i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            var instrument = note.Instrument;
            var layer = instrument with
            {
                StartHz = instrument.StartHz * note.Hz,
                EndHz = instrument.EndHz * note.Hz,
                Length = instrument.Length > 0f ? instrument.Length : note.Steps * score.StepSeconds,
                Gain = instrument.Gain * note.Velocity,
            };
            // Counted from the loop's start, so rounding errors don't add up from note to note.
            int start = (int)Math.Round(note.Step * score.StepSeconds * sampleRate);
            // The index shifts the seed so that repeated noise notes differ.
            SoundSynth.AddLayer(samples, layer, sampleRate, start, seed + (uint)i * 7919u, wrap: true);
        }
        return samples;
    }

    private static void Scale(float[] samples, float by)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= by;
    }

    private static float Rms(float[] samples)
    {
        double sum = 0;
        foreach (var s in samples)
            sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static float Peak(float[] samples)
    {
        float max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        return max;
    }
}
