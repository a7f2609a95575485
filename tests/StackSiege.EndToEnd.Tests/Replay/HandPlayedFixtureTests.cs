using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>
/// The first level played by hand in the real window (keys pressed from outside, a look at the paused game between
/// spells; see Fixtures/play-level1.sh and the keys it sent, Fixtures/level1-by-hand.keys), replayed headless: every
/// second of it matches and the level is won again: the boss falls, the next level loads, the save counts one level
/// won and the level's progress record is closed as won.
/// </summary>
public sealed class HandPlayedFixtureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-fixture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task The_first_level_played_by_hand_in_the_window_replays_headless_to_its_win()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", "level1-by-hand.replay");
        var recording = Recording.Load(fixture);
        Assert.True(recording.Start.Windowed);
        // Played from a fresh start, without the developer keys that skip a level.
        Assert.Equal(0, recording.Start.StartLevel);
        Assert.False(recording.Start.DebugKeys);
        // A recording holds to the content it was made on; new content needs the fixture recorded again.
        var content = ContentHash.Of(ContentPaths.ScenesFolder(ContentPaths.Find()));
        Skip.If(content != recording.Start.ContentHash,
            $"the fixture was recorded on content {recording.Start.ContentHash}, this is {content}: play it again with Replay/Fixtures/play-level1.sh");
        var data = Path.Combine(_dir, "replayed");

        var (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", fixture, "--data-dir", data);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains($"{recording.HashedSeconds} seconds matched", output);
        Assert.Contains("level: 1", await RunFolders.SaveShow(data));
        var log = await File.ReadAllTextAsync(Path.Combine(data, "Player.log"));
        Assert.Contains("Load next level", log);
        Assert.Contains("Progress Stopped.Name:L001 Status:1", log);
        Assert.Contains("Progress Started: L002", log);
        var progress = Assert.Single(RunFolders.Preferences(data), row => row.StartsWith("gmPlayerProgress ", StringComparison.Ordinal));
        Assert.Contains("\"stepName\":\"L001\",\"stepCount\":1", progress);
        Assert.Contains("\"status\":1}]", progress);
    }
}
