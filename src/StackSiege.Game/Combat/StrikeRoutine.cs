using System.Collections;

namespace StackSiege.Game.Combat;

/// <summary>
/// The strike loop all fighters share: strike when more than one interval has passed since the last strike,
/// wait one interval, and again. Fighters restart it on every frame in reach, so it is one object per fighter,
/// rewound on each start, and a restart allocates nothing.
/// </summary>
internal sealed class StrikeRoutine : IEnumerator
{
    private readonly IStriker _fighter;
    private WaitForSeconds? _wait;
    private bool _started;

    public StrikeRoutine(IStriker fighter) => _fighter = fighter;

    public object? Current => _wait;

    /// <summary>Rewinds the loop so the next step is a fresh start.</summary>
    public StrikeRoutine Begin()
    {
        _started = false;
        return this;
    }

    public bool MoveNext()
    {
        // The fighters' flags are read once, at the start; later rounds strike without asking again.
        if (!_started)
        {
            _started = true;
            if (_fighter.StrikeBlocked())
                return false;
        }

        float interval = _fighter.StrikeInterval();
        float now = Time.Elapsed;
        if (now - _fighter.LastHitTime > interval)
        {
            _fighter.HitTargetOnce();
            _fighter.LastHitTime = now;
        }

        if (_wait is null || _wait.Seconds != interval)
            _wait = new WaitForSeconds(interval);
        return true;
    }

    public void Reset() => _started = false;
}
