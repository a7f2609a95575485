using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace StackSiege.Platform.Audio;

/// <summary>
/// Mixes sounding clips and the music into interleaved stereo: a fixed set of voices (a cue's copies over its
/// limit and, when all are busy, the oldest effect give way), the music's calm loop with its tense layer faded
/// in and out in step, then the effects, music and master levels and a limiter that holds every sample below
/// <see cref="Ceiling"/>. Nothing here allocates once constructed.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultVoiceCount = 48;

    /// <summary>The loudest sample the mixer writes, about 1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;

    /// <summary>Frames mixed in one pass; a longer request is mixed in passes of this size.</summary>
    public const int BlockFrames = 1024;

    public const float LevelRampSeconds = 0.05f;
    public const float FightFadeSeconds = 1.5f;
    public const float TrackFadeSeconds = 0.75f;
    public const float DuckSeconds = 0.4f;
    public const float LimiterReleaseSeconds = 0.2f;
    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    /// <summary>Frames over which a voice that gives way to a newer copy fades out (about 4 ms).</summary>
    public const int FadeFrames = 192;

    // Voice positions are fixed point, 32 bits of sample index over 32 of fraction: integer steps, no rounding drift.
    private const double FixedOne = 4294967296.0;
    private const float FixedFraction = 1f / 4294967296f;

    private readonly Voice[] _voices;
    private readonly float[] _effects = new float[BlockFrames * 2];
    private readonly float[] _music = new float[BlockFrames * 2];
    private readonly float _levelStep;
    private readonly float _fightStep;
    private readonly float _trackStep;
    private readonly float _duckStep;
    private readonly float _release;
    private long _serial;
    private float _master = 1f, _musicLevel = 1f, _effectsLevel = 1f;
    private float _masterGain = 1f, _musicGain = 1f, _effectsGain = 1f;
    private bool _muted;
    private MusicTrack? _track;
    private int _trackAt;
    private float _trackGain;
    private MusicTrack? _fading;
    private int _fadingAt;
    private float _fadingGain;
    private float _tense, _tenseTarget;
    private float _duck = 1f, _duckTarget = 1f;
    private bool _musicHeld;
    private float _limit = 1f;

    public AudioMixer(int sampleRate = DefaultSampleRate, int voiceCount = DefaultVoiceCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voiceCount);
        SampleRate = sampleRate;
        _voices = new Voice[voiceCount];
        _levelStep = 1f / (LevelRampSeconds * sampleRate);
        _fightStep = 1f / (FightFadeSeconds * sampleRate);
        _trackStep = 1f / (TrackFadeSeconds * sampleRate);
        _duckStep = 1f / (DuckSeconds * sampleRate);
        _release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * sampleRate));
    }

    public int SampleRate { get; }

    public int VoiceCount => _voices.Length;

    /// <summary>Frames rendered or skipped since the mixer was made.</summary>
    public long Frames { get; private set; }

    /// <summary>The master level, 0 to 1.</summary>
    public float MasterLevel
    {
        get => _master;
        set
        {
            _master = Level(value);
            Settle();
        }
    }

    public float MusicLevel
    {
        get => _musicLevel;
        set
        {
            _musicLevel = Level(value);
            Settle();
        }
    }

    public float EffectsLevel
    {
        get => _effectsLevel;
        set
        {
            _effectsLevel = Level(value);
            Settle();
        }
    }

    /// <summary>Silences everything, whatever the levels; the voices and the music run on unheard.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Settle();
        }
    }

    /// <summary>Whether the tense layer is wanted; it fades in or out over <see cref="FightFadeSeconds"/>.</summary>
    public bool FightLayer { get => _tenseTarget > 0f; set => _tenseTarget = value ? 1f : 0f; }

    /// <summary>How loud the tense layer is now, 0 to 1.</summary>
    public float FightLayerGain => _tense;

    /// <summary>The share of the music level the music keeps (1 all, lower while the window is in the background).</summary>
    public float MusicDuck { get => _duckTarget; set => _duckTarget = Level(value); }

    /// <summary>Music fades out and stops where it is, to go on from there when released (the game paused).</summary>
    public bool MusicHeld { get => _musicHeld; set => _musicHeld = value; }

    public MusicTrack? Track => _track;

    /// <summary>Voices sounding or waiting for their start.</summary>
    public int ActiveVoices
    {
        get
        {
            int count = 0;
            foreach (ref readonly var voice in _voices.AsSpan())
            {
                if (voice.Clip is not null)
                    count++;
            }
            return count;
        }
    }

    /// <summary>
    /// Starts <paramref name="clip"/>: <paramref name="gain"/> 0 to 1, <paramref name="pan"/> -1 (left) to 1
    /// (right), <paramref name="pitch"/> as a playback rate, after <paramref name="delayFrames"/> frames.
    /// </summary>
    public void Play(SoundClip clip, float gain = 1f, float pan = 0f, float pitch = 1f, int delayFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        gain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, MaxPitch) : 1f;
        int slot = SlotFor(clip);
        if (slot < 0)
            return;
        ref var voice = ref _voices[slot];
        voice.Clip = clip;
        voice.Position = 0;
        voice.Step = (long)(pitch * FixedOne);
        voice.Left = gain * (pan > 0f ? 1f - pan : 1f);
        voice.Right = gain * (pan < 0f ? 1f + pan : 1f);
        voice.Delay = Math.Max(0, delayFrames);
        voice.Fade = 0;
        voice.Serial = ++_serial;
    }

    /// <summary>Stops every voice of <paramref name="clip"/>.</summary>
    public void Stop(SoundClip clip)
    {
        foreach (ref var voice in _voices.AsSpan())
        {
            if (voice.Clip == clip)
                voice.Clip = null;
        }
    }

    /// <summary>
    /// Plays <paramref name="track"/> from its start, fading in while the one before fades out; the same
    /// track again goes on where it is; null fades the music out.
    /// </summary>
    public void PlayMusic(MusicTrack? track)
    {
        if (track == _track)
            return;
        if (_track is not null)
        {
            _fading = _track;
            _fadingAt = _trackAt;
            _fadingGain = _trackGain;
        }
        _track = track;
        _trackAt = 0;
        _trackGain = 0f;
    }

    /// <summary>Mixes the next frames into <paramref name="stereo"/> (left, right, left, ...), overwriting it.</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0)
            throw new ArgumentException("Stereo samples come in pairs.", nameof(stereo));
        while (stereo.Length > 0)
        {
            int frames = Math.Min(BlockFrames, stereo.Length / 2);
            RenderBlock(stereo[..(frames * 2)], frames);
            stereo = stereo[(frames * 2)..];
        }
    }

    /// <summary>Moves everything on by <paramref name="frames"/> without mixing, for a run that nothing listens to.</summary>
    public void Skip(long frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        foreach (ref var voice in _voices.AsSpan())
        {
            if (voice.Clip is null)
                continue;
            if (voice.Fade > 0)
            {
                voice.Clip = null;
                continue;
            }
            long left = frames;
            if (voice.Delay > 0)
            {
                int waited = (int)Math.Min(voice.Delay, left);
                voice.Delay -= waited;
                left -= waited;
            }
            voice.Position += voice.Step * left;
            if (voice.Position >= (long)(voice.Clip.Samples.Length - 1) << 32)
                voice.Clip = null;
        }
        if (_track is not null && !_musicHeld)
            _trackAt = (int)((_trackAt + frames) % _track.Calm.Length);
        _fading = null;
        _trackGain = _track is null ? 0f : 1f;
        _tense = _tenseTarget;
        _duck = _musicHeld ? 0f : _duckTarget;
        _masterGain = _muted ? 0f : _master;
        _musicGain = _musicLevel;
        _effectsGain = _effectsLevel;
        Frames += frames;
    }

    // Levels set before the first sample apply from it; later changes ramp, so a slider never clicks.
    private void Settle()
    {
        if (Frames > 0)
            return;
        _masterGain = _muted ? 0f : _master;
        _musicGain = _musicLevel;
        _effectsGain = _effectsLevel;
    }

    private static float Level(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "A level is a number from 0 to 1.");

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

    private int SlotFor(SoundClip clip)
    {
        int same = 0, oldestSame = -1, free = -1, oldestEffect = -1, quietest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref readonly var voice = ref _voices[i];
            if (voice.Clip is null)
            {
                if (free < 0)
                    free = i;
                continue;
            }
            if (voice.Fade > 0 && (quietest < 0 || voice.Fade < _voices[quietest].Fade))
                quietest = i;
            if (voice.Clip == clip && voice.Fade == 0)
            {
                same++;
                if (oldestSame < 0 || voice.Serial < _voices[oldestSame].Serial)
                    oldestSame = i;
            }
            if (voice.Clip.Bus == AudioBus.Effects && (oldestEffect < 0 || voice.Serial < _voices[oldestEffect].Serial))
                oldestEffect = i;
        }
        // A voice nearly done fading is the next best thing to a free one.
        int open = free >= 0 ? free : quietest;
        if (same >= clip.MaxVoices)
        {
            // The copy that gives way fades out over a few milliseconds rather than stopping dead, which clicks.
            if (open < 0 || _voices[oldestSame].Delay > 0)
                return oldestSame;
            _voices[oldestSame].Fade = FadeFrames;
        }
        return open >= 0 ? open : oldestEffect;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        int samples = frames * 2;
        Array.Clear(_effects, 0, samples);
        Array.Clear(_music, 0, samples);
        foreach (ref var voice in _voices.AsSpan())
        {
            if (voice.Clip is not null)
                MixVoice(ref voice, voice.Clip.Bus == AudioBus.Music ? _music : _effects, frames);
        }
        MixMusic(frames);

        float masterTarget = _muted ? 0f : _master;
        float master = _masterGain, music = _musicGain, effects = _effectsGain, limit = _limit;
        for (int i = 0; i < samples; i += 2)
        {
            master = Toward(master, masterTarget, _levelStep);
            music = Toward(music, _musicLevel, _levelStep);
            effects = Toward(effects, _effectsLevel, _levelStep);
            float left = (_effects[i] * effects + _music[i] * music) * master;
            float right = (_effects[i + 1] * effects + _music[i + 1] * music) * master;
            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            // Instant attack: the sample that would cross the ceiling is the one turned down.
            if (peak * limit > Ceiling)
                limit = Ceiling / peak;
            // The clamp only takes the rounding of that division off.
            output[i] = Math.Clamp(left * limit, -Ceiling, Ceiling);
            output[i + 1] = Math.Clamp(right * limit, -Ceiling, Ceiling);
            limit += (1f - limit) * _release;
        }
        _masterGain = master;
        _musicGain = music;
        _effectsGain = effects;
        _limit = limit;
        Frames += frames;
    }

    private static void MixVoice(ref Voice voice, float[] bus, int frames)
    {
        int start = 0;
        if (voice.Delay > 0)
        {
            if (voice.Delay >= frames)
            {
                voice.Delay -= frames;
                return;
            }
            start = voice.Delay;
            voice.Delay = 0;
        }
        var samples = voice.Clip!.Samples;
        // The clip ends in a zero, so the last sample read in full is the one before it.
        long end = (long)(samples.Length - 1) << 32;
        long position = voice.Position, step = voice.Step;
        if (position >= end)
        {
            voice.Clip = null;
            return;
        }
        int count = (int)Math.Min(frames, (end - 1 - position) / step + 1);
        int stop = Math.Min(frames, start + count);
        ref float source = ref MemoryMarshal.GetArrayDataReference(samples);
        ref float target = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bus), 2 * start);
        float left = voice.Left, right = voice.Right;
        if (voice.Fade > 0)
        {
            MixFading(ref voice, ref source, ref target, start, stop, frames);
            return;
        }
        for (int i = start; i < stop; i++)
        {
            ref float at = ref Unsafe.Add(ref source, (nint)(position >> 32));
            float fraction = (uint)position * FixedFraction;
            float value = at + (Unsafe.Add(ref at, 1) - at) * fraction;
            target += value * left;
            Unsafe.Add(ref target, 1) += value * right;
            target = ref Unsafe.Add(ref target, 2);
            position += step;
        }
        voice.Position = position;
        if (stop < frames || position >= end)
            voice.Clip = null;
    }

    // The slow path, for the few frames of a voice giving way: the gain falls to nothing and the voice ends.
    private static void MixFading(ref Voice voice, ref float source, ref float target, int start, int stop, int frames)
    {
        long position = voice.Position, step = voice.Step;
        int fade = voice.Fade;
        for (int i = start; i < stop && fade > 0; i++, fade--)
        {
            float gain = (float)fade / FadeFrames;
            ref float at = ref Unsafe.Add(ref source, (nint)(position >> 32));
            float value = (at + (Unsafe.Add(ref at, 1) - at) * ((uint)position * FixedFraction)) * gain;
            target += value * voice.Left;
            Unsafe.Add(ref target, 1) += value * voice.Right;
            target = ref Unsafe.Add(ref target, 2);
            position += step;
        }
        voice.Position = position;
        voice.Fade = fade;
        if (fade == 0 || stop < frames)
            voice.Clip = null;
    }

    private void MixMusic(int frames)
    {
        if (_fading is { } fading)
        {
            float gain = _fadingGain;
            int at = _fadingAt;
            var calm = fading.Calm;
            for (int i = 0; i < frames && gain > 0f; i++)
            {
                float value = calm[at] * gain;
                _music[2 * i] += value;
                _music[2 * i + 1] += value;
                gain -= _trackStep;
                if (++at == calm.Length)
                    at = 0;
            }
            _fadingAt = at;
            _fadingGain = gain;
            if (gain <= 0f)
                _fading = null;
        }

        float duckTarget = _musicHeld ? 0f : _duckTarget;
        var track = _track;
        if (track is null)
        {
            _duck = duckTarget;
            return;
        }
        float trackGain = _trackGain, tense = _tense, duck = _duck;
        int position = _trackAt;
        var calmLoop = track.Calm;
        var tenseLoop = track.Tense;
        for (int i = 0; i < frames; i++)
        {
            duck = Toward(duck, duckTarget, _duckStep);
            if (_musicHeld && duck <= 0f)
                break;
            trackGain = Toward(trackGain, 1f, _trackStep);
            tense = Toward(tense, _tenseTarget, _fightStep);
            float value = (calmLoop[position] + tenseLoop[position] * tense) * trackGain * duck;
            _music[2 * i] += value;
            _music[2 * i + 1] += value;
            if (++position == calmLoop.Length)
                position = 0;
        }
        _trackAt = position;
        _trackGain = trackGain;
        _tense = tense;
        _duck = duck;
    }

    private struct Voice
    {
        public SoundClip? Clip;
        public long Position;
        public long Step;
        public float Left;
        public float Right;
        public int Delay;
        public int Fade;
        public long Serial;
    }
}
