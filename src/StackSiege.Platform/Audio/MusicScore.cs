namespace StackSiege.Platform.Audio;

/// <summary>
/// A looped piece in two layers of the same length: <see cref="Calm"/> always sounds; <see cref="Tense"/> is laid
/// over it while a fight is on. <see cref="Steps"/> sixteenths at <see cref="Bpm"/> make one loop.
/// </summary>
public sealed record MusicScore(string Name, float Bpm, int Steps, IReadOnlyList<ScoreNote> Calm, IReadOnlyList<ScoreNote> Tense, float Peak = 0.3f)
{
    public float StepSeconds => 60f / Bpm / 4f;

    public float LoopSeconds => StepSeconds * Steps;
}
