using StackSiege.Platform.Ui;

namespace StackSiege.Platform.Core;

/// <summary>
/// The sleeping behaviours waiting on one source, each with the sleep it waits in. The source wakes them all at
/// once when it changes; a behaviour woken since, by something else, is left as it is. Kept by the source and reused,
/// so sleeping allocates nothing once warm.
/// </summary>
internal sealed class SleepWatchers
{
    private Behaviour[] _sleepers = new Behaviour[2];
    private int[] _sleeps = new int[2];
    private int _count;

    public int Count => _count;

    /// <summary>Puts <paramref name="sleeper"/>'s current sleep on the source's list.</summary>
    public static void Watch(IChangeSource source, Behaviour sleeper)
    {
        switch (source)
        {
            case Transform transform:
                // A transform's change reaches it from an ancestor only while the chain up to it is clean.
                _ = transform.LocalToWorld;
                transform.Watchers.Add(sleeper);
                break;
            case KeepClearAreas areas:
                areas.Watchers.Add(sleeper);
                areas.WatchPanels(sleeper);
                break;
            case UiRect rect:
                rect.Watchers.Add(sleeper);
                break;
            case UiText text:
                text.Watchers.Add(sleeper);
                break;
            case Canvas canvas:
                canvas.Watchers.Add(sleeper);
                break;
            case Cameras.Camera camera:
                camera.Watchers.Add(sleeper);
                break;
            case Animation.Animator animator:
                animator.Watchers.Add(sleeper);
                break;
            default:
                throw new ArgumentException($"A {source.GetType().Name} cannot be watched by a sleeping behaviour.", nameof(source));
        }
    }

    public void Add(Behaviour sleeper)
    {
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_sleepers[i], sleeper))
            {
                _sleeps[i] = sleeper._sleep;
                return;
            }
        }
        if (_count == _sleepers.Length)
        {
            Array.Resize(ref _sleepers, _count * 2);
            Array.Resize(ref _sleeps, _count * 2);
        }
        _sleepers[_count] = sleeper;
        _sleeps[_count] = sleeper._sleep;
        _count++;
    }

    public void Fire()
    {
        for (int i = 0; i < _count; i++)
        {
            var sleeper = _sleepers[i];
            if (sleeper._sleep == _sleeps[i])
                sleeper.Wake();
        }
        Array.Clear(_sleepers, 0, _count);
        _count = 0;
    }
}
