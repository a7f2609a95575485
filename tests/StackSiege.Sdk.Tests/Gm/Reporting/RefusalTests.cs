/*
 * Uses the tracker's fault rules to answer posts with refusals and follows what the client does
 * with its progress and session records: split the batch, renew the handshake, keep and retry, or
 * set aside. A rule with Times = 1 answers a single post, so the tests that go through several
 * codes wait for each reply before setting the next rule. Requests seen on the client are then
 * compared with the tracker's store, the preferences and the set-aside records. The session test
 * works through SessionTestClient, the others through ProgressTestClient.
 */
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Gm;
using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Gm.SetAside;
using StackSiege.Sdk.Routines;
using StackSiege.Tracker;
using static StackSiege.Sdk.Tests.Gm.Reporting.ProgressTestClient;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

/// <summary>
/// The tracker answering with each of its refusal codes in turn, then accepting: nothing it refused is
/// counted as delivered, nothing is lost, nothing arrives twice, and what it can never take is set aside.
/// </summary>
public sealed class RefusalTests : IDisposable
{
    private readonly GmTestContext _gm = new();
    /// <summary>
    /// Set only by the session test, so Dispose has to accept null; it goes before the context it
    /// was built on.
    /// </summary>
    private SessionTestClient? _session;

    public void Dispose()
    {
        _session?.Dispose();
        _gm.Dispose();
    }

    /// <summary>
    /// Builds the JSON envelope of a refusal. The message is inserted as it is, so it must not
    /// contain characters that JSON would escape, such as quotes.
    /// </summary>
    private static string Refusal(int code, string message = "refused") => "{\"ServerReturnCode\":" + code + ",\"message\":\"" + message + "\"}";

