/*
 * Turns each reporting post into checked values, a call on the RequestStore, and a return code
 * with any reply fields. FormFields does the checking and throws RefusedRequestException; each
 * handler reads its form fields before it calls the store, so a post refused as a whole reaches no
 * store call that writes. The two handlers that take record lists also catch that exception per
 * record, gather the texts in a list and let Outcome choose the code. The handlers share one
 * signature and keep no state between requests.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StackSiege.Tracker;

/// <summary>
/// The endpoints after "initialize". Each checks its fields, stores them and fills the reply. A
/// post with several records keeps the good ones and names the others in "message": the client
/// drops a delivered post whatever its code, so refusing all of it would lose the good records too.
/// </summary>
internal static class ReportingHandlers
{
    /// <summary>
    /// A BadRequest code returned from here can come with stored records, while a thrown refusal
    /// stores none. With three records whose second lacks "stepName", two are stored, "Stored" is 2
    /// and "message" starts with "progress[1]:".
    /// </summary>
    public static int UpdatePlayerProgress(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        using var doc = FormFields.Json(FormFields.Present(request, "progress"), "\"progress\"");
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw FormFields.Malformed("\"progress\" must be a JSON array of progress records.");
        // Counts good and bad records alike and throws outside the loop's try, so an overlong
        // array refuses the whole post.
        FormFields.CheckRecordCount(doc.RootElement.GetArrayLength(), "\"progress\"");

        var taken = new List<NewProgressRecord>();
        var problems = new List<string>();
        var index = 0;
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            // The try sits inside the loop so that a refusal costs one record only. Any other
            // exception type leaves the method before anything is stored.
            try
            {
                taken.Add(ReadProgress(item));
            }
            catch (RefusedRequestException e)
            {
                problems.Add($"progress[{index}]: {e.Message}");
            }

            // Advances for refused records too, so the number in a problem text is the zero-based
            // position in the array the client sent.
            index++;
        }

        // Also reached with an empty list, when the array is empty or every record was refused.
        store.AddProgress(playerId, taken, request.ReceivedAt);
        reply["Stored"] = taken.Count;
        log.LogInformation("updatePlayerProgress: player {PlayerId} sent {Count} records", playerId, taken.Count);
        return Outcome(reply, problems);
    }

    /// <summary>
    /// All four numbers are required and may be zero; one that is missing or negative refuses the
    /// post.
    /// </summary>
    public static int UpdateSession(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        var duration = FormFields.Int(request, "duration", min: 0);
        var rewarded = FormFields.Int(request, "rewardedWatched", min: 0);
        var interstitial = FormFields.Int(request, "interstitialWatched", min: 0);
        var banner = FormFields.Int(request, "bannerWatched", min: 0);
        store.AddSession(playerId, duration, rewarded, interstitial, banner, request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    // "Keys" lists every record taken, resent ones included: the client may confirm exactly those.
    public static int UpdateSessionData(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        using var doc = FormFields.Json(FormFields.Present(request, "sessionData"), "\"sessionData\"");
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw FormFields.Malformed("\"sessionData\" must be a JSON object.");

        // Both collections hold the same builder objects: "taken" keeps the order in which keys
        // first appear, "byKey" finds the builder when a key comes again. Keys compare ordinally,
        // so "a1" and "A1" are two records.
        var taken = new List<SessionRecordBuilder>();
        var byKey = new Dictionary<string, SessionRecordBuilder>(StringComparer.Ordinal);
        var problems = new List<string>();
        // A missing list is accepted and ends in an empty "Keys" with Success; a list given as
        // null is present but no array, so it is refused.
        if (FormFields.Member(doc.RootElement, "impressionDataList", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw FormFields.Malformed("\"impressionDataList\" must be an array of session records.");
            FormFields.CheckRecordCount(list.GetArrayLength(), "\"impressionDataList\"");
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                try
                {
                    // Reads the record completely before either collection changes, so one refused
                    // here leaves nothing behind but its problem text.
                    var record = ReadSessionRecord(item);
                    if (byKey.TryGetValue(record.Key, out var same))
                    {
                        // A key repeated within the post goes into the builder already held, so it
                        // adds no second entry to "taken".
                        same.Add(record);
                    }
                    else
                    {
                        var builder = new SessionRecordBuilder(record);
                        byKey.Add(record.Key, builder);
                        taken.Add(builder);
                    }
                }
                catch (RefusedRequestException e)
                {
                    problems.Add($"impressionDataList[{index}]: {e.Message}");
                }

                index++;
            }
        }

        var records = new List<NewSessionRecord>(taken.Count);
        long stored = 0;
        foreach (var builder in taken)
        {
            var record = builder.Build();
            // Impression names count on top of the text they were read from. A 3-character key
            // with a 60-character text and one impression named with 2 and 6 characters adds 3 +
            // 60 + 8 = 71.
            stored += record.Key.Length + record.ImpressionData.Length;
            foreach (var impression in record.Impressions)
                stored += impression.AdNetwork.Length + impression.AdUnitFormat.Length;
            records.Add(record);
        }

        // Measured over the merged records and thrown outside the per-record catch, so a post over
        // the limit stores none of them; a total equal to the limit passes.
        if (stored > TrackerLimits.MaxStoredCharsPerRequest)
            throw new RefusedRequestException(TrackerReturnCodes.TooLarge, $"The session records would store {stored} characters of keys, impression texts and names; one post may store {TrackerLimits.MaxStoredCharsPerRequest}.");

        store.AddSessionRecords(playerId, records, request.ReceivedAt);
        // Built only after the store call has returned, so a store that throws leaves no key
        // reported as taken.
        var keys = new JsonArray();
        foreach (var record in records)
            keys.Add(record.Key);
        reply["Keys"] = keys;
        return Outcome(reply, problems);
    }

    /// <summary>
    /// Needs no player id, only keys. "a, b,,a" is read as the two keys a and b.
    /// </summary>
    public static int UpdateSessionDataSuccess(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var keys = FormFields.Present(request, "keys")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        if (keys.Count == 0)
            throw FormFields.Malformed("\"keys\" holds no key.");

        var known = store.ConfirmSessionRecords(keys, request.ReceivedAt);
        reply["Keys"] = new JsonArray([.. known.Select(k => (JsonNode)k)]);
        // Comparing counts works because the sent keys were made distinct above; a repeated key
        // would otherwise look unknown. If a, b and c are sent and the store knows a and c,
        // "Unknown" holds b and the code is still Success.
        if (known.Count < keys.Count)
        {
            var unknown = keys.Except(known, StringComparer.Ordinal).ToList();
            reply["Unknown"] = new JsonArray([.. unknown.Select(k => (JsonNode)k)]);
            log.LogWarning("updateSessionDataSuccess confirmed {Count} keys this tracker never took", unknown.Count);
        }

        return TrackerReturnCodes.Success;
    }

    /// <summary>
    /// Takes no player id. The model and system texts must be present but may be empty, and the two
    /// fps values may be any int, negative ones included.
    /// </summary>
    public static int Performance(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var model = FormFields.Present(request, "deviceModel");
        var os = FormFields.Present(request, "deviceOs");
        var quality = FormFields.Int(request, "qualitySetting", 1, 10);
        var initialFps = FormFields.Int(request, "initialFps");
        var finalFps = FormFields.Int(request, "finalFps");
        store.AddPerformance(model, os, quality, initialFps, finalFps, request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    /// <summary>
    /// The price and currency are optional and reach the store as null when absent; the other
    /// fields are required.
    /// </summary>
    public static int Payment(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        var isSubscription = FormFields.Flag(request, "isSubscription");
        var receipt = FormFields.NonEmpty(request, "receipt");
        // The parse is only a check: the store gets the text as sent. "4.99" passes, while an
        // empty text, a sign, spaces or an exponent is refused.
        var price = request["price"];
        // The client writes the price invariant of culture; "4,99" is its bug and is refused, not misread.
        if (price is not null && !decimal.TryParse(price, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            throw FormFields.Malformed($"\"price\" must be a decimal with \".\" as separator, not \"{price}\".");
        var currency = request["currency"];
        var userInitiated = FormFields.Flag(request, "userInitiated");
        reply["paymentId"] = store.AddPayment(playerId, isSubscription, receipt, price, currency, userInitiated, request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    public static int UpdatePlayerPushAttributes(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        // The token is checked while the arguments are evaluated, so an empty one throws before
        // the store is called.
        store.SetPushToken(playerId, FormFields.NonEmpty(request, "pushToken"), request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    public static int UpdatePlayerAbTestAttributes(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        var abTestId = FormFields.Int(request, "abTestId");
        var abTestGroup = FormFields.Int(request, "abTestGroup");
        store.SetAbTestAttributes(playerId, abTestId, abTestGroup, request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    public static int UpdatePlayerAdvertiserId(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var playerId = FormFields.PlayerId(request, store);
        store.SetAdvertiserId(playerId, FormFields.NonEmpty(request, "advertiserId"), request.ReceivedAt);
        return TrackerReturnCodes.Success;
    }

    /// <summary>
    /// Stops at the first bad field, so a record with several faults reports just one.
    /// </summary>
    private static NewProgressRecord ReadProgress(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw FormFields.Malformed("a progress record must be an object.");
        var name = FormFields.String(item, "stepName");
        if (name.Length == 0)
            throw FormFields.Malformed("\"stepName\" is empty.");
        FormFields.CheckNameLength(name, "stepName");
        return new NewProgressRecord(
            name,
            FormFields.Int(item, "stepCount", min: 1),
            FormFields.Int(item, "stepDuration", min: 0),
            FormFields.Int(item, "status", 0, 1));
    }

    /// <summary>
    /// "i" is a string that itself holds JSON, so it is parsed a second time, and both the raw text
    /// and the impressions read from it are returned. There is no catch here: one bad impression
    /// refuses the whole session record.
    /// </summary>
    private static NewSessionRecord ReadSessionRecord(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw FormFields.Malformed("a session record must be an object.");
        var key = FormFields.String(item, "k");
        if (key.Length == 0)
            throw FormFields.Malformed("\"k\" is empty.");
        FormFields.CheckNameLength(key, "k");
        var duration = FormFields.Int(item, "d", min: 0);
        var text = FormFields.String(item, "i");
        // Disposed on return, which is fine because the impressions hold strings and numbers, not
        // elements of this document.
        using var impressions = FormFields.Json(text, "\"i\"");
        if (impressions.RootElement.ValueKind != JsonValueKind.Object)
            throw FormFields.Malformed("\"i\" must hold a JSON object.");
        var list = new List<Impression>();
        if (FormFields.Member(impressions.RootElement, "impressionDataList", out var items))
        {
            if (items.ValueKind != JsonValueKind.Array)
                throw FormFields.Malformed("\"i\" must hold an array \"impressionDataList\".");
            foreach (var entry in items.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object)
                    throw FormFields.Malformed("an impression must be an object.");
                // Both names may be empty, and the revenue may be any finite number, negative
                // included.
                list.Add(new Impression(
                    FormFields.String(entry, "n"),
                    FormFields.String(entry, "f"),
                    FormFields.Int(entry, "c", min: 0),
                    FormFields.Number(entry, "r")));
            }
        }

        return new NewSessionRecord(key, duration, text, list);
    }

    /// <summary>
    /// Sets only "message", so reply fields the caller filled for the good records stay beside the
    /// BadRequest code.
    /// </summary>
    private static int Outcome(JsonObject reply, List<string> problems)
    {
        if (problems.Count == 0)
            return TrackerReturnCodes.Success;
        reply["message"] = string.Join(" ", problems);
        return TrackerReturnCodes.BadRequest;
    }
}
