using System.Numerics;

namespace StackSiege.Game.Feedback;

/// <summary>
/// Shakes the looks of a source (its child objects) for a moment when it is struck; the source's own object,
/// with its trigger, stays put.
/// </summary>
public class StrikeShake : Behaviour
{
    public float shakeTime = 0.25f;
    public float amplitude = 0.12f;

    internal float shakeAge = float.MaxValue;
    private Transform[] _looks = [];
    private Vector3[] _rest = [];

    protected override void Start()
    {
        int count = Transform.ChildCount;
        _looks = new Transform[count];
        _rest = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            _looks[i] = Transform.GetChild(i);
            _rest[i] = _looks[i].LocalPosition;
        }
    }

    /// <summary>Starts (or restarts) the shake.</summary>
    public void Shake()
    {
        shakeAge = 0f;
        Wake();
    }

    protected override void Update()
    {
        // Between strikes there is nothing to do until the next Shake.
        if (shakeAge > shakeTime)
        {
            Sleep();
            return;
        }

        shakeAge += Time.DeltaTime;
        bool done = shakeAge > shakeTime;
        float strength = done ? 0f : amplitude * (1f - shakeAge / shakeTime);
        // A fast sideways wobble that dies away.
        var offset = new Vector3(MathF.Sin(shakeAge * 70f) * strength, 0f, MathF.Cos(shakeAge * 55f) * strength * 0.6f);
        for (int i = 0; i < _looks.Length; i++)
        {
            if (!_looks[i].IsDestroyed)
                _looks[i].LocalPosition = _rest[i] + offset;
        }
    }
}
