using StackSiege.Platform.Logging;

namespace StackSiege.TestKit;

/// <summary>Keeps every platform log line written on the thread it is installed on.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines => _lines;

    public IReadOnlyList<string> Errors => Texts(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Texts(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Texts(LogLevel.Info);

    public void Write(LogLevel level, string text) => _lines.Add(new LogLine(level, text));

    public void Clear() => _lines.Clear();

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
