using System.Globalization;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace StackSiege.Game.Save;

/// <summary>
/// The player's progress across launches: "level.dat" holds the levels won, "levelData.dat" the gold and
/// the constructions of the current level. Both are read at the first use of any operation; every change
/// rewrites its file at once. Main thread only.
/// </summary>
public static class SaveSystem
{
    private const string LevelFileName = "level.dat";
    private const string LevelDataFileName = "levelData.dat";

    private static Level level = new();
    private static LevelData levelData = new();

    // Far above any record (a few hundred bytes), far below anything that costs memory to read.
    internal const int MaxFileBytes = 64 * 1024;

    private static bool _loaded;
    private static SaveFileStatus? _levelFile;
    private static SaveFileStatus? _levelDataFile;

    private delegate bool RecordReader<T>(byte[] bytes, out T? record, out string problem) where T : class;

    // Only names set-aside files; a seam so tests can fix the time. Swap for the platform clock when it lands.
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Whether every write waits until the disk holds the new record before it replaces the file (on by default).
    /// Off, a write is still whole or not at all (a temporary file renamed over the old one) and survives the
    /// process dying, but not a power cut right after it. Headless bot runs turn it off: they rewrite the gold
    /// thousands of times a minute and keep nothing worth a disk sync.
    /// </summary>
    public static bool SyncWrites { get; set; } = true;

    /// <summary>
    /// How long after one write of a file the next change to it may wait (zero, the default: none waits). A change
    /// then reaches the file with the next write or <see cref="WriteHeld"/>, the latest record in one write; each
    /// write is still whole or not at all. Headless bot runs set it: on many file systems replacing a file costs a
    /// disk write even without a sync, and such a run changes the gold hundreds of times a second.
    /// </summary>
    public static TimeSpan WriteBehind { get; set; } = TimeSpan.Zero;

    private static long _levelWrittenAt;
    private static long _levelDataWrittenAt;
    private static bool _levelHeld;
    private static bool _levelDataHeld;

    // Called with the temporary file's path once half of a record is on disk, so tests can break a write midway.
    internal static Action<string>? InterruptWriteForTests { get; set; }

    /// <summary>
    /// Set before the first operation by tools that only report on the save: loading then moves, renames and
    /// writes nothing, and every setter refuses.
    /// </summary>
    public static bool ReadOnly { get; set; }

    public static SaveFileStatus LevelFile
    {
        get
        {
            EnsureLoaded();
            return _levelFile!;
        }
    }

    public static SaveFileStatus LevelDataFile
    {
        get
        {
            EnsureLoaded();
            return _levelDataFile!;
        }
    }

    public static int GetLevel()
    {
        EnsureLoaded();
        return level.level;
    }

    public static void SetLevel(int i)
    {
        EnsureLoaded();
        level.level = i;
        WriteLevel();
    }

    public static int GetGolds()
    {
        EnsureLoaded();
        return levelData.gold;
    }

    /// <summary>Stores <paramref name="amount"/> as the new gold total; callers pass the total, not a change.</summary>
    public static void AddCoins(int amount)
    {
        EnsureLoaded();
        levelData.gold = amount;
        WriteLevelData();
    }

    public static void SetBarracks(bool value)
    {
        EnsureLoaded();
        levelData.barracks = value;
        WriteLevelData();
    }

    public static void SetArchery(bool value)
    {
        EnsureLoaded();
        levelData.archery = value;
        WriteLevelData();
    }

    public static void SetGate(bool value)
    {
        EnsureLoaded();
        levelData.gate = value;
        WriteLevelData();
    }

    public static void SetWindmill(bool value)
    {
        EnsureLoaded();
        levelData.windmill = value;
        WriteLevelData();
    }

    public static bool GetBarracks()
    {
        EnsureLoaded();
        return levelData.barracks;
    }

    public static bool GetArchery()
    {
        EnsureLoaded();
        return levelData.archery;
    }

    public static bool GetGate()
    {
        EnsureLoaded();
        return levelData.gate;
    }

    public static bool GetWindmill()
    {
        EnsureLoaded();
        return levelData.windmill;
    }

