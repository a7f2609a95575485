/*
 * Checks that progress records reach a loopback tracker in spite of outages, client restarts, a
 * lost player and server errors. Undelivered records stay in the preferences, so the tests compare
 * the requests in _sent, the tracker's store and what the client still holds. The port stays the
 * same throughout a test, which lets a tracker stop and start while the client keeps its URL.
 * Waits often also ask that the send coroutine has ended, because the tracker can store a record
 * before the client has handled the reply.
 */
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Routines;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.ProgressTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>The progress tracker against the local tracker over loopback, with the tracker going down and up.</summary>
public sealed class ProgressDeliveryTests : IDisposable
{
    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Each StartTracker in a test opens this same file, so a restarted tracker still knows the
    /// player and the records it took. The GUID keeps tests apart.
    /// </summary>
    private readonly string _database = Path.Combine(Path.GetTempPath(), $"stacksiege-progress-{Guid.NewGuid():N}.db");
    private readonly int _port = TrackerFixture.FreePort();
    /// <summary>
    /// Not readonly, because a client restart needs a new watcher and with it a new list.
    /// </summary>
    private List<HttpPostRequest> _sent;
    private TrackerServer? _tracker;

    public ProgressDeliveryTests() => _sent = WatchRequests(_gm);

    public void Dispose()
    {
        StopTracker();
        _gm.Dispose();
    }

