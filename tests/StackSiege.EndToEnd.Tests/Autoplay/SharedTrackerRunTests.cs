using System.Globalization;
using StackSiege.EndToEnd.Tests.Commands;
using StackSiege.Tracker;
using StackSiege.Tracker.Storage;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The autopilot's launches reporting to two tracker instances that share one PostgreSQL database,
/// the game pointed at the other instance on each launch, as a player behind a balancer might be:
/// one player throughout, and every won level's record stored once whichever instance took it.
/// </summary>
[Collection(SaveCommandCollection.Name)]
public sealed class SharedTrackerRunTests
{
    private const int GameId = 4243;
    private const string SecretKey = "shared-tracker-test-secret-7d2e";

    [SkippableFact]
    public async Task Three_won_levels_through_two_instances_on_one_database_are_one_player_and_each_record_once()
    {
        Skip.If(ScratchSchema.Server is null, ScratchSchema.MissingReason);
        using var schema = ScratchSchema.Create(ScratchSchema.Server!);
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-shared-tracker-").FullName;
        var settings = new TrackerSettings
        {
            GameId = GameId,
            SecretKey = SecretKey,
            GameSettings = "{\"minClientVersion\":1.0,\"trackProgress\":true}",
            Storage = TrackerSettings.Postgres,
            ConnectionString = schema.ConnectionString,
        };
        await using var first = await Task.Run(() => TrackerServer.StartAsync(settings));
        await using var second = await Task.Run(() => TrackerServer.StartAsync(settings));
        try
        {
            TrackerServer[] launches = [first, second, first];
            for (var launch = 0; launch < launches.Length; launch++)
                await WinOneLevel(dataDir, launches[launch]);

            var player = Assert.Single(second.Store.Players()).PlayerId;
            Assert.Equal(player, Assert.Single(first.Store.Players()).PlayerId);
            Assert.Equal(launches.Length, first.Store.Requests("initialize").Count(r => r.ReturnCode == TrackerReturnCodes.Success));

            var records = first.Store.ProgressRecords();
            Assert.All(records, r => Assert.Equal(player, r.PlayerId));
            Assert.All(records.GroupBy(r => (r.StepName, r.Status, r.StepCount, r.StepDuration)), g => Assert.Single(g));
            var won = records.Where(r => r.Status == 1 && LevelStep.Number(r.StepName) is not null).Select(r => r.StepName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(["L001", "L002", "L003"], won);
            Assert.Equal(second.Store.ProgressFunnel(TrackerPage.FunnelSteps), first.Store.ProgressFunnel(TrackerPage.FunnelSteps));
            Assert.Equal([1, 1, 1], first.Store.ProgressFunnel(TrackerPage.FunnelSteps).Select(s => s.Players));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    // A launch is a process of its own; it waits for the tracker to take its win's record before it exits.
    private static async Task WinOneLevel(string dataDir, TrackerServer tracker)
    {
        var (code, stdout, stderr) = await ExecutableRun.RunAsync(null,
            ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--data-dir", dataDir,
             "--Gm:TrackerUrl=" + tracker.BaseUrl, "--Gm:GameId=" + GameId.ToString(CultureInfo.InvariantCulture), "--Gm:SecretKey=" + SecretKey]);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("won 1 of 1 levels", stdout, StringComparison.Ordinal);
    }
}
