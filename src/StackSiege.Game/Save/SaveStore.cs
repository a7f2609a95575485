using System.Globalization;
using StackSiege.Platform.Storage;

namespace StackSiege.Game.Save;

/// <summary>
/// One world's save: "level.dat" holds the levels won, "levelData.dat" the gold and the constructions of the
/// current level. Both are read at the first use of any operation; every change goes to its file, inline by
/// default or on a writer thread of its own (<see cref="WriteInBackground"/>). Changes made inside one
/// <see cref="BeginChange"/> reach the disk together: after a crash at any moment the files read as before them
/// or after them. The game reaches the store of its world through <see cref="SaveSystem"/>.
/// </summary>
public sealed class SaveStore : IDurableStore, IDisposable
{
    public const string LevelFileName = "level.dat";
    public const string LevelDataFileName = "levelData.dat";

    // Far above any record (a few hundred bytes), far below anything that costs memory to read.
    internal const int MaxFileBytes = 64 * 1024;

    private readonly string? _folder;
    private Level _level = new();
    private LevelData _levelData = new();
    private bool _loaded;
    private SaveFileStatus? _levelFile;
    private SaveFileStatus? _levelDataFile;
    private SaveDisk? _disk;
    private SaveWriter? _writer;
    private int _changeDepth;
    private bool _levelChangedInScope;
    private bool _dataChangedInScope;
    private bool _syncWrites = true;
    private TimeSpan _writeBehind;
    private bool _background;
    private Action<string>? _interrupt;
    private Action<SaveFileOperation>? _operation;

    private delegate bool RecordReader<T>(byte[] bytes, out T? record, out string problem) where T : class;

    /// <param name="folder">The data folder; null takes the application's data folder at the first operation.</param>
    public SaveStore(string? folder = null) => _folder = folder;

    /// <summary>Only names set-aside files; a seam so tests can fix the time.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Whether every write waits until the disk holds the new record before it replaces the file (on by default).
    /// Off, a write is still whole or not at all (a temporary file renamed over the old one) and survives the
    /// process dying, but not a power cut right after it. Headless bot runs turn it off: they rewrite the gold
    /// thousands of times a minute and keep nothing worth a disk sync.
    /// </summary>
    public bool SyncWrites
    {
        get => _syncWrites;
        set
        {
            _syncWrites = value;
            if (_disk is not null)
                _disk.SyncWrites = value;
        }
    }

    /// <summary>
    /// How long after one write of a file the next change to it may wait (zero, the default: none waits). A change
    /// then reaches the file with the next write or <see cref="WriteHeld"/>, the latest record in one write; each
    /// write is still whole or not at all. Headless bot runs set it: on many file systems replacing a file costs a
    /// disk write even without a sync, and such a run changes the gold hundreds of times a second.
    /// </summary>
    public TimeSpan WriteBehind
    {
        get => _writeBehind;
        set
        {
            _writeBehind = value;
            if (_writer is not null)
                _writer.WriteBehind = value;
        }
    }

    /// <summary>
    /// Set before the first change: writes go to a thread of their own, in order, so no setter waits on the disk.
    /// <see cref="Flush"/> and <see cref="Dispose"/> wait for them; pause and quit flush.
    /// </summary>
    public bool WriteInBackground
    {
        get => _background;
        set
        {
            _background = value;
            if (value)
                _writer?.StartBackground();
        }
    }

    /// <summary>
    /// Set before the first operation by tools that only report on the save: loading then moves, renames and
    /// writes nothing, and every setter refuses.
    /// </summary>
    public bool ReadOnly { get; set; }

    // Called with the temporary file's path once half of a record is on disk, so tests can break a write midway.
    internal Action<string>? InterruptWriteForTests
    {
        get => _interrupt;
        set
        {
            _interrupt = value;
            if (_disk is not null)
                _disk.InterruptWrite = value;
        }
    }

    /// <summary>Told of every file operation just before it is made (fault tests stop the process there).</summary>
    public Action<SaveFileOperation>? FileOperation
    {
        get => _operation;
        set
        {
            _operation = value;
            if (_disk is not null)
                _disk.Operation = value;
        }
    }

    public SaveFileStatus LevelFile
    {
        get
        {
            EnsureLoaded();
            return _levelFile!;
        }
    }

    public SaveFileStatus LevelDataFile
    {
        get
        {
            EnsureLoaded();
            return _levelDataFile!;
        }
    }

    public int GetLevel()
    {
        EnsureLoaded();
        return _level.level;
    }

