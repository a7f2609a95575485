/*
 * Tests the tracker's initialize endpoint by posting forms to a server that the fixture starts for
 * each test. Replies are read as a JSON envelope, where ServerReturnCode carries the outcome while
 * the HTTP status stays 200. The later tests also look at what the server keeps: player ids across
 * a restart, the stored requests and the raw bytes of the database file.
 */
using System.Text.Json;

namespace StackSiege.Tracker.Tests;

public sealed class InitializeTests : IAsyncLifetime
{
    private readonly TrackerFixture _tracker = new();

    public Task InitializeAsync() => _tracker.InitializeAsync();

    public Task DisposeAsync() => _tracker.DisposeAsync();

    /// <summary>
    /// Asserts HTTP 200 for refusals too, since those are reported inside the envelope and not by
    /// the status.
    /// </summary>
    private static JsonElement Reply(StackSiege.Platform.Net.HttpPostRequest request)
    {
        Assert.Equal(200, request.ResponseCode);
        return JsonDocument.Parse(request.Text).RootElement;
    }

    [Fact]
    public async Task The_right_key_gets_the_player_and_the_configured_members()
    {
        var reply = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form()));

        Assert.Equal(0, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.True(reply.GetProperty("playerId").GetInt64() > 0);
        Assert.Equal(3, reply.GetProperty("abTestId").GetInt32());
        Assert.Equal(1, reply.GetProperty("abTestGroup").GetInt32());
        Assert.Equal("{\"minClientVersion\":1.5,\"trackProgress\":true}", reply.GetProperty("gameSettings").GetString());
        // The expected time is the fixture's fixed Now, so the comparison can be exact.
        Assert.Equal(TrackerFixture.Now.ToUnixTimeMilliseconds(), reply.GetProperty("serverTime").GetInt64());
        Assert.Equal("{\"idfaAuthenticationOnInitialize\":false}", reply.GetProperty("settings").GetString());
        Assert.Equal(7, reply.GetProperty("qualitySetting").GetInt32());
    }

    [Fact]
    public async Task The_same_device_keeps_its_player_id_also_across_a_restart()
    {
        var first = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form(deviceId: "a"))).GetProperty("playerId").GetInt64();
        var again = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form(deviceId: "a"))).GetProperty("playerId").GetInt64();
        var other = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form(deviceId: "b"))).GetProperty("playerId").GetInt64();
        // Restarting between the posts shows that the id comes from stored data and not from the
        // server's memory.
        await _tracker.RestartAsync();
        var afterRestart = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form(deviceId: "a"))).GetProperty("playerId").GetInt64();

        Assert.Equal(first, again);
        Assert.Equal(first, afterRestart);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData("wrong-secret", 77, "device-1", 2)]
    [InlineData("", 77, "device-1", 2)]
    [InlineData(TrackerFixture.Secret, 78, "device-1", 2)]
    [InlineData(TrackerFixture.Secret, 77, null, 1)]
    [InlineData(TrackerFixture.Secret, 77, " ", 1)]
    public async Task Wrong_credentials_or_a_missing_device_are_refused_in_the_envelope(string secret, int gameId, string? deviceId, int code)
    {
        // A wrong secret or game id gives code 2; a device id that is absent or blank gives code
        // 1, even though the credentials are right.
        var reply = Reply(await _tracker.PostAsync("initialize", TrackerFixture.Form(secret, gameId, deviceId)));

        Assert.Equal(code, reply.GetProperty("ServerReturnCode").GetInt32());
        Assert.False(reply.TryGetProperty("playerId", out _));
    }

    [Fact]
    public async Task Every_request_is_stored_in_order_with_the_secret_redacted()
    {
        await _tracker.PostAsync("initialize", TrackerFixture.Form());
        await _tracker.PostAsync("initialize", TrackerFixture.Form("wrong-secret"));

        var stored = _tracker.Server.Store.Requests("initialize");
        Assert.Equal(2, stored.Count);
        // The refused post is stored as well, with its own return code, after the accepted one.
        Assert.Equal([0, 2], stored.Select(s => s.ReturnCode));
        Assert.Equal(TrackerFixture.Now, stored[0].ReceivedAt);
        Assert.Equal(
            "[[\"clientApiVersion\",\"1.2\"],[\"secretKey\",\"[redacted]\"],[\"gameId\",\"77\"],[\"platform\",\"0\"]," +
            "[\"environment\",\"1\"],[\"deviceId\",\"device-1\"],[\"lang\",\"English\"]]",
            stored[0].FieldsJson);

        // The rest scans a database file, which a Postgres run does not have.
        if (TrackerFixture.OnPostgres)
            return;
        // The server is shut down first so that it no longer writes to the file while the bytes
        // are read.
        await _tracker.Server.DisposeAsync();
        var bytes = await File.ReadAllBytesAsync(_tracker.DatabasePath);
        var walPath = _tracker.DatabasePath + "-wal";
        // SQLite may hold recent writes in the write-ahead log alone, so its bytes are searched
        // too when that file exists.
        var all = File.Exists(walPath) ? bytes.Concat(await File.ReadAllBytesAsync(walPath)).ToArray() : bytes;
        // IndexOf returns -1 when the secret's bytes occur nowhere.
        Assert.Equal(-1, all.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(TrackerFixture.Secret)));
        // Brings a server back up, so the fixture's own disposal finds one running.
        await _tracker.RestartAsync();
    }
}
