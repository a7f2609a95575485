namespace StackSiege.Platform.Audio;

/// <summary>
/// One note of a score: starting at sixteenth <see cref="Step"/>, lasting <see cref="Steps"/> sixteenths, played by
/// <see cref="Instrument"/> at <see cref="Hz"/> times the instrument's own frequencies (1 for drums, which carry
/// theirs). An instrument with a length of its own keeps it; one with length 0 lasts the note.
/// </summary>
public readonly record struct ScoreNote(int Step, float Steps, float Hz, ToneLayer Instrument, float Velocity = 1f);
