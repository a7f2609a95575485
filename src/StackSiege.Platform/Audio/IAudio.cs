using System.Numerics;

namespace StackSiege.Platform.Audio;

/// <summary>
/// A world's sound: what game code asks for by name, and the levels a settings screen sets. A world without
/// one (most tests, a headless run nobody records) plays nothing.
/// </summary>
public interface IAudio
{
    /// <summary>0 to 1; a value outside that range throws.</summary>
    float MasterLevel { get; set; }

    float MusicLevel { get; set; }

    float EffectsLevel { get; set; }

    bool Muted { get; set; }

    /// <summary>Whether the music's tense layer is laid over the calm one.</summary>
    bool FightLayer { get; set; }

    /// <summary>Plays a cue without a place (the interface, the level's own moments), after <paramref name="delaySeconds"/>.</summary>
    void Play(string cue, float delaySeconds = 0f);

    /// <summary>Plays a cue from a place in the world: quieter and to one side as it lies away from the camera's focus.</summary>
    void Play(string cue, Vector3 at, float pitch = 1f, float delaySeconds = 0f);

    /// <summary>Switches the music to a track; the one already playing goes on.</summary>
    void PlayMusic(string track);
}
