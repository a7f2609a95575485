/*
 * Gives a test its own data folder and a save system with nothing loaded, then puts the
 * process-wide settings back on Dispose. It registers itself as the thread's log sink, so error
 * lines collect in Errors for the test to compare. Since the settings are shared by the process,
 * only one instance may be in use at a time.
 */
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;

namespace StackSiege.Game.Tests.Save;

/// <summary>A fresh data folder for one test, with the save system reset and the log lines captured.</summary>
internal sealed class SaveFolder : IDisposable, ILogSink
{
    public static readonly DateTimeOffset Now = new(2024, 1, 2, 3, 4, 5, TimeSpan.Zero);
    /// <summary>
    /// The same moment as Now in the form used for the names of kept copies; change the two
    /// together.
    /// </summary>
    public const string Stamp = "20240102T030405Z";

    /// <summary>
    /// The parent of the data folder, so Path itself can be missing or be a plain file and still be
    /// cleaned up.
    /// </summary>
    private readonly string _root;
    private readonly string _previousDataPath;
    private readonly ILogSink? _previousSink;

    public SaveFolder(bool create = true)
    {
        _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stacksiege-save-" + Guid.NewGuid().ToString("N"));
        Path = System.IO.Path.Combine(_root, "data");
        Directory.CreateDirectory(_root);
        if (create)
            Directory.CreateDirectory(Path);

        _previousDataPath = Application.PersistentDataPath;
        Application.PersistentDataPath = Path;
        // Comes after the path is switched, so nothing loaded from the previous folder is carried
        // over.
        SaveSystem.ResetForTests();
        SaveSystem.Clock = new FixedClock(Now);

        _previousSink = Debug.ThreadSink;
        Debug.ThreadSink = this;
    }

    public string Path { get; }

    public List<string> Errors { get; } = [];

    /// <summary>
    /// Joined with a slash because the expected log lines contain the path in exactly this form.
    /// </summary>
    public string File(string name) => Path + "/" + name;

    public void Put(string name, byte[] bytes) => System.IO.File.WriteAllBytes(File(name), bytes);

    public byte[] Read(string name) => System.IO.File.ReadAllBytes(File(name));

    /// <summary>Drops the loaded state, as a new launch of the game would.</summary>
    public void Relaunch()
    {
        SaveSystem.ResetForTests();
        SaveSystem.Clock = new FixedClock(Now);
        Errors.Clear();
    }

    /// <summary>
    /// Ordinal order puts "level.dat.damaged-..." before "levelData.dat", as a dot sorts before a
    /// capital D. A missing folder gives an empty list.
    /// </summary>
    public string[] Names() =>
        Directory.Exists(Path)
            ? Directory.GetFileSystemEntries(Path).Select(entry => System.IO.Path.GetFileName(entry)).Order(StringComparer.Ordinal).ToArray()
            : [];

    void ILogSink.Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
            Errors.Add(text);
    }

    public void Dispose()
    {
        Debug.ThreadSink = _previousSink;
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _previousDataPath;
        // A folder that cannot be removed must not turn a passed test into a failure.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
