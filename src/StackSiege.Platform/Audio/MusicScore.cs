namespace StackSiege.Platform.Audio;

/// <summary>
/// A looped piece in two layers of the same length: <see cref="Calm"/> always sounds; <see cref="Tense"/> is laid
/// over it while a fight is on. <see cref="Steps"/> sixteenths at <see cref="Bpm"/> make one loop. The calm
/// layer peaks at <see cref="Peak"/>; the tense one is made <see cref="TenseWeight"/> times as loud (by RMS), so
/// the fight is heard coming in whatever the notes.
/// </summary>
public sealed record MusicScore(string Name, float Bpm, int Steps, IReadOnlyList<ScoreNote> Calm, IReadOnlyList<ScoreNote> Tense, float Peak = 0.3f, float TenseWeight = 1.4f)
{
    public float StepSeconds => 60f / Bpm / 4f;

    public float LoopSeconds => StepSeconds * Steps;
}
