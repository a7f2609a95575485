using StackSiege.Platform.Audio;
using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>
/// A run's sound: what --mute and --audio-wav FILE ask for, the "Audio:*" levels, the bank rendered once,
/// and the recording. A window always gets sound (silent with --mute); a headless run only when it records,
/// as nobody hears it otherwise; neither opens a sound device here.
/// </summary>
public sealed class AudioLaunch : IDisposable
{
    private readonly WavRecorder? _recorder;

    private AudioLaunch(AudioSystem? system, WavRecorder? recorder)
    {
        System = system;
        _recorder = recorder;
    }

    /// <summary>The world's sound, or null for a headless run that records nothing.</summary>
    public AudioSystem? System { get; }

    /// <summary>Whether a run of this kind has sound at all, so the bank is worth rendering.</summary>
    public static bool Wanted(bool headless, string? wavPath) => !headless || wavPath is not null;

    /// <summary>Renders the bank off the main thread while the run sets itself up.</summary>
    public static Task<SoundBank> StartRendering() => Task.Run(() => Game.Feedback.GameSoundBank.Render());

    /// <summary>Gives <paramref name="world"/> its sound at the given levels, recording to <paramref name="wavPath"/> if asked.</summary>
    /// <exception cref="IOException">The recording cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The recording's folder refuses it.</exception>
    public static AudioLaunch Install(World world, Task<SoundBank>? bank, Settings.AudioSettings levels, bool mute, string? wavPath)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(levels);
        if (bank is null)
            return new AudioLaunch(null, null);
        var system = AudioSystem.Install(world, bank.GetAwaiter().GetResult());
        system.MasterLevel = levels.Master;
        system.MusicLevel = levels.Music;
        system.EffectsLevel = levels.Effects;
        system.Muted = mute;
        WavRecorder? recorder = null;
        if (wavPath is not null)
        {
            recorder = new WavRecorder(wavPath, system.SampleRate);
            system.AddSink(recorder);
        }
        return new AudioLaunch(system, recorder);
    }

    /// <summary>Closes the recording, its header now giving its length.</summary>
    public void Dispose()
    {
        if (_recorder is null)
            return;
        System?.RemoveSink(_recorder);
        _recorder.Dispose();
    }
}
