using System.Numerics;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// A burst effect: on <see cref="Play"/> it throws <c>count</c> particles outwards and upwards, which fly,
/// fall, shrink and fade over <see cref="Duration"/> seconds. Particles are not stored: each one's state is a
/// pure function of the time since play and its index (<see cref="GetParticle"/>), so an effect costs nothing
/// per particle until something draws it.
/// Scene data: <c>duration</c>, <c>looping</c>, <c>playOnAwake</c>, <c>count</c>, <c>startSpeed</c>,
/// <c>startSize</c>, <c>endSize</c>, <c>gravity</c>, <c>color</c>, <c>shape</c>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private float duration = 1f;
    private bool looping;
    private bool playOnAwake = true;
    private int count = 12;
    private float startSpeed = 3f;
    private float startSize = 0.2f;
    private float endSize;
    private float gravity = 9.81f;
    private Color color = Color.White;
    private PrimitiveShape shape = PrimitiveShape.Sphere;

    [NonSerialized] private bool _playing;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _awoken;

    /// <summary>The effect's main duration in seconds; also each particle's lifetime.</summary>
    public float Duration
    {
        get => duration;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An effect lasts a positive, finite number of seconds.");
            duration = value;
        }
    }

    /// <summary>A looping effect bursts again every <see cref="Duration"/> seconds until stopped.</summary>
    public bool Looping { get => looping; set => looping = value; }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public int Count
    {
        get => count;
        set => count = Math.Max(0, value);
    }

    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    public float StartSize { get => startSize; set => startSize = value; }

    public float EndSize { get => endSize; set => endSize = value; }

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get => gravity; set => gravity = value; }

    public Color Color { get => color; set => color = value; }

    public PrimitiveShape Shape { get => shape; set => shape = value; }

    public bool IsPlaying => _playing;

    /// <summary>Scaled seconds since the last <see cref="Play"/> (wrapped for a looping effect).</summary>
    public float Time => _time;

    /// <summary>Starts the burst from the beginning, also when it is already playing.</summary>
    public void Play()
    {
        _playing = true;
        _time = 0f;
    }

    /// <summary>Ends the effect; its particles disappear.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0f;
    }

    /// <summary>
    /// Where particle <paramref name="index"/> (0 .. <see cref="Count"/> − 1) is now, how big and what colour.
    /// False when the effect is not playing or the index is out of range.
    /// </summary>
    public bool GetParticle(int index, out Vector3 position, out float size, out Color tint)
    {
        float life = duration > 0f ? duration : 1f;
        if (!_playing || (uint)index >= (uint)count)
        {
            position = default;
            size = 0f;
            tint = default;
            return false;
        }
        float age = _time;
        float t = Mathf.Clamp01(age / life);
        var direction = Direction(GetInstanceID(), index);
        position = Transform.Position + direction * (startSpeed * age) - new Vector3(0f, 0.5f * gravity * age * age, 0f);
        size = startSize + (endSize - startSize) * t;
        tint = color.WithAlpha(color.A * (1f - t));
        return true;
    }

    protected internal override void OnActivated()
    {
        VisualSystem.Of(World).Add(this);
        if (!_awoken)
        {
            _awoken = true;
            if (playOnAwake)
                Play();
        }
    }

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);

    internal void Advance(float deltaTime)
    {
        if (!_playing)
            return;
        _time += deltaTime;
        float life = duration > 0f ? duration : 1f;
        if (_time < life)
            return;
        if (looping)
            _time %= life;
        else
            _playing = false;
    }

    // A fixed spread per effect and index: upper hemisphere, tilted at least 30 degrees up.
    private static Vector3 Direction(int seed, int index)
    {
        uint h = Hash((uint)seed * 0x9E3779B9u ^ (uint)index);
        float yaw = (h & 0xFFFF) / 65535f * MathF.Tau;
        float pitch = (30f + ((h >> 16) & 0xFFFF) / 65535f * 60f) * Mathf.Deg2Rad;
        float c = MathF.Cos(pitch);
        return new Vector3(c * MathF.Cos(yaw), MathF.Sin(pitch), c * MathF.Sin(yaw));
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
