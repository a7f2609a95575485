using System.Globalization;
using StackSiege.EndToEnd.Tests.Commands;
using StackSiege.Tracker;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The program run twice in this process, one launch after the other, as a test runner or a host that
/// restarts the game does: the GM client of each launch is its world's, so the second starts as fresh
/// as the first and delivers its own progress.
/// </summary>
[Collection(SaveCommandCollection.Name)]
public sealed class TwoLaunchesInOneProcessTests
{
    private const int GameId = 4242;
    private const string SecretKey = "two-launches-secret-7d21";

    [Fact]
    public async Task Each_launch_delivers_its_progress_to_the_tracker()
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-two-launches-").FullName;
        var database = dataDir + "-tracker.db";
        await using var tracker = await Task.Run(() => TrackerServer.StartAsync(new TrackerSettings
        {
            GameId = GameId,
            SecretKey = SecretKey,
            GameSettings = "{\"trackProgress\":true}",
            Database = database,
        }));
        try
        {
            Launch(dataDir, tracker);
            Assert.Equal([("GameStart", 1), ("L001", 1)], Received(tracker));

            Launch(dataDir, tracker);
            Assert.Equal([("GameStart", 1), ("L001", 1), ("L002", 1)], Received(tracker));
            // One player across both launches: the second found the first one's identity on the device.
            Assert.Single(tracker.Store.Requests("initialize").Select(r => r.ReturnCode).Distinct());
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
            File.Delete(database);
        }
    }

    // The run waits for the tracker to take its win's record before it returns.
    private static void Launch(string dataDir, TrackerServer tracker)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(
            ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dataDir,
             "--Gm:TrackerUrl=" + tracker.BaseUrl, "--Gm:GameId=" + GameId.ToString(CultureInfo.InvariantCulture), "--Gm:SecretKey=" + SecretKey],
            stdout, stderr);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("has not taken", stderr.ToString());
    }

    private static List<(string Step, int Status)> Received(TrackerServer tracker) =>
        tracker.Store.ProgressRecords().OrderBy(r => r.Id).Select(r => (r.StepName, r.Status)).ToList();
}
