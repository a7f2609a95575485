using Stopwatch = System.Diagnostics.Stopwatch;

namespace StackSiege.Game.Save;

/// <summary>
/// Takes the save's changes in order and brings them to the disk. Inline (the default), a change is written before
/// the setter returns, unless <see cref="WriteBehind"/> holds it back. In the background, a thread of its own writes
/// them, so the caller never waits on the disk: changes made while a write is under way are gathered into the next
/// one, which carries the latest records; a change to both records goes to the disk as one change.
/// </summary>
internal sealed class SaveWriter : IDisposable
{
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly SaveDisk _disk;
    private Thread? _thread;

    // Guarded by _gate.
    private SaveSnapshot _pending;
    private bool _writing;
    private bool _writeNow;
    private bool _stopping;
    private long _levelWrittenAt;
    private long _dataWrittenAt;

    public SaveWriter(SaveDisk disk) => _disk = disk;

    public TimeSpan WriteBehind { get; set; }

    public bool InBackground => _thread is not null;

    /// <summary>Changes not on disk yet (a write under way counts).</summary>
    public bool HasPending
    {
        get
        {
            lock (_gate)
                return !_pending.IsEmpty || _writing;
        }
    }

    /// <summary>From now on a thread of its own writes the changes; its log lines go where this thread's go.</summary>
    public void StartBackground()
    {
        if (_thread is not null)
            return;
        _disk.ReportChangesOnly = true;
        var log = Debug.Sink;
        _thread = new Thread(() => Run(log)) { IsBackground = true, Name = "Save writer" };
        _thread.Start();
    }

    public void Enqueue(Level level, LevelData data, bool levelChanged, bool dataChanged)
    {
        bool writeNow;
        lock (_gate)
        {
            _pending.Take(level, data, levelChanged, dataChanged);
            if (_thread is not null)
            {
                Monitor.PulseAll(_gate);
                return;
            }
            // The first change of a file after a quiet spell is written at once; those soon after it wait.
            writeNow = (levelChanged && !HeldBack(_levelWrittenAt)) || (dataChanged && !HeldBack(_dataWrittenAt));
        }
        if (writeNow)
            WriteInline();
    }

    public void EnqueueDelete()
    {
        lock (_gate)
        {
            _pending.Delete();
            if (_thread is not null)
            {
                Monitor.PulseAll(_gate);
                return;
            }
        }
        WriteInline();
    }

    /// <summary>Inline: writes what was held back once its time has come (with <paramref name="all"/>, everything).</summary>
    public void WriteHeld(bool all)
    {
        if (_thread is not null)
        {
            // A disk that keeps failing must not hold the caller for good: the same bound as quitting.
            if (all)
                Flush(QuitWait);
            return;
        }
        bool due;
        lock (_gate)
        {
            due = all
                || (_pending.LevelChanged && !HeldBack(_levelWrittenAt))
                || (_pending.DataChanged && !HeldBack(_dataWrittenAt));
            due &= !_pending.IsEmpty;
        }
        if (due)
            WriteInline();
    }

    /// <summary>Waits until every change so far is on disk or the time is up; true when all are.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_thread is null)
        {
            WriteHeld(all: true);
            lock (_gate)
                return _pending.IsEmpty;
        }
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            _writeNow = true;
            Monitor.PulseAll(_gate);
            while (!_pending.IsEmpty || _writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive)
                    return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Writes what is pending (waiting five seconds at most) and ends the thread.</summary>
    public void Dispose()
    {
        var thread = _thread;
        if (thread is null)
            return;
        var done = Flush(QuitWait);
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        thread.Join(TimeSpan.FromSeconds(5));
        if (!done)
            Debug.LogError("Some save changes could not be written before quitting; the files keep the last state written.");
    }

    private bool HeldBack(long writtenAt) =>
        WriteBehind > TimeSpan.Zero && writtenAt != 0 && Stopwatch.GetElapsedTime(writtenAt) < WriteBehind;

    private void WriteInline()
    {
        SaveSnapshot batch;
        lock (_gate)
        {
            batch = Take();
        }
        // A failed write is not tried again inline: the next change of its record writes the whole record anyway.
        if (!batch.IsEmpty)
            _disk.Apply(batch);
    }

    // Under _gate.
    private SaveSnapshot Take()
    {
        var batch = _pending;
        _pending = default;
        var now = Stopwatch.GetTimestamp();
        if (batch.LevelChanged)
            _levelWrittenAt = now;
        if (batch.DataChanged)
            _dataWrittenAt = now;
        return batch;
    }

    private void Run(StackSiege.Platform.Logging.ILogSink log)
    {
        Debug.ThreadSink = log;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            SaveSnapshot batch;
            lock (_gate)
            {
                while (_pending.IsEmpty && !_stopping)
                    Monitor.Wait(_gate);
                if (_pending.IsEmpty)
                    return;
                batch = Take();
                _writeNow = false;
                _writing = true;
            }

            bool written;
            try
            {
                written = _disk.Apply(batch);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                written = false;
            }

            lock (_gate)
            {
                _writing = false;
                if (!written)
                    _pending.PutBack(batch);
                Monitor.PulseAll(_gate);
                if (_stopping && !written)
                    return;
                // A burst of changes right after this write gathers into the next one; a flush or a stop cuts the wait.
                var pause = written ? WriteBehind : backoff;
                var until = DateTime.UtcNow + pause;
                while (!_writeNow && !_stopping)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        break;
                    Monitor.Wait(_gate, left);
                }
                backoff = written ? TimeSpan.FromMilliseconds(100) : (backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2);
            }
        }
    }
}