    public void SetLevel(int i)
    {
        EnsureLoaded();
        _level.level = i;
        Changed(level: true);
    }

    public int GetGolds()
    {
        EnsureLoaded();
        return _levelData.gold;
    }

    /// <summary>Stores <paramref name="amount"/> as the new gold total; callers pass the total, not a change.</summary>
    public void AddCoins(int amount)
    {
        EnsureLoaded();
        _levelData.gold = amount;
        Changed(level: false);
    }

    public void SetBarracks(bool value)
    {
        EnsureLoaded();
        _levelData.barracks = value;
        Changed(level: false);
    }

    public void SetArchery(bool value)
    {
        EnsureLoaded();
        _levelData.archery = value;
        Changed(level: false);
    }

    public void SetGate(bool value)
    {
        EnsureLoaded();
        _levelData.gate = value;
        Changed(level: false);
    }

    public void SetWindmill(bool value)
    {
        EnsureLoaded();
        _levelData.windmill = value;
        Changed(level: false);
    }

    public bool GetBarracks()
    {
        EnsureLoaded();
        return _levelData.barracks;
    }

    public bool GetArchery()
    {
        EnsureLoaded();
        return _levelData.archery;
    }

    public bool GetGate()
    {
        EnsureLoaded();
        return _levelData.gate;
    }

    public bool GetWindmill()
    {
        EnsureLoaded();
        return _levelData.windmill;
    }

    /// <summary>
    /// Until the returned scope is disposed, changes stay in memory; then they go to the disk as one change, which
    /// a crash leaves either not made or made whole. Scopes may nest; the outermost one writes.
    /// </summary>
    public SaveChange BeginChange()
    {
        EnsureLoaded();
        _changeDepth++;
        return new SaveChange(this);
    }

    internal void EndChange()
    {
        if (_changeDepth == 0 || --_changeDepth > 0)
            return;
        bool level = _levelChangedInScope, data = _dataChangedInScope;
        _levelChangedInScope = _dataChangedInScope = false;
        if (level || data)
            Write(level, data);
    }

    /// <summary>Deletes both files, after every change before it; the records in memory stay, and the next change writes its file back.</summary>
    public void DeleteFiles()
    {
        EnsureLoaded();
        if (ReadOnly)
            throw new InvalidOperationException("The save files are open for reading only.");
        _writer!.EnqueueDelete();
    }

    /// <summary>
    /// Inline writes: writes every change held back by <see cref="WriteBehind"/> whose time has come; with
    /// <paramref name="all"/>, every one held back. A run that holds writes back calls this once a frame, and with
    /// all before it exits. In the background the writer keeps its own time, and all waits for it.
    /// </summary>
    public void WriteHeld(bool all = false) => _writer?.WriteHeld(all);

    /// <summary>Waits until every change made so far is on disk, or the time is up; true when all are.</summary>
    public bool Flush(TimeSpan timeout) => _writer?.Flush(timeout) ?? true;

    void IDurableStore.Save() => Flush(TimeSpan.FromSeconds(2));

    /// <summary>Writes what is pending (a few seconds at most) and stops the writer thread.</summary>
    public void Dispose()
    {
        if (!_background)
            _writer?.WriteHeld(all: true);
        _writer?.Dispose();
    }

    /// <summary>Makes this the save of <paramref name="world"/>: <see cref="SaveSystem"/> reaches it there, and pause and quit flush it.</summary>
    public void AttachTo(World world)
    {
        world.Services.Set(this);
        world.Services.Set<IDurableStore>(this);
    }

    /// <summary>Forgets what was loaded and every setting, so the next operation loads from the data folder again.</summary>
    internal void ResetForTests()
    {
        _writer?.Dispose();
        _writer = null;
        _disk = null;
        _loaded = false;
        _level = new Level();
        _levelData = new LevelData();
        _levelFile = null;
        _levelDataFile = null;
        _changeDepth = 0;
        _levelChangedInScope = _dataChangedInScope = false;
        Clock = TimeProvider.System;
        _interrupt = null;
        _operation = null;
        ReadOnly = false;
        _syncWrites = true;
        _writeBehind = TimeSpan.Zero;
        _background = false;
    }

    private void Changed(bool level)
    {
        if (_changeDepth > 0)
        {
            _levelChangedInScope |= level;
            _dataChangedInScope |= !level;
            return;
        }
        Write(level, !level);
    }

