using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>
/// A fresh temporary data folder made the current one for a benchmark's run; disposing it puts the previous
/// folder back and deletes this one.
/// </summary>
internal sealed class BenchDataFolder : IDisposable
{
    private readonly string _previous;

    public BenchDataFolder()
    {
        _previous = Application.PersistentDataPath;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "stacksiege-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.PersistentDataPath = Path;
    }

    public string Path { get; }

    public void Dispose()
    {
        Application.PersistentDataPath = _previous;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
