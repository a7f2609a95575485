namespace StackSiege.Game.Feedback;

/// <summary>
/// The pickup sound's climb: each piece taken soon after the one before sounds a step higher, up to
/// <see cref="MaxSteps"/>; after a pause of <see cref="PauseSeconds"/> the climb starts again at the base.
/// </summary>
public struct PickupPitch
{
    public const float PauseSeconds = 1.2f;
    public const int MaxSteps = 12;

    /// <summary>Semitones a step climbs.</summary>
    public const float StepSemitones = 1f;

    private float _last;
    private int _steps;
    private bool _started;

    /// <summary>The playback rate for a pickup at game time <paramref name="now"/>.</summary>
    public float Next(float now)
    {
        _steps = _started && now - _last <= PauseSeconds ? Math.Min(_steps + 1, MaxSteps) : 0;
        _started = true;
        _last = now;
        return MathF.Pow(2f, _steps * StepSemitones / 12f);
    }
}
