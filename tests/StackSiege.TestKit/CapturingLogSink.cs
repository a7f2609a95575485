/*
 * Collects log lines in memory so tests can assert on them by level, by text or by what a terminal
 * would show. Both Write overloads end in the three-argument one, which fills two lists in step;
 * the filtered properties build a new list on each read, while Lines shows the live one.
 */
using StackSiege.Platform.Logging;

namespace StackSiege.TestKit;

/// <summary>Keeps every platform log line written on the thread it is installed on.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();
    /// <summary>
    /// Runs parallel to _lines: entry i says whether line i was kept off the terminal, so both
    /// lists must grow and be cleared together.
    /// </summary>
    private readonly List<bool> _offTerminal = new();

    public IReadOnlyList<LogLine> Lines => _lines;

    public IReadOnlyList<string> Errors => Texts(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Texts(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Texts(LogLevel.Info);

    /// <summary>What a terminal that shows warnings and errors (not verbose) would have printed.</summary>
    public IReadOnlyList<string> Terminal
    {
        get
        {
            var texts = new List<string>();
            for (var i = 0; i < _lines.Count; i++)
            {
                // Relies on LogLevel being ordered by severity, with Warning below Error.
                if (_lines[i].Level >= LogLevel.Warning && !_offTerminal[i])
                    texts.Add(_lines[i].Text);
            }
            return texts;
        }
    }

    public void Write(LogLevel level, string text) => Write(level, text, false);

    public void Write(LogLevel level, string text, bool offTerminal)
    {
        _lines.Add(new LogLine(level, text));
        _offTerminal.Add(offTerminal);
    }

    public void Clear()
    {
        _lines.Clear();
        _offTerminal.Clear();
    }

    public bool Contains(string text)
    {
        foreach (var line in _lines)
        {
            if (line.Text.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private List<string> Texts(LogLevel level)
    {
        var texts = new List<string>();
        foreach (var line in _lines)
        {
            if (line.Level == level)
                texts.Add(line.Text);
        }
        return texts;
    }
}
