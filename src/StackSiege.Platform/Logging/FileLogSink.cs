using System.Text;
using System.Globalization;

namespace StackSiege.Platform.Logging;

/// <summary>
/// Every line to a log file, with the time of day and its level. The file is started afresh on opening; the
/// previous run's file is kept beside it under its "-prev" name. Lines are flushed as written, so a crash
/// loses none. A file that reaches <see cref="MaxBytes"/> is moved to its ".1" name (replacing an older one) and
/// a new one started, so one run never holds more than twice the bound. Safe to call from several threads; lines
/// after <see cref="Dispose"/> are dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Far beyond any ordinary run's log (a twenty-level autoplay writes well under a megabyte).</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _bytes;

    private FileLogSink(string path, StreamWriter writer, long maxBytes)
    {
        Path = path;
        _writer = writer;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where a full file goes when a new one is started.</summary>
    public string RotatedPath => Path + ".1";

    /// <summary>Opens <paramref name="path"/> for a new run, first moving an existing file to <paramref name="previousPath"/>.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static FileLogSink Open(string path, string previousPath, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(previousPath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        if (File.Exists(path))
            File.Move(path, previousPath, overwrite: true);
        return new FileLogSink(path, Create(path), maxBytes);
    }

    public void Write(LogLevel level, string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} [{level}] {text}");
        lock (_gate)
        {
            try
            {
                if (_writer is null)
                    return;
                if (_bytes > 0 && _bytes + line.Length >= MaxBytes)
                    Rotate();
                _writer.WriteLine(line);
                _bytes += Encoding.UTF8.GetByteCount(line) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down; the terminal still shows warnings and errors.
            }
        }
    }

    private void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        try
        {
            File.Move(Path, RotatedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bound matters more than the old lines: the file is started afresh in place.
        }
        _writer = Create(Path);
        _bytes = 0;
        var note = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:HH:mm:ss.fff} [{LogLevel.Info}] The log reached {MaxBytes} bytes; its earlier lines are in {RotatedPath}.");
        _writer.WriteLine(note);
        _bytes += Encoding.UTF8.GetByteCount(note) + 1;
    }

    private static StreamWriter Create(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
