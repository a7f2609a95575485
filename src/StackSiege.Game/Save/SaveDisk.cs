namespace StackSiege.Game.Save;

/// <summary>
/// The save files' writes. One record goes beside its file and is renamed over it, so the file is whole before and
/// after. A change to both records (a win, a reset) is first stored whole in <see cref="SaveJournal"/>; once that is
/// renamed into place the change counts as made, both files are replaced from it, and the journal goes. A run that
/// finds a journal finishes its change before it reads the files, so the two files are read as they stood before
/// the change or after it, never a mix.
/// </summary>
internal sealed class SaveDisk
{
    private readonly SaveFileStatus _levelFile;
    private readonly SaveFileStatus _dataFile;
    private readonly string _journal;

    // Set once a joint change could not be finished: until one is, every write is a joint one, or a journal
    // replayed at the next start would undo the changes written after it.
    private bool _journalLeft;

    public SaveDisk(SaveFileStatus levelFile, SaveFileStatus dataFile, string folder)
    {
        _levelFile = levelFile;
        _dataFile = dataFile;
        _journal = folder + "/" + SaveJournal.FileName;
    }

    public bool SyncWrites { get; set; } = true;

    /// <summary>Log only a failure whose reason differs from the file's last one (a writer that retries).</summary>
    public bool ReportChangesOnly { get; set; }

    public Action<string>? InterruptWrite { get; set; }

    public Action<SaveFileOperation>? Operation { get; set; }

    /// <summary>Writes what <paramref name="changes"/> holds; false (with the failure logged) when some of it did not reach the disk.</summary>
    public bool Apply(in SaveSnapshot changes)
    {
        if (changes.DeleteFirst)
            DeleteBoth();
        bool level = changes.LevelChanged && Writable(_levelFile);
        bool data = changes.DataChanged && Writable(_dataFile);
        if ((level && data) || (_journalLeft && (level || data) && Writable(_levelFile) && Writable(_dataFile)))
            return WriteJoint(changes.LevelBytes(), changes.DataBytes());
        if (level)
            return Replace(_levelFile, changes.LevelBytes(), joint: false);
        if (data)
            return Replace(_dataFile, changes.DataBytes(), joint: false);
        return true;
    }

    /// <summary>
    /// Finishes a change an earlier run left in the journal, before the files are read. Read-only, the journal's
    /// records are handed back instead and nothing on disk changes.
    /// </summary>
    public (byte[] Level, byte[] Data)? Recover(bool readOnly)
    {
        var temp = _journal + ".tmp";
        if (!readOnly && File.Exists(temp))
            TryDelete(temp); // a change that was never made

        if (!File.Exists(_journal))
            return null;
        byte[] bytes;
        try
        {
            bytes = new FileInfo(_journal).Length <= SaveStore.MaxFileBytes * 4 ? File.ReadAllBytes(_journal) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Save journal " + _journal + " could not be read (" + ex.Message + "); the save files are read as they are.");
            return null;
        }

        if (!SaveJournal.TryDecode(bytes, out var level, out var data))
        {
            // Only a journal written whole is ever renamed into place: this one is not ours, or the disk lost it.
            Debug.LogWarning("Save journal " + _journal + " is not whole; it is " + (readOnly ? "ignored" : "removed") + " and the save files are read as they are.");
            if (!readOnly)
                TryDelete(_journal);
            return null;
        }
        if (readOnly)
            return (level, data);

        Debug.Log("Finishing the save change an earlier run left in " + _journal + ".");
        if (Replace(_levelFile, level, joint: true) && Replace(_dataFile, data, joint: true))
            RemoveJournal();
        else
            _journalLeft = true;
        return null;
    }

    /// <summary>Deletes both files; the records in memory stay.</summary>
    public void DeleteBoth()
    {
        DeleteIfPresent(_levelFile.Path);
        DeleteIfPresent(_dataFile.Path);
    }

    private static bool Writable(SaveFileStatus file)
    {
        if (file.Load != SaveFileLoad.Unreadable)
            return true;
        // Replacing a file we could not read would lose whatever it holds; the change stays in memory.
        if (file.WriteError is null)
            Debug.LogError("Save file " + file.Path + " is not written: the file there could not be read at start, so it is kept as it is.");
        file.WriteError = "the file there could not be read at start";
        return false;
    }

    private bool WriteJoint(byte[] level, byte[] data)
    {
        var temp = _journal + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_journal)!);
            WriteTemp(temp, SaveJournal.Encode(level, data), joint: true, interrupt: false);
            Announce("rename " + SaveJournal.FileName + ".tmp to " + SaveJournal.FileName, joint: true);
            File.Move(temp, _journal, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Failed(_levelFile, ex.Message);
            Failed(_dataFile, ex.Message);
            return false;
        }

        // From here the change is made: whatever stops us, the next start finishes it from the journal.
        if (!Replace(_levelFile, level, joint: true) || !Replace(_dataFile, data, joint: true))
        {
            _journalLeft = true;
            return false;
        }
        return RemoveJournal();
    }

    private bool RemoveJournal()
    {
        try
        {
            Announce("delete " + SaveJournal.FileName, joint: true);
            File.Delete(_journal);
            _journalLeft = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _journalLeft = true;
            Debug.LogError("Save journal " + _journal + " could not be removed (" + ex.Message + "); the next changes are written with it.");
            return false;
        }
    }

    // Write beside the file and rename over it: a crash or a full disk midway leaves the previous save whole.
    private bool Replace(SaveFileStatus file, byte[] bytes, bool joint)
    {
        var temp = file.Path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file.Path)!);
            WriteTemp(temp, bytes, joint, interrupt: true);
            Announce("rename " + Path.GetFileName(temp) + " to " + Path.GetFileName(file.Path), joint);
            File.Move(temp, file.Path, overwrite: true);
            file.WriteError = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            Failed(file, ex.Message);
            return false;
        }
    }

    private void WriteTemp(string temp, byte[] bytes, bool joint, bool interrupt)
    {
        var name = Path.GetFileName(temp);
        Announce("create " + name, joint);
        // A fresh file rather than one truncated to nothing: the file system flushes a truncated file when it is
        // closed, which costs as much as the write itself. One left over from a crash is truncated as before.
        var mode = File.Exists(temp) ? FileMode.Create : FileMode.CreateNew;
        using var stream = new FileStream(temp, mode, FileAccess.Write, FileShare.None);
        Announce("write " + name, joint);
        var hook = interrupt ? InterruptWrite : null;
        if (hook is null)
        {
            stream.Write(bytes);
        }
        else
        {
            var half = bytes.Length / 2;
            stream.Write(bytes, 0, half);
            stream.Flush(flushToDisk: true);
            hook(temp);
            stream.Write(bytes, half, bytes.Length - half);
        }
        Announce((SyncWrites ? "sync " : "flush ") + name, joint);
        stream.Flush(flushToDisk: SyncWrites);
    }

    private void Announce(string description, bool joint) => Operation?.Invoke(new SaveFileOperation(description, joint));

    private void Failed(SaveFileStatus file, string reason)
    {
        var repeated = ReportChangesOnly && file.WriteError == reason;
        file.WriteError = reason;
        if (!repeated)
            Debug.LogError("Could not write save file " + file.Path + " (" + reason + "); the file on disk, if any, is unchanged.");
    }

    private static void DeleteIfPresent(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not delete save file " + path + " (" + ex.Message + ").");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next write truncates it.
        }
    }
}