    [Fact]
    public void Finished_records_are_delivered_and_leave_the_store()
    {
        StartTracker();
        StartClientAndInitialize();

        ZorGm.PlayerProgress!.StartProgress();
        // Waiting for the send coroutine as well means the first delivery is fully settled on the
        // client before the level is stopped.
        Assert.True(_gm.StepUntil(() => _tracker!.Store.ProgressRecords().Count == 1 && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => _tracker!.Store.ProgressRecords().Count == 2 && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));

        // GameStartKey is not set in this test, so a GameStart record arrives ahead of the level's
        // own. The other tests set the key to 1 to deal with level records alone.
        Assert.Equal(["GameStart", "L001"], _tracker!.Store.ProgressRecords().OrderBy(r => r.Id).Select(r => r.StepName));
        Assert.All(_sent, r => Assert.Equal((30, false, false), (r.TimeoutSeconds, r.ChunkedTransfer, r.UseExpectContinue)));
        // Delivery has to clear both copies, the one in the preferences and the one in memory.
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.Empty(ZorGm.PlayerProgress.Finalized);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_finished_while_the_tracker_is_down_arrives_once_it_is_up(bool restartInBetween)
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        StartTracker();
        StartClientAndInitialize();
        // Stopped only after the handshake, so the client counts as initialized and it is the
        // progress post that fails.
        StopTracker();

        ZorGm.PlayerProgress!.StartProgress();
        // These six seconds of play become the StepDuration of 6 checked at the end.
        _gm.Harness.StepSeconds(6f);
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => _gm.Log.Errors.Any(e => e.Contains("UpdatePlayerProgress REJECTED! responseCode: 0", StringComparison.Ordinal))));
        // The key is the step name followed by the status: L001 stopped with 1 gives L0011.
        Assert.Equal("L0011", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);

        // A second failure before the retry fires replaces the pending retry.
        ZorGm.PlayerProgress.StartProgress();
        ZorGm.PlayerProgress.StopProgress(0);
        var before = _sent.Count;
        Assert.True(_gm.StepUntil(() => _sent.Count == before + 1 && _sent[^1].IsDone && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));
        var failedAt = _gm.Now;
        // The retry is due 10 s after the latest failure, so 10.5 s holds exactly one. Had the
        // first failure's retry survived, it would have added a third request to the count.
        _gm.StepSeconds(10.5);
        Assert.Equal(before + 2, _sent.Count);
        // The retry has failed too, as the tracker is still down, so another one must be pending
        // by now.
        Assert.Single(CoroutineController.Coroutines.Keys, k => k == ZorGmPlayerProgress.RetryRoutineKey);
        Assert.True(_gm.Now - failedAt < 11);

        // A restart drops the records held in memory, so in this case only the preferences can
        // supply them. The client is started while the tracker is still down, which is why its
        // initialization is not awaited here.
        if (restartInBetween)
        {
            Restart(_gm);
            _sent = WatchRequests(_gm);
            StartClient();
        }
        StartTracker();

        Assert.True(_gm.StepUntil(() => _tracker!.Store.ProgressRecords().Count == 2, maxFrames: 60 * 60));
        // Sorted by step name so that the check does not depend on the order of arrival.
        var records = _tracker!.Store.ProgressRecords().OrderBy(r => r.StepName).ToList();
        Assert.Equal([("L001", 1), ("L002", 0)], records.Select(r => (r.StepName, r.Status)));
        Assert.Equal(6, records[0].StepDuration);
        Assert.True(_gm.StepUntil(() => !_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey)));
    }

    [Fact]
    public void A_tracker_that_lost_the_player_gets_the_records_after_a_new_handshake()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        StartTracker();
        StartClientAndInitialize();
        StopTracker();
        // A fresh tracker that has never heard of this player refuses with code 3 and stores nothing.
        _tracker = TrackerFixture.Start(_port, s => s.Database = _database + ".fresh.db");

        ZorGm.PlayerProgress!.StartProgress();
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => _tracker!.Store.ProgressRecords().Count == 1 && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));
        // More than two retry intervals, so a repeated post or handshake would be seen.
        _gm.StepSeconds(25);

        // The first post is refused as coming from an unknown player, the client shakes hands
        // again, and the second post is accepted.
        Assert.Equal([TrackerReturnCodes.UnknownPlayer, TrackerReturnCodes.Success], _tracker!.Store.Requests("updatePlayerProgress").Select(r => r.ReturnCode));
        Assert.Equal(["L001"], _tracker.Store.ProgressRecords().Select(r => r.StepName));
        // The new database saw nothing of the first handshake, so the one request counted here is
        // the renewal.
        Assert.Single(_tracker.Store.Requests("initialize"));
        Assert.Empty(ZorGm.PlayerProgress.Finalized);
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void A_batch_the_tracker_took_in_part_is_sent_once_and_each_record_is_held_once()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        // One good record and one with a status the tracker refuses.
        _gm.Preferences.SetString(ZorGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0011\",\"L0027\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":40,\"status\":1}," +
            "{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":5,\"status\":7}]}");
        StartTracker();
        StartClientAndInitialize();

        Assert.True(_gm.StepUntil(() => _sent.Count == 1 && _sent[0].IsDone));
        // Room for three retry intervals, in which a batch wrongly kept would be posted again.
        _gm.StepSeconds(35);

        Assert.Single(_sent);
        // The whole batch is answered with BadRequest although L001 was stored, so sending it
        // again would offer the tracker a record it already has.
        Assert.Equal(TrackerReturnCodes.BadRequest, Assert.Single(_tracker!.Store.Requests("updatePlayerProgress")).ReturnCode);
        Assert.Equal([("L001", 40)], _tracker.Store.ProgressRecords().Select(r => (r.StepName, r.StepDuration)));
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The HTTP status has to outweigh the body. A 500 with return code 0 is no delivery, a 503
    /// with return code 1 must not be taken for a bad request and set aside, and a 502 has no body
    /// to read at all.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"ServerReturnCode\":0}")]
    [InlineData(503, "{\"ServerReturnCode\":1}")]
    [InlineData(502, "")]
    public void A_server_error_keeps_the_records_and_the_retry_delivers_them(int status, string body)
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        StartTracker();
        StartClientAndInitialize();
        // Set after the handshake and for one use, so the first post fails and the retry reaches
        // the real endpoint.
        _tracker!.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = status, Body = body, Times = 1 });

        ZorGm.PlayerProgress!.StartProgress();
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => _sent.Count == 1 && _sent[0].IsDone && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));

        Assert.Contains($"[ZorGm] : UpdatePlayerProgress REJECTED! responseCode: {status} errorCode: {body}", _gm.Log.Errors);
        Assert.Empty(_tracker.Store.ProgressRecords());
        Assert.Equal("L0011", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);
        // With the send coroutine over, a pending retry is what will bring the records to the
        // tracker.
        Assert.True(CoroutineController.Coroutines.ContainsKey(ZorGmPlayerProgress.RetryRoutineKey));

        Assert.True(_gm.StepUntil(() => _tracker.Store.ProgressRecords().Count == 1, 60 * 12));
        Assert.True(_gm.StepUntil(() => !_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey)));
        Assert.Equal(2, _sent.Count);
    }

    private void StartTracker() => _tracker = TrackerFixture.Start(_port, s => s.Database = _database);

    private void StopTracker()
    {
        // Does nothing without a running tracker, so Dispose can call it after a test that has
        // already stopped its own.
        if (_tracker is null)
            return;
        TrackerFixture.Stop(_tracker);
        _tracker = null;
    }

    /// <summary>
    /// Kept apart from the wait for initialization so that a client can be started while no tracker
    /// is up.
    /// </summary>
    private void StartClient() => StartAgainst($"http://127.0.0.1:{_port}/tracker", persistent: false);

    private void StartClientAndInitialize()
    {
        StartClient();
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
    }
}
