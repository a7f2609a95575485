using System.Collections;

namespace StackSiege.Game.Economy;

/// <summary>
/// The harvest loop as a reusable routine: nothing to do once the source is empty, else strike when due and
/// wait one strike interval, forever. <see cref="Reset"/> starts it over, so a collector restarting it every
/// frame keeps one instance, and the wait is kept for as long as the interval stays the same.
/// </summary>
internal sealed class HarvestRoutine(ResourceCollector collector) : IEnumerator
{
    private bool _begun;
    private WaitForSeconds? _wait;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!_begun)
        {
            _begun = true;
            if (collector.TargetHealth() <= 0)
                return false;
        }

        float interval = collector.HarvestStep();
        if (_wait is null || _wait.Seconds != interval)
            _wait = new WaitForSeconds(interval);
        Current = _wait;
        return true;
    }

    public void Reset()
    {
        _begun = false;
        Current = null;
    }
}
