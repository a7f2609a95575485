using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Options;

namespace StackSiege.Tracker;

/// <summary>
/// The tracker's routes. Every endpoint goes through one path: read the form, check the game's
/// credentials, answer, store the request. An endpoint adds its own reply members through a handler
/// in <see cref="Handlers"/>; the others answer with the bare success envelope.
/// </summary>
public static class TrackerEndpoints
{
    public const string BasePath = "/tracker";

    /// <summary>Every endpoint the client speaks to.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "initialize",
        "updatePlayerProgress",
        "updateSession",
        "updateSessionData",
        "updateSessionDataSuccess",
        "performance",
        "payment",
        "updatePlayerPushAttributes",
        "updatePlayerAbTestAttributes",
        "updatePlayerAdvertiserId",
    ];

    // Plain quotes inside the JSON texts keep replies readable; nothing here is embedded in HTML.
    private static readonly JsonSerializerOptions ReplyOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private delegate int Handler(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log);

    private static readonly Dictionary<string, Handler> Handlers = new(StringComparer.Ordinal)
    {
        ["initialize"] = Initialize,
        ["updateSessionData"] = UpdateSessionData,
    };

    public static void Map(WebApplication app)
    {
        app.MapGet("/", () => "StackSiege tracker");
        app.MapPost(BasePath + "/_faults", FaultEndpoint.SetAsync);
        app.MapDelete(BasePath + "/_faults", FaultEndpoint.Clear);
        app.MapPost(BasePath + "/{endpoint}", HandleAsync);
    }

    private static async Task HandleAsync(
        HttpContext context,
        string endpoint,
        IOptions<TrackerSettings> options,
        RequestStore store,
        FaultInjector faults,
        TimeProvider time,
        ILoggerFactory loggers)
    {
        if (!Names.Contains(endpoint))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var log = loggers.CreateLogger("StackSiege.Tracker." + endpoint);
        var settings = options.Value;
        var request = new TrackerRequest(endpoint, await ReadFormAsync(context), time.GetUtcNow());
        var reply = new JsonObject();
        var code = CheckCredentials(request, settings);
        if (code == TrackerReturnCodes.Success && Handlers.TryGetValue(endpoint, out var handler))
            code = handler(request, settings, store, reply, log);
        else if (code == TrackerReturnCodes.Refused)
            log.LogWarning("Refused {Endpoint}: unknown game id or wrong secret key", endpoint);

        store.Record(endpoint, request.ReceivedAt, request.Fields, code);

        var body = new JsonObject { ["ServerReturnCode"] = code };
        foreach (var (name, value) in reply)
            body[name] = value?.DeepClone();
        var text = body.ToJsonString(ReplyOptions);

        if (faults.Take(endpoint) is { } fault && await FaultEndpoint.ApplyAsync(context, fault, text))
            return;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(text, context.RequestAborted);
    }

    private static async Task<List<KeyValuePair<string, string>>> ReadFormAsync(HttpContext context)
    {
        var fields = new List<KeyValuePair<string, string>>();
        using var reader = new FormReader(context.Request.Body, Encoding.UTF8);
        while (await reader.ReadNextPairAsync(context.RequestAborted) is { } pair)
            fields.Add(pair);
        return fields;
    }

    internal static int CheckCredentials(TrackerRequest request, TrackerSettings settings)
    {
        var gameIdText = request["gameId"];
        var secret = request["secretKey"];
        if (gameIdText is null || secret is null)
            return TrackerReturnCodes.BadRequest;
        var gameIdOk = int.TryParse(gameIdText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gameId) && gameId == settings.GameId;
        // Compared in constant time so timing tells nothing about the key.
        var secretOk = settings.SecretKey.Length > 0 &&
                       CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(settings.SecretKey));
        return gameIdOk && secretOk ? TrackerReturnCodes.Success : TrackerReturnCodes.Refused;
    }

    private static int Initialize(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var deviceId = request["deviceId"];
        if (string.IsNullOrWhiteSpace(deviceId))
        {
            log.LogWarning("initialize without a device id");
            return TrackerReturnCodes.BadRequest;
        }

        var playerId = store.PlayerFor(deviceId, request.ReceivedAt);
        reply["playerId"] = playerId;
        if (settings.AbTestId is { } abTestId)
        {
            reply["abTestId"] = abTestId;
            reply["abTestGroup"] = settings.AbTestGroup ?? 0;
        }

        reply["gameSettings"] = settings.GameSettings;
        reply["serverTime"] = request.ReceivedAt.ToUnixTimeMilliseconds();
        if (settings.Settings is not null)
            reply["settings"] = settings.Settings;
        if (settings.QualitySetting is { } quality)
            reply["qualitySetting"] = quality;
        log.LogInformation("initialize: device {DeviceId} is player {PlayerId}", deviceId, playerId);
        return TrackerReturnCodes.Success;
    }

    // The reply lists the keys of the session records taken, which is what a client can confirm.
    private static int UpdateSessionData(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var keys = new JsonArray();
        try
        {
            if (JsonNode.Parse(request["sessionData"] ?? "") is JsonObject data && data["impressionDataList"] is JsonArray list)
            {
                foreach (var item in list)
                {
                    if (item is JsonObject record && record["k"] is JsonValue key && key.TryGetValue<string>(out var text))
                        keys.Add(text);
                }
            }
        }
        catch (JsonException)
        {
            log.LogWarning("updateSessionData with unreadable sessionData");
            return TrackerReturnCodes.BadRequest;
        }

        reply["Keys"] = keys;
        return TrackerReturnCodes.Success;
    }
}