    [Fact]
    public void Progress_refused_with_each_code_in_turn_reaches_the_tracker_once_or_is_set_aside()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        // Stored before the client starts, as if left by an earlier run, so that all four records
        // go out together in the first post.
        _gm.Preferences.SetString(ZorGmPlayerProgress.PlayerProgressKey,
            "{\"m_keys\":[\"L0011\",\"L0021\",\"L0031\",\"L0041\"],\"m_values\":[" +
            "{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":11,\"status\":1},{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":12,\"status\":1}," +
            "{\"stepName\":\"L003\",\"stepCount\":1,\"stepDuration\":13,\"status\":1},{\"stepName\":\"L004\",\"stepCount\":1,\"stepDuration\":14,\"status\":1}]}");
        var tracker = TrackerFixture.Start();
        var sent = WatchRequests(_gm);
        // Each refusal stands for one post; the next one is set only once the tracker has answered it.
        int[] codes = [TrackerReturnCodes.TooLarge, TrackerReturnCodes.UnknownPlayer, TrackerReturnCodes.Refused, TrackerReturnCodes.BadRequest];
        // In place before the client starts, so the very first post meets it.
        tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = 200, Body = Refusal(codes[0], "too many"), Times = 1 });
        StartAgainst(tracker.BaseUrl, persistent: false);

        // Pass i waits for post i, which was answered with codes[i - 1], and then arms codes[i]
        // for the following post. With i = 1, the first post has been refused as too large and the
        // second will meet UnknownPlayer.
        for (var i = 1; i < codes.Length; i++)
        {
            Assert.True(_gm.StepUntil(() => sent.Count == i), $"post {i} was not sent");
            Assert.True(Answered(sent[i - 1]));
            tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = 200, Body = Refusal(codes[i], "bad record"), Times = 1 });
        }
        // Two records in the tracker and none left on the client mean that all four are accounted
        // for: two delivered, two set aside.
        Assert.True(_gm.StepUntil(() => tracker.Store.ProgressRecords().Count == 2 && ZorGm.PlayerProgress!.Finalized.Count == 0));
        _gm.StepSeconds(25);

        // Too large: the four go out as two halves. Unknown player and wrong key: a new handshake each, then the same half again.
        var batches = sent.Select(r => string.Join(",", ProgressOf(r).Select(p => p.stepName))).ToList();
        // Posts two to four carry the same half because they meet UnknownPlayer, Refused and
        // BadRequest in turn. The fifth meets no rule and is accepted.
        Assert.Equal(["L001,L002,L003,L004", "L001,L002", "L001,L002", "L001,L002", "L003,L004"], batches);
        // One handshake at the start and one for each of the two renewals.
        Assert.Equal(3, tracker.Store.Requests("initialize").Count);
        // Only the half refused as malformed is set aside, with the tracker's reason, and never sent again.
        Assert.Equal([("L003", 13), ("L004", 14)], tracker.Store.ProgressRecords().OrderBy(r => r.StepName).Select(r => (r.StepName, r.StepDuration)));
        // The refusal covers the half as a whole, so both of its records are set aside with the
        // same code and message.
        Assert.Equal(
            ["updatePlayerProgress: {\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":11,\"status\":1} (ServerReturnCode 1, bad record)",
             "updatePlayerProgress: {\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":12,\"status\":1} (ServerReturnCode 1, bad record)"],
            SetAsideRecords.Describe(_gm.Preferences));
        // One log line for the whole half, not one for each record.
        Assert.Single(_gm.Log.Errors, e => e.Contains("set aside under \"gmSetAsidePlayerProgress\"", StringComparison.Ordinal));
        Assert.False(_gm.Preferences.HasKey(ZorGmPlayerProgress.PlayerProgressKey));
        Assert.False(CoroutineController.Coroutines.ContainsKey(ZorGmPlayerProgress.RetryRoutineKey));
        TrackerFixture.Stop(tracker);
    }

    [Fact]
    public void A_tracker_that_never_knows_the_player_gets_a_new_handshake_at_most_every_ten_seconds()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        var tracker = TrackerFixture.Start();
        var sent = WatchRequests(_gm);
        StartAgainst(tracker.BaseUrl, persistent: false);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        // Without Times the rule stays in force, so no post in this test is ever accepted.
        tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = 200, Body = Refusal(TrackerReturnCodes.UnknownPlayer) });

        ZorGm.PlayerProgress!.StartProgress();
        ZorGm.PlayerProgress.StopProgress(1);
        // Renewals fall near 0, 10, 20, 30 and 40 s, which with the first handshake makes about
        // six. The ranges below leave room for drift, yet fail if the client renews without
        // waiting.
        _gm.StepSeconds(45);

        // The first refusal renews at once; every later one waits out the 10 s since the last.
        Assert.InRange(tracker.Store.Requests("initialize").Count, 4, 6);
        Assert.InRange(sent.Count, 4, 6);
        Assert.Equal("L0011", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);
        TrackerFixture.Stop(tracker);
    }

    /// <summary>
    /// The body claims success with return code 0, so only the status shows that nothing was
    /// delivered. Both kinds are tried because HTTP clients that follow redirects commonly turn a
    /// POST into a GET on 301 but repeat it unchanged on 307.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(307)]
    public void A_redirect_is_not_a_delivery_and_is_not_followed(int status)
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        var tracker = TrackerFixture.Start();
        var sent = WatchRequests(_gm);
        StartAgainst(tracker.BaseUrl, persistent: false);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = status, Body = "{\"ServerReturnCode\":0}", Times = 1 });

        ZorGm.PlayerProgress!.StartProgress();
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => sent.Count == 1 && sent[0].IsDone && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));

        // Seeing the redirect status itself proves that the client stopped there; a followed
        // redirect would show the status of its target.
        Assert.Equal(status, sent[0].ResponseCode);
        Assert.Equal("L0011", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);
        Assert.True(_gm.StepUntil(() => tracker.Store.ProgressRecords().Count == 1, 60 * 12));
        // The redirected post and its retry, and nothing else.
        Assert.Equal(2, sent.Count);
        TrackerFixture.Stop(tracker);
    }

    [Fact]
    public void A_reply_of_minus_one_keeps_the_records_and_logs_the_rejection()
    {
        _gm.Preferences.SetInt(ZorGmPlayerProgress.GameStartKey, 1);
        var tracker = TrackerFixture.Start();
        var sent = WatchRequests(_gm);
        StartAgainst(tracker.BaseUrl, persistent: false);
        Assert.True(_gm.StepUntil(() => ZorGm.IsInitialized));
        // The status is 200, so here the return code alone has to mark the reply as a failure.
        tracker.Faults.Set(new FaultRule { Endpoint = "updatePlayerProgress", StatusCode = 200, Body = "{\"ServerReturnCode\":-1}", Times = 1 });

        ZorGm.PlayerProgress!.StartProgress();
        ZorGm.PlayerProgress.StopProgress(1);
        Assert.True(_gm.StepUntil(() => sent.Count == 1 && sent[0].IsDone && !CoroutineController.IsCoroutineRunning(ZorGmPlayerProgress.SendRoutineKey)));

        // The log line carries the HTTP status and the whole body, so a 200 can appear in a
        // rejection.
        Assert.Contains("[ZorGm] : UpdatePlayerProgress REJECTED! responseCode: 200 errorCode: {\"ServerReturnCode\":-1}", _gm.Log.Errors);
        Assert.Equal("L0011", Assert.Single(Stored(_gm, ZorGmPlayerProgress.PlayerProgressKey)).Key);
        // The record must still be in memory as well as in the preferences, ready for the retry.
        Assert.Single(ZorGm.PlayerProgress.Finalized);
        Assert.True(_gm.StepUntil(() => tracker.Store.ProgressRecords().Count == 1, 60 * 12));
        Assert.Empty(ZorGm.PlayerProgress.Finalized);
        TrackerFixture.Stop(tracker);
    }

    [Fact]
    public void Session_records_refused_with_each_code_in_turn_reach_the_tracker_once_or_are_set_aside()
    {
        // Kept in the field as well, so that Dispose releases it even when an assertion fails.
        var client = _session = new SessionTestClient(_gm);
        client.StartTracker();
        client.StartClient();
        var tracker = client.Tracker!;
        // Four records wait; the tracker then answers the next four posts with a refusal each.
        tracker.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 503, Body = "<html>busy</html>" });
        // Each pass ends a session by pausing, and the 503 leaves its record pending. Waiting for
        // the update to finish before resuming lets one attempt fail before the next session
        // begins. The sessions last 3, 4, 5 and 6 s.
        for (var i = 0; i < 4; i++)
        {
            client.Advance(3 + i);
            client.Reporting.OnPauseStateChanged(true);
            Assert.True(client.AdvanceUntil(() => !client.Reporting.IsSessionDataUpdateInProgress, 2));
            client.Reporting.OnPauseStateChanged(false);
        }
        Assert.Equal(4, client.Pending().SentImpressionDataList.Count);
        // Fixes the order of the four records, so that later posts can be described by position.
        var keys = client.Pending().SentImpressionDataList.Select(r => r.Key).ToList();
        // The posts made while the records piled up are counted so that they can be skipped below.
        var before = client.SentTo("updateSessionData").Count();

        int[] codes = [TrackerReturnCodes.TooLarge, TrackerReturnCodes.UnknownPlayer, TrackerReturnCodes.Refused, TrackerReturnCodes.BadRequest];
        // Takes the place of the standing 503 rule, so posts are accepted again once the
        // single-use refusals have run out.
        tracker.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 200, Body = Refusal(codes[0]), Times = 1 });
        for (var i = 1; i < codes.Length; i++)
        {
            var n = before + i;
            Assert.True(client.AdvanceUntil(() => client.SentTo("updateSessionData").Count() == n, 15), $"post {n} was not sent");
            Assert.True(Answered(client.SentTo("updateSessionData").Last()));
            tracker.Faults.Set(new FaultRule { Endpoint = "updateSessionData", StatusCode = 200, Body = Refusal(codes[i], "bad record"), Times = 1 });
        }
        // The second argument is printed on failure: the return code and fields of each session
        // request the tracker saw, then the client's errors.
        Assert.True(client.AdvanceUntil(() => tracker.Store.SessionRecords().Count == 2 && client.Pending().SentImpressionDataList.Count == 0, 30),
            string.Join("\n", tracker.Store.Requests("updateSessionData").Select(r => r.ReturnCode + " " + r.FieldsJson)) + "\n" + string.Join("\n", _gm.Log.Errors));
        client.Advance(20);

        // Turns each post into the positions of its records in keys, so the first half reads as
        // 0,1. A record that is not among the four would show as -1.
        var posted = client.SentTo("updateSessionData").Skip(before)
            .Select(r => JsonFieldSerializer.Deserialize<SentSessionDataContainer>(FieldOf(r, "sessionData")))
            .Select(c => string.Join(",", c.SentImpressionDataList.Select(r => keys.IndexOf(r.Key)))).ToList();
        Assert.Equal("0,1,2,3", posted[0]);
        Assert.Equal(["0,1", "0,1", "0,1"], posted[1..4]);
        // Only presence is checked, since other posts may come before the second half once the
        // first has been set aside.
        Assert.Contains("2,3", posted[4..]);
        // The stored keys are sorted by ordinal value, so this holds only while a later session's
        // key sorts after an earlier one's.
        Assert.Equal([keys[2], keys[3]], tracker.Store.SessionRecords().Select(r => r.Key).Order(StringComparer.Ordinal));
        // Being stored is not enough for a session record: each must have been confirmed too.
        Assert.All(tracker.Store.SessionRecords(), r => Assert.NotNull(r.ConfirmedAt));
        var setAside = SetAsideRecords.Describe(_gm.Preferences);
        Assert.Equal(2, setAside.Count);
        Assert.All(setAside, line => Assert.StartsWith("updateSessionData: {\"k\":\"", line));
        // The set-aside records keep the order they had in the refused half.
        Assert.Contains(keys[0], setAside[0]);
        Assert.Contains(keys[1], setAside[1]);
    }

    // A bounded wait in wall time for a loopback reply, not a timing assertion.
    private static bool Answered(HttpPostRequest request) => request.Completion.Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Single throws when the field is missing or appears twice, so a malformed form fails the test
    /// here.
    /// </summary>
    private static string FieldOf(HttpPostRequest request, string name) => request.Form.Fields.Single(f => f.Key == name).Value;

    /// <summary>
    /// The posted field is a bare JSON array, so it is wrapped in an object with a ProgressList
    /// member to be read as the collection type.
    /// </summary>
    private static List<PlayerProgress> ProgressOf(HttpPostRequest request) =>
        JsonFieldSerializer.Deserialize<ZorGmPlayerProgress.PlayerProgressCollection>("{\"ProgressList\":" + FieldOf(request, "progress") + "}").ProgressList;
}
