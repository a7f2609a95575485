using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege;

/// <summary>
/// A replay run: the recording read and checked against this content, its start files laid down in a data folder
/// of its own (--data-dir, new or empty, else a temporary one, never the player's), and the run's options set to
/// what was recorded. The tracker is never contacted: a replay is not a player's progress.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    private readonly bool _temporaryFolder;

    private ReplaySession(Recording recording, LaunchOptions options, string folder, bool temporary)
    {
        Recording = recording;
        Options = options;
        DataFolder = folder;
        _temporaryFolder = temporary;
    }

    public Recording Recording { get; }

    /// <summary>The run's options as the recording sets them.</summary>
    public LaunchOptions Options { get; }

    public string DataFolder { get; }

    /// <summary>Reads and checks the recording; false with the message written and the exit code when it cannot be played.</summary>
    public static bool TryOpen(LaunchOptions options, TextWriter stderr, out ReplaySession? session, out int code)
    {
        session = null;
        var path = options.ReplayPath!;
        Recording recording;
        try
        {
            recording = Recording.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            stderr.WriteLine($"stacksiege: --replay cannot read '{path}': {e.Message}");
            code = 1;
            return false;
        }

        var here = ContentHash.Of(ContentPaths.ScenesFolder(ContentPaths.Find()));
        if (!string.Equals(here, recording.Start.ContentHash, StringComparison.Ordinal))
        {
            stderr.WriteLine($"stacksiege: '{path}' was recorded with other content ({recording.Start.ContentHash}; this game's is {here}); it cannot be replayed here");
            code = 1;
            return false;
        }

        if (!TryPrepareFolder(options.DataDir, stderr, out var folder, out code))
            return false;
        foreach (var file in recording.Start.Files)
            File.WriteAllBytes(Path.Combine(folder, file.Name), file.Data);

        session = new ReplaySession(recording, options with
        {
            Seed = recording.Start.Seed,
            UtcStart = recording.Start.UtcStart,
            DebugKeys = recording.Start.DebugKeys,
            DataDir = folder,
            Offline = true,
            Autoplay = false,
            RecordPath = null,
        }, folder, temporary: options.DataDir is null);
        code = 0;
        return true;
    }

    /// <summary>What the replay came to: 0 when every second matched to the end, 1 at a drift (which second is said).</summary>
    public int Report(ReplayPlayer player, TextWriter stdout, TextWriter stderr)
    {
        var recording = Recording;
        if (player.Drift is { } drift)
        {
            stderr.WriteLine($"stacksiege: the replay drifted: the state first differs at second {drift.Second} (frame {drift.Frame} of {recording.Frames.Count}; recorded hash {drift.Recorded:x8}, replayed {drift.Replayed:x8})");
            return 1;
        }
        var where = _temporaryFolder ? "" : $"; saves and log in {DataFolder}";
        stdout.WriteLine($"replayed {player.FramesPlayed} of {recording.Frames.Count} frames ({recording.Seconds:0.0} s), {player.SecondsMatched} seconds matched{where}");
        return 0;
    }

    public void Dispose()
    {
        if (!_temporaryFolder)
            return;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held (a writer thread's last write) leaves the temporary folder to the system's clean-up.
        }
    }

    private static bool TryPrepareFolder(string? dataDir, TextWriter stderr, out string folder, out int code)
    {
        code = 0;
        if (dataDir is null)
        {
            folder = Directory.CreateTempSubdirectory("stacksiege-replay-").FullName;
            return true;
        }
        folder = Path.GetFullPath(dataDir);
        // The replay lays down its own saves and preferences: never over a folder that holds something (the player's).
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            stderr.WriteLine($"stacksiege: --data-dir '{dataDir}' is not empty; a replay needs a new or empty folder");
            code = 2;
            return false;
        }
        if (StackSiege.DataFolder.Problem(folder, create: true) is { } problem)
        {
            stderr.WriteLine($"stacksiege: --data-dir {problem}");
            code = 2;
            return false;
        }
        return true;
    }
}
