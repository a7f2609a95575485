using BenchmarkDotNet.Attributes;
using StackSiege.Game.Feedback;
using StackSiege.Platform.Audio;

namespace StackSiege.Benchmarks;

/// <summary>
/// The mixer's cost for one 60 Hz frame of sound (800 stereo frames at 48 kHz) with 32 voices sounding at
/// different pitches and pans over the music with its fight layer in, through the levels and the limiter.
/// One op is one frame; allocations should read 0.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private const int FrameSamples = AudioMixer.DefaultSampleRate / 60;

    private readonly float[] _output = new float[FrameSamples * 2];
    private AudioMixer _mixer = null!;
    private SoundClip[] _clips = [];
    private int _next;

    [Params(32)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var bank = GameSoundBank.Render();
        _mixer = new AudioMixer { MusicLevel = 0.6f, EffectsLevel = 0.8f, FightLayer = true };
        _mixer.PlayMusic(bank.Track(Game.Vocabulary.GameSounds.MeadowTrack));
        // Long sounds, so the voices keep sounding for many frames; each clip may sound once per voice.
        _clips = new SoundClip[8];
        for (int i = 0; i < _clips.Length; i++)
        {
            var recipe = new SoundRecipe("Long" + i,
                [new ToneLayer(Waveform.Saw, 110f * (i + 1), 90f * (i + 1), 3f, 0.5f, DecayCurve: 0.5f), new ToneLayer(Waveform.Noise, 8000f, 2000f, 3f, 0.3f, LowPassHz: 3000f)],
                0.6f, (uint)i + 1);
            _clips[i] = new SoundClip(recipe.Name, SoundSynth.Render(recipe, AudioMixer.DefaultSampleRate), maxVoices: Voices);
        }
        TopUp();
        _mixer.Render(_output);
    }

    [Benchmark]
    public float MixOneFrame()
    {
        TopUp();
        _mixer.Render(_output);
        return _output[0];
    }

    private void TopUp()
    {
        while (_mixer.ActiveVoices < Voices)
        {
            int i = _next++;
            _mixer.Play(_clips[i % _clips.Length], 0.8f, (i % 7 - 3) / 3f, 0.85f + (i % 11) * 0.03f);
        }
    }
}
