using StackSiege.Platform.Replay;
using StackSiege.Platform.Scenes;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>
/// The first level played by hand in the real window (keys pressed from outside, see Fixtures/record-level1.sh),
/// replayed headless: every second of it matches, and what the hand built (the barracks, from the wood it cut and
/// carried) is in the save again.
/// </summary>
public sealed class HandPlayedFixtureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-fixture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task The_first_level_played_by_hand_in_the_window_replays_headless_to_the_same_end_state()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Replay", "Fixtures", "level1-by-hand.replay");
        var recording = Recording.Load(fixture);
        Assert.True(recording.Start.Windowed);
        // A recording holds to the content it was made on; new content needs the fixture recorded again.
        var content = ContentHash.Of(ContentPaths.ScenesFolder(ContentPaths.Find()));
        Skip.If(content != recording.Start.ContentHash,
            $"the fixture was recorded on content {recording.Start.ContentHash}, this is {content}: record it again with Replay/Fixtures/record-level1.sh");
        var data = Path.Combine(_dir, "replayed");

        var (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--replay", fixture, "--data-dir", data);

        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        Assert.Contains($"{recording.HashedSeconds} seconds matched", output);
        Assert.Contains("barracks: built", await RunFolders.SaveShow(data));
    }
}
