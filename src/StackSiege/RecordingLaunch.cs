using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;
using StackSiege.Platform.Storage;

namespace StackSiege;

/// <summary>
/// The recording of a run: --record FILE, or in the window always "last.replay" beside "Player.log" (the one before
/// kept as "prev.replay"), so a bug report is those files. A recording that cannot be made is said once; the run plays on.
/// </summary>
public static class RecordingLaunch
{
    public const string LastFileName = "last.replay";
    public const string PreviousFileName = "prev.replay";

    // The save's journal of a change not yet finished: a start completes it, so a replay must find it too.
    private const string JournalFileName = "save.journal";

    /// <summary>The files of a data folder a run starts from, in the order they are laid down again.</summary>
    public static IReadOnlyList<string> StartFileNames => [JournalFileName, SaveStore.LevelFileName, SaveStore.LevelDataFileName, SqlitePreferences.FileName];

    /// <summary>The data folder's start files, read before anything of the run opens them.</summary>
    public static List<ReplayFile> ReadStartFiles(string dataFolder)
    {
        var files = new List<ReplayFile>();
        foreach (var name in StartFileNames)
        {
            var path = Path.Combine(dataFolder, name);
            if (File.Exists(path))
                files.Add(new ReplayFile(name, File.ReadAllBytes(path)));
        }
        return files;
    }

    /// <summary>Where this run records, or null: none for a replay or the demonstration, else --record, else last.replay in the window.</summary>
    public static string? PathFor(LaunchOptions options, string dataFolder)
    {
        if (options.ReplayPath is not null || options.Demo)
            return null;
        if (options.RecordPath is not null)
            return options.RecordPath;
        return options.Headless ? null : Path.Combine(dataFolder, LastFileName);
    }

    /// <summary>Starts the recording at <paramref name="path"/>; the world reads its real clock from it from now on.</summary>
    public static ReplayRecorder? Start(string path, World world, LaunchOptions options, IReadOnlyList<ReplayFile> startFiles, TextWriter stderr)
    {
        try
        {
            if (Path.GetFileName(path) == LastFileName && File.Exists(path))
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, PreviousFileName), overwrite: true);
            var start = new ReplayStart
            {
                Seed = world.Rng.Seed,
                UtcStart = world.UtcStart,
                DebugKeys = world.DebugKeysEnabled,
                ContentHash = ContentHash.Of(ContentPaths.ScenesFolder(ContentPaths.Find())),
                StartLevel = StartLevel(startFiles),
                Windowed = !options.Headless,
                Files = startFiles,
            };
            var recorder = new ReplayRecorder(path, start, world.RealtimeSource ?? new WallClock(), roundDurations: !options.Headless);
            world.RealtimeSource = recorder.Clock;
            Platform.Logging.Debug.Log($"Recording this run to {path}.");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (options.RecordPath is not null)
                throw new RecordingUnavailableException($"--record cannot write '{path}': {e.Message}", e);
            stderr.WriteLine($"stacksiege: this run is not recorded: {e.Message}");
            return null;
        }
    }

    /// <summary>The saved level in the start files, read as the game reads it (0 when there is none).</summary>
    public static int StartLevel(IReadOnlyList<ReplayFile> files)
    {
        ReplayFile? level = null;
        foreach (var file in files)
        {
            if (file.Name == SaveStore.LevelFileName)
                level = file;
        }
        if (level is null)
            return 0;
        var folder = Directory.CreateTempSubdirectory("stacksiege-level-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, level.Name), level.Data);
            using var store = new SaveStore(folder) { ReadOnly = true };
            return store.GetLevel();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