    private void Write(bool level, bool data)
    {
        if (ReadOnly)
            throw new InvalidOperationException("The save files are open for reading only.");
        _writer!.Enqueue(_level, _levelData, level, data);
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;

        // The folder is fixed at load so the records are written back where they came from.
        var folder = _folder ?? Application.PersistentDataPath;
        _levelFile = new SaveFileStatus(folder + "/" + LevelFileName);
        _levelDataFile = new SaveFileStatus(folder + "/" + LevelDataFileName);
        _disk = new SaveDisk(_levelFile, _levelDataFile, folder)
        {
            SyncWrites = _syncWrites,
            InterruptWrite = _interrupt,
            Operation = _operation,
        };
        _writer = new SaveWriter(_disk) { WriteBehind = _writeBehind };

        var journal = Directory.Exists(folder) ? _disk.Recover(ReadOnly) : null;
        if (journal is var (levelBytes, dataBytes)
            && SaveRecordReader.TryRead(levelBytes, out Level? fromJournal, out _)
            && SaveRecordReader.TryRead(dataBytes, out LevelData? dataFromJournal, out _))
        {
            // Read-only, a change an earlier run made but did not finish is shown as made.
            _level = fromJournal;
            _levelData = dataFromJournal;
            _levelFile.Load = _levelDataFile.Load = SaveFileLoad.Loaded;
        }
        else
        {
            _level = Load<Level>(_levelFile, SaveRecordReader.TryRead) ?? new Level();
            _levelData = Load<LevelData>(_levelDataFile, SaveRecordReader.TryRead) ?? new LevelData();
        }
        _loaded = true;
        if (_background)
            _writer.StartBackground();
    }

    private T? Load<T>(SaveFileStatus file, RecordReader<T> read) where T : class
    {
        if (Directory.Exists(file.Path))
        {
            file.Load = SaveFileLoad.NotAFile;
            file.Problem = "it is a folder, not a file";
            Debug.LogError("Save file " + file.Path + " is a folder, not a file; it is left alone and the defaults are used.");
            return null;
        }
        if (!File.Exists(file.Path))
        {
            Debug.LogError("Save file not found in" + file.Path);
            file.Load = SaveFileLoad.Missing;
            return null;
        }

        string problem;
        try
        {
            if (TryReadBounded(file.Path, out var bytes, out problem) && read(bytes, out var record, out problem))
            {
                file.Load = SaveFileLoad.Loaded;
                return record;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The bytes may well be a good save we are just not allowed to see: keep it where it is, untouched.
            file.Load = SaveFileLoad.Unreadable;
            file.Problem = "it could not be opened (" + ex.Message + ")";
            Debug.LogError("Save file " + file.Path + " could not be read: " + file.Problem
                + ". It is left where it is, the defaults are used and this run does not write over it.");
            return null;
        }

        file.Load = SaveFileLoad.Damaged;
        file.Problem = problem;
        if (ReadOnly)
            Debug.LogError("Save file " + file.Path + " could not be read: " + problem + ". It is left as it is.");
        else
            SetAside(file);
        return null;
    }

    // Records are a few hundred bytes. Anything longer is not one of ours, and is never read whole: a link to
    // an endless device or a huge sparse file must not cost the memory it claims.
    private static bool TryReadBounded(string path, out byte[] bytes, out string problem)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            info = File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo ?? info;
        var length = info.Exists ? info.Length : 0;
        if (length == 0)
        {
            // Pipes and devices report no length either; opening a pipe would wait for a writer for good.
            bytes = [];
            problem = "the file is empty or not a regular file";
            return false;
        }
        if (length > MaxFileBytes)
        {
            bytes = [];
            problem = "it is " + length.ToString(CultureInfo.InvariantCulture) + " bytes long, far more than a save record";
            return false;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[MaxFileBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            total += n;
        if (total > MaxFileBytes)
        {
            bytes = [];
            problem = "it holds more than " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes, far more than a save record";
            return false;
        }
        bytes = buffer[..total];
        problem = "";
        return true;
    }

    // A file we cannot read would be overwritten by the next save; move it out of the way instead, so
    // whatever it still holds can be recovered by hand.
    private void SetAside(SaveFileStatus file)
    {
        var stamp = Clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = file.Path + ".damaged-" + stamp;
        var aside = baseName;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            File.Move(file.Path, aside);
            file.KeptAsPath = aside;
            Debug.LogError("Save file " + file.Path + " could not be read: " + file.Problem
                + ". It was kept as " + aside + " and the defaults are used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Save file " + file.Path + " could not be read: " + file.Problem
                + ". It could not be kept aside either (" + ex.Message + "); the defaults are used.");
        }
    }
}
