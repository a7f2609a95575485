using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Feedback;

/// <summary>
/// The game's three music tracks, written here as a key, a chord progression and a melody line each. The calm
/// layer is pad, bass and melody; the tense layer, laid over it in the boss fight, is drums, a running
/// arpeggio and a driving bass on the same chords.
/// </summary>
public static class GameMusic
{
    private const int StepsPerBar = 16;

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    private static readonly ToneLayer Pad = new(Waveform.Triangle, 1f, 1f, 0f, 0.22f, Attack: 0.3f, DecayCurve: 0.5f, LowPassHz: 1400f);
    private static readonly ToneLayer Bass = new(Waveform.Triangle, 1f, 1f, 0f, 0.5f, Attack: 0.01f, DecayCurve: 1.2f, LowPassHz: 700f);
    private static readonly ToneLayer Lead = new(Waveform.Square, 1f, 1f, 0f, 0.16f, Attack: 0.01f, DecayCurve: 1.4f, LowPassHz: 2400f, VibratoHz: 5f, VibratoDepth: 0.004f);
    private static readonly ToneLayer Arp = new(Waveform.Saw, 1f, 1f, 0f, 0.32f, Attack: 0.005f, DecayCurve: 2f, LowPassHz: 2200f);
    private static readonly ToneLayer DriveBass = new(Waveform.Saw, 1f, 1f, 0f, 0.65f, Attack: 0.005f, DecayCurve: 1.5f, LowPassHz: 500f);
    private static readonly ToneLayer Kick = new(Waveform.Sine, 150f, 45f, 0.18f, 0.7f, DecayCurve: 2f);
    private static readonly ToneLayer Snare = new(Waveform.Noise, 9000f, 5000f, 0.13f, 0.55f, DecayCurve: 3f, LowPassHz: 6000f, HighPassHz: 700f);
    private static readonly ToneLayer Hat = new(Waveform.Noise, 48000f, 48000f, 0.04f, 0.14f, DecayCurve: 4f, HighPassHz: 6000f);

    public static IReadOnlyList<MusicScore> All { get; } =
    [
        // Bright and easy: C major, I-V-vi-IV.
        Compose(GameSounds.MeadowTrack, 96f, 60, Major, [0, 4, 5, 3, 0, 4, 5, 3],
            "4...2.4.5...4...|2...0.2.4...----|5...4.5.7...5...|4...2.1.0...----"),
        // Darker and busier: A minor, i-VI-III-VII.
        Compose(GameSounds.QuarryTrack, 108f, 57, Minor, [0, 5, 2, 6, 0, 5, 2, 6],
            "0.2.4.2.7...4...|5.4.2.0.2...----|4.5.7.5.9...7...|6.5.4.2.4...----"),
        // Warm and swinging: F major, I-vi-ii-V.
        Compose(GameSounds.HarvestTrack, 88f, 65, Major, [0, 5, 1, 4, 0, 5, 1, 4],
            "2..4..5.4...2...|0..2..4.1...----|7..5..4.2...4...|3..2..1.4...----"),
    ];

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The note <paramref name="degree"/> steps up the scale from <paramref name="root"/>.</summary>
    private static int Note(int root, int[] scale, int degree) => root + 12 * (degree / scale.Length) + scale[degree % scale.Length];

    /// <param name="melody">One character a sixteenth: a scale degree above the root, "." holds, "-" rests; "|" only reads better.</param>
    private static MusicScore Compose(string name, float bpm, int root, int[] scale, int[] chords, string melody)
    {
        var calm = new List<ScoreNote>();
        var tense = new List<ScoreNote>();
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int start = bar * StepsPerBar;
            int chord = chords[bar];
            int[] triad = [Note(root - 12, scale, chord), Note(root - 12, scale, chord + 2), Note(root - 12, scale, chord + 4)];
            int bass = Note(root - 24, scale, chord);
            foreach (int note in triad)
                calm.Add(new ScoreNote(start, StepsPerBar, Hz(note), Pad));
            calm.Add(new ScoreNote(start, 7, Hz(bass), Bass));
            calm.Add(new ScoreNote(start + 8, 7, Hz(bass), Bass, 0.8f));

            for (int beat = 0; beat < 4; beat++)
            {
                tense.Add(new ScoreNote(start + beat * 4, 1, 1f, Kick));
                if (beat % 2 == 1)
                    tense.Add(new ScoreNote(start + beat * 4, 1, 1f, Snare));
                tense.Add(new ScoreNote(start + beat * 4 + 2, 1, 1f, Hat));
            }
            for (int step = 0; step < StepsPerBar; step++)
            {
                tense.Add(new ScoreNote(start + step, 1, Hz(triad[step % 3] + 12 * (1 + step / 8)), Arp, step % 4 == 0 ? 1f : 0.7f));
                if (step % 2 == 0)
                    tense.Add(new ScoreNote(start + step, 1.6f, Hz(bass), DriveBass, step % 4 == 0 ? 1f : 0.75f));
            }
        }

        // The melody line is four bars long and sounds twice over the eight.
        var line = melody.Replace("|", "", StringComparison.Ordinal);
        int total = chords.Length * StepsPerBar;
        for (int at = 0; at < total; at++)
        {
            char c = line[at % line.Length];
            if (c is < '0' or > '9')
                continue;
            int length = 1;
            while (length < line.Length && line[(at + length) % line.Length] == '.')
                length++;
            calm.Add(new ScoreNote(at, length, Hz(Note(root, scale, c - '0')), Lead));
        }
        return new MusicScore(name, bpm, total, calm, tense);
    }
}
