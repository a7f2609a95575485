using StackSiege.Platform.Audio;

namespace StackSiege.Game.Feedback;

/// <summary>The game's sounds and music, rendered once for a run.</summary>
public static class GameSoundBank
{
    public static SoundBank Render(int sampleRate = AudioMixer.DefaultSampleRate) =>
        SoundBank.Render(GameSoundRecipes.All, GameMusic.All, sampleRate);
}
