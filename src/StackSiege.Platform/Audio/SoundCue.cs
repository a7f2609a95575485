namespace StackSiege.Platform.Audio;

/// <summary>
/// A sound the game asks for by <see cref="Name"/>: its recipe, how many copies may sound at once (the oldest
/// gives way to a new one), the random pitch spread in semitones either side, and its bus.
/// </summary>
public sealed record SoundCue(string Name, SoundRecipe Recipe, int MaxVoices = 4, float PitchSpread = 0f, AudioBus Bus = AudioBus.Effects);
