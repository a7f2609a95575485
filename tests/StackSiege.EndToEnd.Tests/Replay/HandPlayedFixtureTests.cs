using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>
/// The first level played in the real window with keys pressed from outside, replayed headless: every second of it
/// matches and the level is won again (the boss falls, the next level loads, the save counts one level won and the
/// level's progress record is closed as won). Two recordings: one played a short spell at a time with a look at the
/// paused game in between (Fixtures/play-level1.sh, the keys it sent in Fixtures/level1-by-hand.keys), one from a
/// key script that walks from fixed places of the field (Fixtures/record-level1.sh with Fixtures/level1-keys.txt).
/// </summary>
public sealed class HandPlayedFixtureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-fixture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("level1-by-hand.replay", "play-level1.sh")]
    [InlineData("level1-by-keys.replay", "record-level1.sh")]
    public async Task The_first_level_played_by_hand_in_the_window_replays_headless_to_its_win(string name, string madeBy)
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", name);
        var recording = Recording.Load(fixture);
        Assert.True(recording.Start.Windowed);
        // Played from a fresh start, without the developer keys that skip a level.
        Assert.Equal(0, recording.Start.StartLevel);
        Assert.False(recording.Start.DebugKeys);
        // A recording holds to the content it was made on; new content needs the fixture recorded again.
        var content = ContentHash.Of(ContentPaths.ScenesFolder(ContentPaths.Find()));
        Skip.If(content != recording.Start.ContentHash,
            $"{name} was recorded on content {recording.Start.ContentHash}, this is {content}: record it again with Replay/Fixtures/{madeBy}");
        var data = Path.Combine(_dir, "replayed");

        var (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", fixture, "--data-dir", data);

        // A drift here means the game now plays differently from when the fixture was made.
        Assert.True(code == 0, $"exit {code}: if the game is meant to play differently now, record {name} again with Replay/Fixtures/{madeBy}\n{output}\n{errors}");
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
