using System.Globalization;

namespace StackSiege.Platform.Logging;

/// <summary>
/// Collapses consecutive identical lines: the first goes through as written, the repeats are counted and the count
/// follows as one line ("… repeated N more times") when another line comes, at most once a second while they go
/// on, and on <see cref="Flush"/>. Safe to call from several threads; each line reaches the sink below whole.
/// </summary>
public sealed class RepeatCollapsingLogSink : ILogSink
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly ILogSink _inner;
    private readonly TimeProvider _clock;
    private string? _lastText;
    private LogLevel _lastLevel;
    private bool _lastOffTerminal;
    private int _repeats;
    private long _reportedAt;

    public RepeatCollapsingLogSink(ILogSink inner, TimeProvider? clock = null)
    {
        _inner = inner;
        _clock = clock ?? TimeProvider.System;
    }

    public void Write(LogLevel level, string text) => Write(level, text, offTerminal: false);

    // A line meant for the log file only stays off the terminal, and so does its count of repeats.
    public void Write(LogLevel level, string text, bool offTerminal)
    {
        lock (_gate)
        {
            if (level == _lastLevel && offTerminal == _lastOffTerminal && string.Equals(text, _lastText, StringComparison.Ordinal))
            {
                _repeats++;
                if (_clock.GetElapsedTime(_reportedAt) >= ReportInterval)
                    WriteRepeats();
                return;
            }
            WriteRepeats();
            _inner.Write(level, text, offTerminal);
            _lastText = text;
            _lastLevel = level;
            _lastOffTerminal = offTerminal;
            _reportedAt = _clock.GetTimestamp();
        }
    }

    /// <summary>Writes the count of repeats not yet reported.</summary>
    public void Flush()
    {
        lock (_gate)
            WriteRepeats();
    }

    private void WriteRepeats()
    {
        _reportedAt = _clock.GetTimestamp();
        if (_repeats == 0)
            return;
        _inner.Write(_lastLevel, string.Create(CultureInfo.InvariantCulture, $"… repeated {_repeats} more times"), _lastOffTerminal);
        _repeats = 0;
    }
}