    /// <summary>Forgets what was loaded, so the next operation loads from the data folder again.</summary>
    internal static void ResetForTests()
    {
        _loaded = false;
        level = new Level();
        levelData = new LevelData();
        _levelFile = null;
        _levelDataFile = null;
        Clock = TimeProvider.System;
        InterruptWriteForTests = null;
        ReadOnly = false;
        SyncWrites = true;
        WriteBehind = TimeSpan.Zero;
        _levelWrittenAt = _levelDataWrittenAt = 0;
        _levelHeld = _levelDataHeld = false;
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;

        // The folder is fixed at load so the records are written back where they came from.
        var folder = Application.PersistentDataPath;
        _levelFile = new SaveFileStatus(folder + "/" + LevelFileName);
        _levelDataFile = new SaveFileStatus(folder + "/" + LevelDataFileName);
        level = Load<Level>(_levelFile, SaveRecordReader.TryRead) ?? new Level();
        levelData = Load<LevelData>(_levelDataFile, SaveRecordReader.TryRead) ?? new LevelData();
        _loaded = true;
    }

    private static T? Load<T>(SaveFileStatus file, RecordReader<T> read) where T : class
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
    private static void SetAside(SaveFileStatus file)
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

    /// <summary>
    /// Writes every change held back by <see cref="WriteBehind"/> whose time has come; with <paramref name="all"/>, every
    /// one held back. A run that holds writes back calls this once a frame, and with all before it exits.
    /// </summary>
    public static void WriteHeld(bool all = false)
    {
        if (_levelHeld && (all || Due(_levelWrittenAt)))
            WriteLevel(now: true);
        if (_levelDataHeld && (all || Due(_levelDataWrittenAt)))
            WriteLevelData(now: true);
    }

    private static bool Due(long writtenAt) => Stopwatch.GetElapsedTime(writtenAt) >= WriteBehind;

    // The first change after a quiet spell is written at once; those soon after it wait for the next write.
    private static bool HoldBack(long writtenAt) => WriteBehind > TimeSpan.Zero && writtenAt != 0 && !Due(writtenAt);

    private static void WriteLevel(bool now = false)
    {
        if (!now && HoldBack(_levelWrittenAt))
        {
            _levelHeld = true;
            return;
        }
        _levelHeld = false;
        _levelWrittenAt = Stopwatch.GetTimestamp();
        Write(_levelFile!, SaveRecordWriter.Write(level));
    }

    private static void WriteLevelData(bool now = false)
    {
        if (!now && HoldBack(_levelDataWrittenAt))
        {
            _levelDataHeld = true;
            return;
        }
        _levelDataHeld = false;
        _levelDataWrittenAt = Stopwatch.GetTimestamp();
        Write(_levelDataFile!, SaveRecordWriter.Write(levelData));
    }

    // Write beside the file and rename over it: a crash or a full disk midway leaves the previous save whole.
    private static void Write(SaveFileStatus file, byte[] bytes)
    {
        if (ReadOnly)
            throw new InvalidOperationException("The save files are open for reading only.");
        if (file.Load == SaveFileLoad.Unreadable)
        {
            // Replacing a file we could not read would lose whatever it holds; the change stays in memory.
            if (file.WriteError is null)
                Debug.LogError("Save file " + file.Path + " is not written: the file there could not be read at start, so it is kept as it is.");
            file.WriteError = "the file there could not be read at start";
            return;
        }
        var temp = file.Path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file.Path)!);
            // A fresh file rather than one truncated to nothing: the file system flushes a truncated file when it is
            // closed, which costs as much as the write itself. One left over from a crash is truncated as before.
            var mode = File.Exists(temp) ? FileMode.Create : FileMode.CreateNew;
            using (var stream = new FileStream(temp, mode, FileAccess.Write, FileShare.None))
            {
                var interrupt = InterruptWriteForTests;
                if (interrupt is null)
                {
                    stream.Write(bytes);
                }
                else
                {
                    var half = bytes.Length / 2;
                    stream.Write(bytes, 0, half);
                    stream.Flush(flushToDisk: true);
                    interrupt(temp);
                    stream.Write(bytes, half, bytes.Length - half);
                }
                stream.Flush(flushToDisk: SyncWrites);
            }
            File.Move(temp, file.Path, overwrite: true);
            file.WriteError = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file.WriteError = ex.Message;
            TryDelete(temp);
            Debug.LogError("Could not write save file " + file.Path + " (" + ex.Message
                + "); the file on disk, if any, is unchanged.");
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
