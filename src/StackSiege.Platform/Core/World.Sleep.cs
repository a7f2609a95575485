namespace StackSiege.Platform.Core;

// Sleeping behaviours: the sleeps with a time, and the wake of every sleeper when the screen's layout changes.
public sealed partial class World
{
    private Behaviour[] _timedSleepers = new Behaviour[4];
    private int[] _timedSleeps = new int[4];
    private double[] _timedAt = new double[4];
    private int _timedCount;

    internal void WakeAt(Behaviour sleeper, double elapsedSeconds)
    {
        int i = 0;
        while (i < _timedCount && !ReferenceEquals(_timedSleepers[i], sleeper))
            i++;
        if (i == _timedCount)
        {
            if (_timedCount == _timedSleepers.Length)
            {
                Array.Resize(ref _timedSleepers, _timedCount * 2);
                Array.Resize(ref _timedSleeps, _timedCount * 2);
                Array.Resize(ref _timedAt, _timedCount * 2);
            }
            _timedCount++;
        }
        else if (_timedSleeps[i] == sleeper._sleep)
        {
            elapsedSeconds = Math.Min(elapsedSeconds, _timedAt[i]);
        }
        _timedSleepers[i] = sleeper;
        _timedSleeps[i] = sleeper._sleep;
        _timedAt[i] = elapsedSeconds;
    }

    // Game time moves once a frame, so due times are looked at once, as the frame starts.
    private void WakeDueSleepers()
    {
        int kept = 0;
        for (int i = 0; i < _timedCount; i++)
        {
            var sleeper = _timedSleepers[i];
            bool current = sleeper._asleep && sleeper._sleep == _timedSleeps[i] && !sleeper._destroyed;
            if (current && _elapsed >= _timedAt[i])
            {
                sleeper.Wake();
                current = false;
            }
            if (!current)
                continue;
            _timedSleepers[kept] = sleeper;
            _timedSleeps[kept] = _timedSleeps[i];
            _timedAt[kept] = _timedAt[i];
            kept++;
        }
        Array.Clear(_timedSleepers, kept, _timedCount - kept);
        _timedCount = kept;
    }

    // Everything placed on the screen moves with its size or scale: every sleeper wakes to look again.
    private void WakeAllSleepers()
    {
        WakeAll(_update);
        WakeAll(_lateUpdate);
        WakeAll(_fixedUpdate);
    }

    private static void WakeAll(CallbackList list)
    {
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
            items[i].Wake();
    }
}
