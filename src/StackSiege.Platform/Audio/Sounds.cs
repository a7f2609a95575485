using System.Numerics;

namespace StackSiege.Platform.Audio;

/// <summary>What game code calls for a sound: the current world's <see cref="IAudio"/>, and nothing without one.</summary>
public static class Sounds
{
    /// <summary>The current world's audio, or null.</summary>
    public static IAudio? Current => World.Current?.Services.Get<IAudio>();

    public static void Play(string cue, float delaySeconds = 0f) => Current?.Play(cue, delaySeconds);

    public static void PlayAt(string cue, Vector3 at, float pitch = 1f, float delaySeconds = 0f) => Current?.Play(cue, at, pitch, delaySeconds);

    public static void Music(string track) => Current?.PlayMusic(track);

    public static void FightLayer(bool on)
    {
        if (Current is { } audio)
            audio.FightLayer = on;
    }
}
