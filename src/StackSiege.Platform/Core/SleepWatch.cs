namespace StackSiege.Platform.Core;

/// <summary>
/// What wakes a sleeping behaviour: a time, a change of input, a watched source that changed or an object that
/// came or went, and always a change of the screen's size or scale. Kept per behaviour and reused from one sleep
/// to the next, so sleeping allocates nothing once warm.
/// </summary>
internal sealed class SleepWatch
{
    private IChangeSource[] _sources = new IChangeSource[4];
    private int[] _counts = new int[4];
    private GameObject?[] _objects = new GameObject?[4];
    private int[] _states = new int[4];
    private int _count;
    private double _wakeAt;
    private bool _onInput;
    private int _inputCount;
    private int _layoutCount;

    public void Begin(World world)
    {
        Array.Clear(_sources, 0, _count);
        Array.Clear(_objects, 0, _count);
        _count = 0;
        _wakeAt = double.PositiveInfinity;
        _onInput = false;
        _layoutCount = world.Display.LayoutCount;
    }

    public void WakeAt(double elapsedSeconds) => _wakeAt = Math.Min(_wakeAt, elapsedSeconds);

    public void OnInput(World world)
    {
        _onInput = true;
        _inputCount = world.Input.ChangeCount;
    }

    public void Add(IChangeSource source)
    {
        if (_count == _sources.Length)
        {
            Array.Resize(ref _sources, _count * 2);
            Array.Resize(ref _counts, _count * 2);
            Array.Resize(ref _objects, _count * 2);
            Array.Resize(ref _states, _count * 2);
        }
        // A transform's count only moves for an ancestor's change while the chain up to it is clean.
        if (source is Transform transform)
            _ = transform.LocalToWorld;
        var go = (source as Component)?._gameObject;
        _sources[_count] = source;
        _counts[_count] = source.ChangeCount;
        _objects[_count] = go;
        _states[_count] = StateOf(go);
        _count++;
    }

    public bool Due(World world)
    {
        if (world.ElapsedSeconds >= _wakeAt || world.Display.LayoutCount != _layoutCount
            || (_onInput && world.Input.ChangeCount != _inputCount))
            return true;
        for (int i = 0; i < _count; i++)
        {
            if (_sources[i].ChangeCount != _counts[i])
                return true;
            if (_objects[i] is { } go && StateOf(go) != _states[i])
                return true;
        }
        return false;
    }

    private static int StateOf(GameObject? go) =>
        go is null ? 0 : (go._activeSelf ? 1 : 0) | (go._activeInHierarchy ? 2 : 0) | (go._destroyed ? 4 : 0);
}
