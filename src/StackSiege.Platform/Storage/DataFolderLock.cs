namespace StackSiege.Platform.Storage;

/// <summary>
/// Marks a data folder as in use by this process for as long as it is held, so a second copy of the game on
/// the same folder can be told so. The mark is an advisory lock on a small file, released when the process ends,
/// however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>False when another process holds the folder.</summary>
    public bool Acquired => _stream is not null;

    /// <summary>Takes the folder's lock; never throws (a folder we cannot lock is simply not marked).</summary>
    public static DataFolderLock Take(string dataFolder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            // FileShare.None takes an exclusive lock on the file, which a second process cannot get.
            var stream = new FileStream(Path.Combine(dataFolder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(Path.Combine(dataFolder, FileName)))
        {
            heldElsewhere = true;
            return new DataFolderLock(null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
