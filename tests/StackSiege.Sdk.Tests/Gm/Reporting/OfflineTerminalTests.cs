/*
 * Starts a client against a port where no tracker runs, lets it retry for a while, then brings a
 * tracker up on that port and counts the lines the terminal received. The port is chosen before
 * the tracker exists, so the client's URL stays right when the tracker appears.
 */
using StackSiege.Sdk.Gm;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>A player without a tracker sees one line that it is away and one that it is back, not every retry.</summary>
public sealed class OfflineTerminalTests : IDisposable
{
    private const string Away = "The tracker cannot be reached (";
    private const string Back = "The tracker is reachable again; the kept reports are being sent.";

    private readonly GmTestContext _gm = new();
    private readonly int _port = TrackerFixture.FreePort();
    private TrackerServer? _tracker;

    public void Dispose()
    {
        if (_tracker is not null)
            TrackerFixture.Stop(_tracker);
        _gm.Dispose();
    }

    [Fact]
    public void Retries_go_to_the_log_file_and_the_terminal_hears_only_away_and_back()
    {
        // Marks the game start as already reported, so no GameStart record is made in this run.
        _gm.Preferences.SetInt(Sdk.Gm.Reporting.ZorGmPlayerProgress.GameStartKey, 1);
        ProgressTestClient.StartAgainst($"http://127.0.0.1:{_port}/tracker", persistent: false);
        _gm.StepSeconds(55);

        // Attempts come about ten seconds apart, so 55 s holds those near 0, 10, 20, 30, 40 and
        // 50; five are accepted to allow for drift.
        Assert.InRange(_gm.Log.Errors.Count(e => e.StartsWith("[ZorGm] : Initialization FAILED!", StringComparison.Ordinal)), 5, 6);
        var terminal = _gm.Log.Terminal;
        Assert.Single(terminal, l => l.StartsWith(Away, StringComparison.Ordinal));
        // Only the first attempt's own lines come before it; nothing of the retries after.
        Assert.Equal(Away, terminal[^1][..Away.Length]);
        Assert.DoesNotContain(terminal, l => l.Contains("FAILED!", StringComparison.Ordinal));

        _tracker = TrackerFixture.Start(_port);
        // The limit of 720 frames leaves room for the next retry to come due.
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized, 60 * 12));
        _gm.StepSeconds(1);

        terminal = _gm.Log.Terminal;
        Assert.Single(terminal, l => l == Back);
        Assert.Single(terminal, l => l.StartsWith(Away, StringComparison.Ordinal));
        Assert.Contains(_gm.Log.Lines, l => l.Text.StartsWith("[DEBUG] [ZorGm] [InitializeRoutine]: Initialization to GM server completed!", StringComparison.Ordinal));
    }
}
