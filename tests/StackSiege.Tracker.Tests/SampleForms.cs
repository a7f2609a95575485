/*
 * Supplies valid form fields for tests, one set per endpoint, and builds the nested JSON that
 * updateSessionData takes. For puts the player id into the fields, and for session data it wraps
 * Impressions with SessionData under a key made from the player id and SessionKey.
 */
namespace StackSiege.Tracker.Tests;

/// <summary>For each endpoint, the fields the client sends after the common ones, in its order.</summary>
public static class SampleForms
{
    /// <summary>
    /// Only the second half of a key: for player 7 the full key is "7_1700000000".
    /// updateSessionData and updateSessionDataSuccess both build it this way, so the second names
    /// the record that the first sent.
    /// </summary>
    public const string SessionKey = "_1700000000";

    public static (string Name, string Value)[] For(string endpoint, long playerId)
    {
        var player = playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An endpoint without a sample throws, so a test over a new endpoint fails at once instead
        // of posting an empty form.
        return endpoint switch
        {
            "initialize" => [("deviceId", "device-1")],
            "updatePlayerProgress" => [("playerId", player), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":95,\"status\":1}]")],
            "updateSession" => [("playerId", player), ("duration", "31"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3")],
            "updateSessionData" => [("playerId", player), ("sessionData", SessionData((player + SessionKey, 31, Impressions)))],
            "updateSessionDataSuccess" => [("keys", player + SessionKey)],
            "performance" => [("deviceModel", "Pixel 7"), ("deviceOs", "Android OS 14"), ("qualitySetting", "6"), ("initialFps", "28"), ("finalFps", "55")],
            "payment" => [("playerId", player), ("isSubscription", "0"), ("receipt", "receipt-1"), ("price", "4.99"), ("currency", "EUR"), ("userInitiated", "1")],
            "updatePlayerPushAttributes" => [("playerId", player), ("pushToken", "token-1")],
            "updatePlayerAbTestAttributes" => [("playerId", player), ("abTestId", "3"), ("abTestGroup", "1")],
            "updatePlayerAdvertiserId" => [("playerId", player), ("advertiserId", "38400000-8cf0-11bd-b23e-10b96e40000d")],
            _ => throw new ArgumentOutOfRangeException(nameof(endpoint), endpoint, null),
        };
    }

    /// <summary>
    /// Two entries with 2 and 1 views; the first has an empty format and no revenue. SessionData
    /// stores this text as a JSON string, so a reader has to parse twice.
    /// </summary>
    public const string Impressions = "{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0},{\"n\":\"admob\",\"f\":\"banner\",\"c\":1,\"r\":0.25}]}";

    /// <summary>The client's pending list: records of key, seconds and impression text.</summary>
    public static string SessionData(params (string Key, int Duration, string Impressions)[] records) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            impressionDataList = records.Select(r => new { k = r.Key, d = r.Duration, i = r.Impressions }),
        });
}
