using System.Globalization;

namespace StackSiege.Platform.Logging;

/// <summary>
/// Every line to a log file, with the time of day and its level. The file is started afresh on opening; the
/// previous run's file is kept beside it under its "-prev" name. Lines are flushed as written, so a crash
/// loses none. Safe to call from several threads; lines after <see cref="Dispose"/> are dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    /// <summary>Opens <paramref name="path"/> for a new run, first moving an existing file to <paramref name="previousPath"/>.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static FileLogSink Open(string path, string previousPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(previousPath);
        if (File.Exists(path))
            File.Move(path, previousPath, overwrite: true);
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new FileLogSink(path, new StreamWriter(stream) { AutoFlush = true });
    }

    public void Write(LogLevel level, string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
        lock (_gate)
        {
            try
            {
                _writer?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the terminal still shows warnings and errors.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
