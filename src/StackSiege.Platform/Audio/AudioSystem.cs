using System.Numerics;
using StackSiege.Platform.Cameras;

namespace StackSiege.Platform.Audio;

/// <summary>
/// A world's sound: cues by name from its <see cref="SoundBank"/>, placed against the main camera's focus (the
/// ground point it looks at), mixed once per frame for the frame's real seconds, the last system of the frame,
/// and handed to its sinks. With no sink the mixer only moves on, so a run nobody listens to costs nearly
/// nothing. Music holds while the application is paused and ducks while it is in the background.
/// </summary>
public sealed class AudioSystem : IAudio, IFrameSystem
{
    /// <summary>Sounds nearer the focus than this are heard in full.</summary>
    public const float NearDistance = 8f;

    /// <summary>Beyond the near distance, each such further stretch halves the gain once more (1/(1+x)).</summary>
    public const float RolloffDistance = 12f;

    /// <summary>How far to the side of the focus a sound stands when it is panned the furthest.</summary>
    public const float PanDistance = 14f;

    public const float MaxPan = 0.75f;

    /// <summary>The music's share of its level while the window is in the background.</summary>
    public const float BackgroundDuck = 0.35f;

    private readonly World _world;
    private readonly List<IAudioSink> _sinks = new(2);
    private readonly float[] _block = new float[AudioMixer.BlockFrames * 2];
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private long _rendered;
    private uint _jitter = 0x2545F491u;

    public AudioSystem(World world, SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(bank);
        _world = world;
        Bank = bank;
        Mixer = new AudioMixer(bank.SampleRate);
        _rendered = ClockFrames();
    }

    public SoundBank Bank { get; }

    public AudioMixer Mixer { get; }

    public int SampleRate => Mixer.SampleRate;

    public FrameSlot Slot => FrameSlot.Audio;

    public float MasterLevel { get => Mixer.MasterLevel; set => Mixer.MasterLevel = value; }

    public float MusicLevel { get => Mixer.MusicLevel; set => Mixer.MusicLevel = value; }

    public float EffectsLevel { get => Mixer.EffectsLevel; set => Mixer.EffectsLevel = value; }

    public bool Muted { get => Mixer.Muted; set => Mixer.Muted = value; }

    public bool FightLayer { get => Mixer.FightLayer; set => Mixer.FightLayer = value; }

    /// <summary>Gives <paramref name="world"/> this sound as its frame system and its <see cref="IAudio"/> service.</summary>
    public static AudioSystem Install(World world, SoundBank bank)
    {
        var system = new AudioSystem(world, bank);
        world.AddSystem(system);
        world.Services.Set<IAudio>(system);
        world.Paused += system.OnPaused;
        world.FocusChanged += system.OnFocusChanged;
        return system;
    }

    /// <summary>The world's sound system, or null.</summary>
    public static AudioSystem? Of(World world) => world.Services.Get<IAudio>() as AudioSystem;

    public void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        _sinks.Add(sink);
    }

    public bool RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    public void Play(string cue, float delaySeconds = 0f)
    {
        if (Find(cue) is { } clip)
            Mixer.Play(clip, 1f, 0f, Jitter(clip), DelayFrames(delaySeconds));
    }

    public void Play(string cue, Vector3 at, float pitch = 1f, float delaySeconds = 0f)
    {
        if (Find(cue) is not { } clip)
            return;
        Place(at, out float gain, out float pan);
        Mixer.Play(clip, gain, pan, pitch * Jitter(clip), DelayFrames(delaySeconds));
    }

    public void PlayMusic(string track)
    {
        var found = Bank.Track(track);
        if (found is null)
        {
            ReportMissing(track, "music track");
            return;
        }
        Mixer.PlayMusic(found);
    }

    /// <summary>The gain and pan a sound at <paramref name="at"/> gets from where the main camera looks now.</summary>
    public void Place(Vector3 at, out float gain, out float pan)
    {
        var camera = _world.GetSystem<CameraDirector>()?.MainCamera;
        if (camera is null)
        {
            gain = 1f;
            pan = 0f;
            return;
        }
        var view = camera.Transform;
        var position = view.Position;
        var forward = view.Forward;
        // The focus is where the view's centre meets the ground the sound stands on.
        var focus = forward.Y < -0.05f ? position + forward * ((at.Y - position.Y) / forward.Y) : position;
        var offset = new Vector2(at.X - focus.X, at.Z - focus.Z);
        float distance = offset.Length();
        gain = 1f / (1f + MathF.Max(0f, distance - NearDistance) / RolloffDistance);
        var right = view.Right;
        var side = new Vector2(right.X, right.Z);
        float sideLength = side.Length();
        pan = sideLength > 1e-4f ? Math.Clamp(Vector2.Dot(offset, side / sideLength) / PanDistance, -1f, 1f) * MaxPan : 0f;
    }

    public void FrameUpdate(float deltaTime)
    {
        long target = ClockFrames();
        long frames = target - _rendered;
        _rendered = target;
        if (frames <= 0)
            return;
        if (_sinks.Count == 0)
        {
            Mixer.Skip(frames);
            return;
        }
        while (frames > 0)
        {
            int count = (int)Math.Min(frames, AudioMixer.BlockFrames);
            var block = _block.AsSpan(0, count * 2);
            Mixer.Render(block);
            for (int i = 0; i < _sinks.Count; i++)
                _sinks[i].Write(block);
            frames -= count;
        }
    }

    private int DelayFrames(float seconds) => float.IsFinite(seconds) && seconds > 0f ? (int)Math.Min(seconds * SampleRate, int.MaxValue) : 0;

    private long ClockFrames() => (long)Math.Floor(_world.RealtimeSeconds * Mixer.SampleRate);

    private SoundClip? Find(string cue)
    {
        var clip = Bank.Clip(cue);
        if (clip is null)
            ReportMissing(cue, "sound");
        return clip;
    }

    private void ReportMissing(string name, string kind)
    {
        if (_reported.Add(name))
            Debug.LogError($"No {kind} named '{name}'; nothing was played.");
    }

    /// <summary>A playback rate within the clip's pitch spread, from the system's own generator (never the game's).</summary>
    private float Jitter(SoundClip clip)
    {
        if (clip.PitchSpread <= 0f)
            return 1f;
        _jitter ^= _jitter << 13;
        _jitter ^= _jitter >> 17;
        _jitter ^= _jitter << 5;
        float unit = _jitter / (float)uint.MaxValue * 2f - 1f;
        return MathF.Pow(2f, unit * clip.PitchSpread / 12f);
    }

    private void OnPaused(bool paused) => Mixer.MusicHeld = paused;

    private void OnFocusChanged(bool focused) => Mixer.MusicDuck = focused ? 1f : BackgroundDuck;
}
