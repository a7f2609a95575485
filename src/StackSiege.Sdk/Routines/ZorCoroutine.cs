using System.Collections;
using PlatformLog = StackSiege.Platform.Logging.Debug;

namespace StackSiege.Sdk.Routines;

/// <summary>
/// One keyed start: wraps the caller's routine so the scheduler learns when it ends or was stopped.
/// </summary>
public class ZorCoroutine
{
    public Action<bool>? Callback;

    public string Key;

    private readonly IEnumerator _iEnumerator;
    private bool _running;
    private bool _stopped;

    public ZorCoroutine(string key, IEnumerator routine, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(routine);
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
    }

    public event Action<ZorCoroutine, bool>? Finished;

    public bool Running => _running;

    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    internal void Start(CoroutineWorker host)
    {
        _running = true;
        host.StartCoroutine(Step());
    }

    private IEnumerator Step()
    {
        // The wrapped routine never runs in the frame of its start.
        yield return null;
        while (_running)
        {
            bool moved;
            try
            {
                moved = _iEnumerator.MoveNext();
            }
            catch (Exception e)
            {
                // A throwing routine still has to leave the table, or its key would stay taken for good.
                PlatformLog.LogException(e);
                moved = false;
            }
            if (!moved)
            {
                _running = false;
                break;
            }
            yield return _iEnumerator.Current;
        }
        try
        {
            Callback?.Invoke(_stopped);
        }
        catch (Exception e)
        {
            PlatformLog.LogException(e);
        }
        Finished?.Invoke(this, _stopped);
    }
}
