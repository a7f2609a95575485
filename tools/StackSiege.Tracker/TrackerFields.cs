/*
 * Tells which form fields an endpoint uses, so a posted list can be cut down to those. Known joins
 * the set shared by all posts with the endpoint's own set and filters the list by name. Values
 * pass through unchanged, secretKey included, so nothing is masked here. A field missing from both
 * sets is dropped, so the sets must grow with what the handlers read.
 */
namespace StackSiege.Tracker;

/// <summary>The fields each endpoint reads, beside the ones every post carries.</summary>
internal static class TrackerFields
{
    private static readonly HashSet<string> Common = new(StringComparer.Ordinal)
    {
        "clientApiVersion", "clientVersion", "secretKey", "gameId", "platform", "environment", "lang", "deviceId", "playerId",
    };

    private static readonly Dictionary<string, HashSet<string>> ByEndpoint = new(StringComparer.Ordinal)
    {
        ["initialize"] = new(StringComparer.Ordinal) { "deviceModel", "deviceOs", "refSource", "userAge", "adjustId", "advertiserId" },
        ["updatePlayerProgress"] = new(StringComparer.Ordinal) { "progress" },
        ["updateSession"] = new(StringComparer.Ordinal) { "duration", "rewardedWatched", "interstitialWatched", "bannerWatched" },
        ["updateSessionData"] = new(StringComparer.Ordinal) { "sessionData" },
        ["updateSessionDataSuccess"] = new(StringComparer.Ordinal) { "keys" },
        ["performance"] = new(StringComparer.Ordinal) { "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps" },
        ["payment"] = new(StringComparer.Ordinal) { "isSubscription", "receipt", "price", "currency", "userInitiated" },
        ["updatePlayerPushAttributes"] = new(StringComparer.Ordinal) { "pushToken" },
        ["updatePlayerAbTestAttributes"] = new(StringComparer.Ordinal) { "abTestId", "abTestGroup" },
        ["updatePlayerAdvertiserId"] = new(StringComparer.Ordinal) { "advertiserId" },
    };

    /// <summary>The fields of <paramref name="fields"/> that the endpoint or every post uses, in their order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Known(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // An endpoint without an entry leaves own null, and then only the common fields are kept.
        ByEndpoint.TryGetValue(endpoint, out var own);
        // For "payment", the fields price, foo, playerId come back as price, playerId. Repeated
        // fields are all kept.
        return fields.Where(f => Common.Contains(f.Key) || own?.Contains(f.Key) == true).ToList();
    }
}
