using Microsoft.Data.Sqlite;

namespace StackSiege.Platform.Storage;

/// <summary>
/// Writes preference changes to the database on a thread of its own, so the caller never waits on the file.
/// Changes are coalesced per key and committed in batches, each batch one transaction, so the file always holds
/// the store as it was at some moment of the caller's history. A busy or failing file keeps the changes pending
/// and retries; nothing is dropped until the writer is disposed.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    // Long enough to gather a burst of sets into one commit, short enough to be on disk almost at once.
    private static readonly TimeSpan CoalesceDelay = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly ILogSink _log;
    private readonly Func<SqliteConnection, string, SqliteConnection> _recover;

    // Guarded by _gate.
    private Dictionary<string, PreferenceValue?> _pending = new(StringComparer.Ordinal);
    private bool _clearPending;
    private bool _writing;
    private bool _writeNow;
    private bool _stopping;

    // Writer thread only: what the file holds, so a file that breaks can be rebuilt whole.
    private readonly Dictionary<string, PreferenceValue> _committed;
    private SqliteConnection _connection;
    private string? _lastFailure;

    /// <param name="recover">Called on the writer thread with the broken connection and the reason when the file
    /// turns out damaged; returns a connection to a fresh, empty file.</param>
    public PreferenceWriter(SqliteConnection connection, Dictionary<string, PreferenceValue> committed, ILogSink log,
        Func<SqliteConnection, string, SqliteConnection> recover)
    {
        _connection = connection;
        _committed = new Dictionary<string, PreferenceValue>(committed, StringComparer.Ordinal);
        _log = log;
        _recover = recover;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preferences writer" };
        _thread.Start();
    }

    /// <summary>Changes not yet committed (a waiting delete or a clear counts as one).</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _pending.Count + (_clearPending ? 1 : 0) + (_writing ? 1 : 0);
        }
    }

    public void Set(string key, PreferenceValue value) => Enqueue(key, value);

    public void Delete(string key) => Enqueue(key, null);

    public void Clear()
    {
        lock (_gate)
        {
            _pending.Clear();
            _clearPending = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Asks for the pending changes to be written now; returns at once.</summary>
    public void WriteSoon()
    {
        lock (_gate)
        {
            _writeNow = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every change made so far is committed, or the time is up; true when all are.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            _writeNow = true;
            Monitor.PulseAll(_gate);
            while (_pending.Count > 0 || _clearPending || _writing)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive)
                    return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Flushes for at most <paramref name="timeout"/>, then stops; says so when changes are left over.</summary>
    public void Stop(TimeSpan timeout)
    {
        var done = Flush(timeout);
        int left;
        lock (_gate)
        {
            _stopping = true;
            left = _pending.Count + (_clearPending ? 1 : 0);
            Monitor.PulseAll(_gate);
        }
        if (!_thread.Join(TimeSpan.FromSeconds(5)))
            return;
        if (!done && left > 0)
            _log.Write(LogLevel.Error, $"{left} preference change(s) could not be written before quitting ({_lastFailure ?? "no reason given"}).");
        _connection.Dispose();
    }

    public void Dispose() => Stop(TimeSpan.FromSeconds(5));

    private void Enqueue(string key, PreferenceValue? value)
    {
        lock (_gate)
        {
            _pending[key] = value;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        var backoff = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            Dictionary<string, PreferenceValue?> batch;
            bool clear;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_clearPending && !_stopping)
                    Monitor.Wait(_gate);
                if (_pending.Count == 0 && !_clearPending)
                    return;
                if (!_writeNow && !_stopping)
                    Monitor.Wait(_gate, CoalesceDelay);
                if (_stopping && _lastFailure is not null)
                    return;
                batch = _pending;
                clear = _clearPending;
                _pending = new Dictionary<string, PreferenceValue?>(StringComparer.Ordinal);
                _clearPending = false;
                _writeNow = false;
                _writing = true;
            }

            var failure = TryCommit(batch, clear);

            lock (_gate)
            {
                _writing = false;
                if (failure is not null)
                    PutBack(batch, clear);
                Monitor.PulseAll(_gate);
                if (failure is null)
                {
                    backoff = TimeSpan.FromMilliseconds(100);
                    continue;
                }
                // Wait before the next try; new changes, a flush or a stop wake it sooner.
                if (!_stopping)
                    Monitor.Wait(_gate, backoff);
                backoff = backoff * 2 > MaxBackoff ? MaxBackoff : backoff * 2;
            }
        }
    }

    // The batch is older than anything queued since: later changes win, and a later clear drops the batch.
    private void PutBack(Dictionary<string, PreferenceValue?> batch, bool clear)
    {
        if (_clearPending)
            return;
        foreach (var (key, value) in _pending)
            batch[key] = value;
        _pending = batch;
        _clearPending = clear;
    }

    /// <returns>Null when committed; otherwise why not.</returns>
    private string? TryCommit(Dictionary<string, PreferenceValue?> batch, bool clear)
    {
        try
        {
            Commit(_connection, batch, clear);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            // Another program holds the file; keep the changes and try again later.
            _lastFailure = "the file is locked by another program";
            return _lastFailure;
        }
        catch (SqliteException e) when (SqlitePreferences.IsDamage(e))
        {
            // Rebuild a fresh file from everything known: what was committed plus this batch.
            try
            {
                _connection = _recover(_connection, e.Message);
                var all = new Dictionary<string, PreferenceValue?>(StringComparer.Ordinal);
                if (!clear)
                {
                    foreach (var (key, value) in _committed)
                        all[key] = value;
                }
                foreach (var (key, value) in batch)
                    all[key] = value;
                _committed.Clear();
                Commit(_connection, all, clear: false);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                return ReportOnce($"the damaged file could not be replaced: {again.Message}");
            }
            return null;
        }
        catch (SqliteException e)
        {
            // A read-only folder, a full disk: the changes stay pending and are tried again.
            return ReportOnce(e.Message);
        }

        _lastFailure = null;
        return null;
    }

    private string ReportOnce(string reason)
    {
        if (_lastFailure != reason)
            _log.Write(LogLevel.Error, $"Preferences could not be written ({reason}); the changes are kept and tried again.");
        _lastFailure = reason;
        return reason;
    }

    private void Commit(SqliteConnection connection, Dictionary<string, PreferenceValue?> batch, bool clear)
    {
        using (var tx = connection.BeginTransaction(deferred: false))
        {
            if (clear)
            {
                using var wipe = connection.CreateCommand();
                wipe.CommandText = "DELETE FROM prefs";
                wipe.ExecuteNonQuery();
            }
            using var upsert = connection.CreateCommand();
            upsert.CommandText =
                "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            var key = upsert.Parameters.Add("$key", SqliteType.Text);
            var kind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var stored = upsert.Parameters.Add("$value", SqliteType.Blob);
            using var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            var deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var (name, value) in batch)
            {
                if (value is not { } v)
                {
                    deleteKey.Value = name;
                    delete.ExecuteNonQuery();
                    continue;
                }
                key.Value = name;
                kind.Value = (int)v.Kind;
                stored.SqliteType = v.Kind == PreferenceKind.String ? SqliteType.Text : SqliteType.Integer;
                stored.Value = v.Kind switch
                {
                    PreferenceKind.Int => v.Integer,
                    // Floats go in as their bit pattern: exact, and SQLite refuses NaN as a real.
                    PreferenceKind.Float => (long)BitConverter.SingleToInt32Bits((float)v.Real),
                    _ => v.Text!,
                };
                upsert.ExecuteNonQuery();
            }
            tx.Commit();
        }

        if (clear)
            _committed.Clear();
        foreach (var (name, value) in batch)
        {
            if (value is { } v)
                _committed[name] = v;
            else
                _committed.Remove(name);
        }
    }
}
