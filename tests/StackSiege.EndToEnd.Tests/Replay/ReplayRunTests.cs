/*
 * Each test records a headless run with the built executable, then starts it again with --replay
 * and judges the exit code, the messages and the files left behind. The runs of one test get
 * separate subfolders of _dir, because a replay refuses a data folder that already holds files.
 * Recording.Load is needed just for the altered input, to learn when a frame ends and where its
 * stick bytes lie in the file.
 */
using System.Text.RegularExpressions;
using StackSiege.Platform.Replay;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>
/// A recorded run played back by the executable: the same saves and progress records, a refusal on other content,
/// and a planted change in one input found at the second where the state first differs.
/// </summary>
public sealed partial class ReplayRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-replay-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_autopilot_winning_three_levels_replays_to_the_same_saves_and_progress_records()
    {
        var recorded = Path.Combine(_dir, "recorded");
        var file = Path.Combine(_dir, "three.replay");
        var (code, output, errors) = await ExecutableRun.RunAsync(null,
            "--headless", "--autoplay", "--levels", "3", "--offline", "--seed", "11", "--data-dir", recorded, "--record", file);
        Assert.True(code == 0, $"record: exit {code}\n{output}\n{errors}");

        var replayed = Path.Combine(_dir, "replayed");
        (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", file, "--data-dir", replayed);

        Assert.True(code == 0, $"replay: exit {code}\n{output}\n{errors}");
        Assert.Contains("seconds matched", output);
        RunFolders.AssertSameSaves(recorded, replayed);
        Assert.Contains("level: 3", await RunFolders.SaveShow(replayed));
        var progress = RunFolders.Preferences(recorded);
        // Without this row the comparison below could pass on two stores that both lack the
        // client's records.
        Assert.Contains(progress, row => row.StartsWith("gm", StringComparison.Ordinal));
        Assert.Equal(progress, RunFolders.Preferences(replayed));

        (code, output, errors) = await ExecutableRun.RunAsync(null, "replay", "info", file);
        Assert.True(code == 0, errors);
        Assert.Contains("made         headless", output);
        Assert.Contains("start level  0", output);
        Assert.Matches(@"length       \d+\.\d\d s, \d+ frames", output);
    }

    [Fact]
    public async Task A_recording_made_on_other_content_is_refused()
    {
        var file = Path.Combine(_dir, "short.replay");
        var (code, _, errors) = await ExecutableRun.RunAsync(null,
            "--headless", "--frames", "60", "--offline", "--data-dir", Path.Combine(_dir, "recorded"), "--record", file);
        Assert.True(code == 0, errors);
        var copy = Path.Combine(_dir, "program");
        // The content is changed in a copy of the program, because other tests run the one in the
        // base directory.
        CopyProgram(AppContext.BaseDirectory, copy);
        var level = Path.Combine(copy, "content", "scenes", "level01.json");
        // A trailing newline leaves the JSON's meaning alone but changes the file, so even an edit
        // that could not affect play must be refused.
        File.AppendAllText(level, "\n");

        var replayed = Path.Combine(_dir, "replayed");
        (code, _, errors) = await ExecutableRun.RunAsync(Path.Combine(copy, "stacksiege.dll"), null, "--headless", "--replay", file, "--data-dir", replayed);

        Assert.Equal(1, code);
        Assert.Contains("was recorded with other content", errors);
        // The refusal has to come before the data folder is created, or a rejected replay would
        // leave an empty folder behind.
        Assert.False(Directory.Exists(replayed), "the refused replay made its data folder");
    }

    [Fact]
    public async Task A_one_bit_change_in_a_recorded_input_is_reported_at_the_second_the_state_first_differs()
    {
        var file = Path.Combine(_dir, "level.replay");
        var (code, _, errors) = await ExecutableRun.RunAsync(null,
            "--headless", "--autoplay", "--levels", "1", "--offline", "--seed", "5", "--data-dir", Path.Combine(_dir, "recorded"), "--record", file);
        Assert.True(code == 0, errors);
        var recording = Recording.Load(file);
        // A moment of the walk to the first tree: the stick moves, so a step off is a step off in the player's place.
        int index = FirstStickChangeAfter(recording, seconds: 3.0);
        double elapsed = 0;
        for (int i = 0; i <= index; i++)
            elapsed += recording.Frames[i].Duration;
        // The sum includes the altered frame, and the cast drops the fraction, so this is the
        // first whole second after that frame ends. A frame ending at 3.02 s gives 3 + 1 = 4, and
        // the check at the end then accepts a report of second 3 or 4.
        long firstHashed = (long)elapsed + 1;
        var bytes = File.ReadAllBytes(file);
        // StickAt is used as an offset into the file's bytes. Flipping the lowest bit in place
        // keeps the file's length, so the data after it stays where the reader expects it.
        bytes[recording.Frames[index].StickAt] ^= 1;
        var altered = Path.Combine(_dir, "altered.replay");
        File.WriteAllBytes(altered, bytes);

        (code, _, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", altered, "--data-dir", Path.Combine(_dir, "replayed"));

        Assert.True(code == 1, $"exit {code}: {errors}");
        var match = DriftLine().Match(errors);
        Assert.True(match.Success, errors);
        // The hash that closes the altered frame's second, or the next if the change shows a frame later.
        Assert.InRange(long.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), firstHashed - 1, firstHashed);
    }

    [Fact]
    public async Task A_replay_into_a_folder_that_holds_files_is_refused_and_leaves_them()
    {
        var file = Path.Combine(_dir, "short.replay");
        var (code, _, errors) = await ExecutableRun.RunAsync(null,
            "--headless", "--frames", "30", "--offline", "--data-dir", Path.Combine(_dir, "recorded"), "--record", file);
        Assert.True(code == 0, errors);
        var players = Path.Combine(_dir, "player");
        Directory.CreateDirectory(players);
        // The file has the name of a real save, so a replay that went ahead could overwrite it.
        // The text check and the file count below would show that.
        File.WriteAllText(Path.Combine(players, "level.dat"), "mine");

        (code, _, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", file, "--data-dir", players);

        // This refusal exits with 2, as bad arguments do. Other content and a drift in the state
        // exit with 1.
        Assert.Equal(2, code);
        Assert.Contains("is not empty", errors);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(players, "level.dat")));
        Assert.Single(Directory.GetFiles(players));
    }

    /// <summary>
    /// Returns the index of the first frame that ends after the given time and has a stick position
    /// in the file; a negative StickAt means there is none to alter. The comparison is strict: with
    /// frames of 0.5 s and a limit of 3.0, frame 5 ends at exactly 3.0 and is passed over, so frame
    /// 6 is the first candidate. If no frame fits it throws, so the test fails before it touches a
    /// byte.
    /// </summary>
    private static int FirstStickChangeAfter(Recording recording, double seconds)
    {
        double elapsed = 0;
        for (int i = 0; i < recording.Frames.Count; i++)
        {
            elapsed += recording.Frames[i].Duration;
            if (elapsed > seconds && recording.Frames[i].StickAt >= 0)
                return i;
        }
        throw new InvalidOperationException("the stick never moved");
    }

    /// <summary>
    /// Rebuilds the folder tree file by file from relative paths, so empty folders are not carried
    /// over. The target must lie outside the source, since files are listed while copies are being
    /// made, and must not hold the same files yet, because File.Copy does not overwrite.
    /// </summary>
    internal static void CopyProgram(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The group captures the number of the second, which the test parses. The space after it makes
    /// sure the whole number was read.
    /// </summary>
    [GeneratedRegex(@"the state first differs at second (\d+) ")]
    private static partial Regex DriftLine();
}
