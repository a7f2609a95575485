/*
 * Turns form posts under one base path into JSON replies and leaves a stored record of the
 * requests it reads. HandleAsync drives the sequence and Handle decides the reply text, so
 * refusals, handler results and unreadable forms share one envelope format. The order matters: the
 * body is read before a fault is taken, credentials are checked before a handler runs, and the
 * record is written before the reply. Faults can cut in at two points, before the handler or when
 * the finished reply is sent. The class keeps no changing state; that lives in the RequestStore
 * and FaultInjector passed in.
 */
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
/// The tracker's routes. Every endpoint goes through one path: read the form, let an injected
/// fault take it, check the game's credentials, run the endpoint's handler in <see cref="Handlers"/>,
/// log the request, answer in the envelope. A refused request gets a non-zero code and a "message".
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

    /// <summary>
    /// A handler fills reply and returns the code; both go to the client, even when the code is not
    /// zero. Throwing RefusedRequestException instead drops whatever was already put in reply.
    /// </summary>
    private delegate int Handler(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log);

    /// <summary>
    /// Keys must match Names exactly: HandleAsync admits a request by Names, and Handle then
    /// indexes this table, which throws for a missing key.
    /// </summary>
    private static readonly Dictionary<string, Handler> Handlers = new(StringComparer.Ordinal)
    {
        ["initialize"] = Initialize,
        ["updatePlayerProgress"] = ReportingHandlers.UpdatePlayerProgress,
        ["updateSession"] = ReportingHandlers.UpdateSession,
        ["updateSessionData"] = ReportingHandlers.UpdateSessionData,
        ["updateSessionDataSuccess"] = ReportingHandlers.UpdateSessionDataSuccess,
        ["performance"] = ReportingHandlers.Performance,
        ["payment"] = ReportingHandlers.Payment,
        ["updatePlayerPushAttributes"] = ReportingHandlers.UpdatePlayerPushAttributes,
        ["updatePlayerAbTestAttributes"] = ReportingHandlers.UpdatePlayerAbTestAttributes,
        ["updatePlayerAdvertiserId"] = ReportingHandlers.UpdatePlayerAdvertiserId,
    };

    /// <summary>
    /// The literal "_faults" route wins over the "{endpoint}" one. With fault injection off it is
    /// not mapped, so a POST there falls through to HandleAsync and gets 404, as "_faults" is not
    /// in Names. The setting is read once, here, so changing it later adds or removes no route.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/", ServePage);
        app.MapGet(BasePath + "/ui", ServePage);
        if (app.Services.GetRequiredService<IOptions<TrackerSettings>>().Value.FaultInjection)
        {
            app.MapPost(BasePath + "/_faults", FaultEndpoint.SetAsync);
            app.MapDelete(BasePath + "/_faults", FaultEndpoint.Clear);
        }

        app.MapPost(BasePath + "/{endpoint}", HandleAsync);
    }

    private static IResult ServePage(HttpContext context, RequestStore store)
    {
        // Values on the page come from clients: no script may run, whatever slipped through.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return TrackerPage.Render(store);
    }

    /// <summary>
    /// The route fills endpoint and the container supplies the services. Each way out either
    /// records the request and answers or aborts, or returns early for an unknown name, a refusal
    /// by PostGuard or a client that left while sending.
    /// </summary>
    private static async Task HandleAsync(
        HttpContext context,
        string endpoint,
        IOptions<TrackerSettings> options,
        RequestStore store,
        FaultInjector faults,
        TimeProvider time,
        ILoggerFactory loggers)
    {
        // The comparison is case-sensitive, so "Payment" gets 404. It also comes before the name
        // is used in a logger category, which limits the categories to the known endpoints.
        if (!Names.Contains(endpoint))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var log = loggers.CreateLogger("StackSiege.Tracker." + endpoint);
        if (PostGuard.Refusal(context.Request) is { } refusal)
        {
            // Not stored: a foreign page could otherwise fill the request log, summaries or not.
            log.LogWarning("Refused {Endpoint} at the door: {Reason}", endpoint, refusal.Reason);
            context.Response.StatusCode = refusal.Status;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(Envelope(TrackerReturnCodes.Refused, new JsonObject { ["message"] = refusal.Reason }));
            return;
        }

        var settings = options.Value;
        // Taken once, before the body is read. The same instant goes into the record, the
        // handler's data and "serverTime", so they agree however long the upload or a delay takes.
        var receivedAt = time.GetUtcNow();
        // Declared outside the try so the pairs read before a failure can still be recorded.
        var fields = new List<KeyValuePair<string, string>>();
        (int Code, string Message)? unreadable = null;
        try
        {
            await ReadFormAsync(context, fields);
        }
        catch (InvalidDataException e)
        {
            // Over the form reader's limits: answered in the envelope like any other bad field.
            log.LogWarning("{Endpoint} with an unreadable form: {Reason}", endpoint, e.Message);
            unreadable = (TrackerReturnCodes.BadRequest, "The form could not be read: it is too large or not form-encoded.");
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            log.LogWarning("{Endpoint} with a body over {Limit} bytes", endpoint, TrackerLimits.MaxBodyBytes);
            unreadable = (TrackerReturnCodes.TooLarge, $"The body is larger than the {TrackerLimits.MaxBodyBytes} bytes this tracker reads.");
        }
        catch (BadHttpRequestException e)
        {
            // A body that breaks the HTTP framing (a bad chunk, cut short) cannot be answered on this connection.
            log.LogWarning("{Endpoint} with a broken body: {Reason}", endpoint, e.Message);
            // Recorded as BadRequest although no reply is sent; the connection is dropped right
            // after.
            store.Record(endpoint, receivedAt, fields, TrackerReturnCodes.BadRequest, null);
            context.Abort();
            return;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away mid-body.
            return;
        }

        var request = new TrackerRequest(endpoint, fields, receivedAt);
        // Asked only after the body was dealt with, so posts refused at the door, broken bodies
        // and clients that left do not reach the injector. An unreadable form does, and a fault
        // can take it too.
        var fault = faults.Take(endpoint);
        if (fault is { HandleFirst: false, DelayMilliseconds: > 0 })
        {
            // The wait comes first: a client that times out meanwhile has delivered nothing.
            try
            {
                await Task.Delay(fault.DelayMilliseconds, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                store.Record(endpoint, receivedAt, fields, TrackerReturnCodes.NotHandled, fault.Describe() + ", client gone");
                return;
            }

            // The wait has been served, so the copy passed on to Send carries no delay. Faults
            // with HandleFirst set skip this block and keep theirs for after the handler.
            fault = fault with { DelayMilliseconds = 0 };
        }

        // The handler is skipped, so there is no reply text to pass on and the record gets
        // NotHandled instead of a handler's code.
        if (fault is not null && !fault.Handles)
        {
            store.Record(endpoint, receivedAt, fields, TrackerReturnCodes.NotHandled, fault.Describe());
            await Send(context, fault, "");
            return;
        }

        // An unreadable form never reaches Handle, so its partial fields are neither checked for
        // credentials nor acted on.
        var text = unreadable is { } bad
            ? Envelope(bad.Code, new JsonObject { ["message"] = bad.Message })
            : Handle(request, settings, store, log);
        // Stored before the reply goes out, so whoever reads the store after the reply sees it.
        store.Record(endpoint, receivedAt, fields, ReturnCodeOf(text), fault?.Describe());
        await Send(context, fault, text);
    }

    /// <summary>
    /// A true result from ApplyAsync means the fault has dealt with the response, so nothing more
    /// is written. With no fault, or a false result, the text goes out as ordinary JSON.
    /// </summary>
    private static async Task Send(HttpContext context, FaultRule? fault, string text)
    {
        try
        {
            if (fault is not null && await FaultEndpoint.ApplyAsync(context, fault, text))
                return;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(text, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client went away; there is nobody left to answer.
        }
    }

    /// <summary>
    /// Gives back a complete envelope for refusals as well as successes. Only
    /// RefusedRequestException is turned into a reply; other exceptions pass through to the caller.
    /// </summary>
    private static string Handle(TrackerRequest request, TrackerSettings settings, RequestStore store, ILogger log)
    {
        var reply = new JsonObject();
        var code = CheckCredentials(request, settings);
        if (code == TrackerReturnCodes.Refused)
        {
            log.LogWarning("Refused {Endpoint}: unknown game id or wrong secret key", request.Endpoint);
            return Envelope(code, new JsonObject { ["message"] = "Unknown game id or wrong secret key." });
        }

        // BadRequest is the only code left here, and CheckCredentials gives it just when a field
        // is absent. A present but wrong value such as gameId=abc was refused above.
        if (code != TrackerReturnCodes.Success)
            return Envelope(code, new JsonObject { ["message"] = "\"gameId\" and \"secretKey\" are required." });

        // Checks the value of each field sent, including those the endpoint does not read, before
        // the handler can store anything.
        foreach (var (name, value) in request.Fields)
        {
            if (value.Contains('\0', StringComparison.Ordinal))
                return Envelope(TrackerReturnCodes.BadRequest, new JsonObject { ["message"] = $"\"{FormFields.Shorten(name)}\" holds a NUL character; the client never sends one." });
        }

        try
        {
            code = Handlers[request.Endpoint](request, settings, store, reply, log);
        }
        catch (RefusedRequestException e)
        {
            log.LogWarning("Refused {Endpoint}: {Reason}", request.Endpoint, e.Message);
            return Envelope(e.Code, new JsonObject { ["message"] = e.Message });
        }

        return Envelope(code, reply);
    }

    /// <summary>
    /// The code is written first, then the members, so code 2 with a message gives
    /// {"ServerReturnCode":2,"message":"..."}. Values are cloned because a JsonNode can have only
    /// one parent and these still belong to members. A member named "ServerReturnCode" would
    /// replace the code.
    /// </summary>
    private static string Envelope(int code, JsonObject members)
    {
        var body = new JsonObject { ["ServerReturnCode"] = code };
        foreach (var (name, value) in members)
            body[name] = value?.DeepClone();
        return body.ToJsonString(ReplyOptions);
    }

    /// <summary>
    /// Reads the code back from the finished text, so the record holds the code the envelope
    /// carries. It needs text made by Envelope; the empty text of an unhandled fault returns
    /// earlier and does not get here.
    /// </summary>
    private static int ReturnCodeOf(string envelope)
    {
        using var doc = JsonDocument.Parse(envelope);
        return doc.RootElement.GetProperty("ServerReturnCode").GetInt32();
    }

    /// <summary>Reads the pairs into <paramref name="fields"/>, so what came before a failure is still there to log.</summary>
    private static async Task ReadFormAsync(HttpContext context, List<KeyValuePair<string, string>> fields)
    {
        LimitBody(context, TrackerLimits.MaxBodyBytes);
        using var reader = new FormReader(context.Request.Body, Encoding.UTF8);
        // Pairs are added one by one in the order sent, repeats included: "a=1&a=2" gives two
        // entries, and the request's indexer returns the first. FormReader throws
        // InvalidDataException when a form passes its own limits.
        while (await reader.ReadNextPairAsync(context.RequestAborted) is { } pair)
            fields.Add(pair);
    }

    /// <summary>Caps this request's body; the server stops reading (and fails the read) at the limit.</summary>
    internal static void LimitBody(HttpContext context, long bytes)
    {
        // The server makes the limit read-only once body reading has begun, and setting it then
        // would throw. Call this before the first read; later it does nothing.
        if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = bytes;
    }

    internal static int CheckCredentials(TrackerRequest request, TrackerSettings settings)
    {
        var gameIdText = request["gameId"];
        var secret = request["secretKey"];
        if (gameIdText is null || secret is null)
            return TrackerReturnCodes.BadRequest;
        // NumberStyles.Integer accepts surrounding spaces and a leading sign, so "+7" matches game
        // id 7 while "7.0" does not.
        var gameIdOk = int.TryParse(gameIdText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var gameId) && gameId == settings.GameId;
        // Compared in constant time so timing tells nothing about the key.
        var secretOk = settings.SecretKey.Length > 0 &&
                       CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(settings.SecretKey));
        // Both checks share one code, so the reply does not tell which of them failed.
        return gameIdOk && secretOk ? TrackerReturnCodes.Success : TrackerReturnCodes.Refused;
    }

    private static int Initialize(TrackerRequest request, TrackerSettings settings, RequestStore store, JsonObject reply, ILogger log)
    {
        var deviceId = request["deviceId"];
        if (string.IsNullOrWhiteSpace(deviceId))
            throw FormFields.Malformed("\"deviceId\" is missing or blank.");
        // Must come before PlayerFor, since device ids are names the store keeps records by and
        // their length is limited to 256 characters.
        FormFields.CheckNameLength(deviceId, "deviceId");

        var playerId = store.PlayerFor(deviceId, request.ReceivedAt);
        reply["playerId"] = playerId;
        // Without a test id both members are left out. With id 5 and no group set, the reply has
        // abTestId 5 and abTestGroup 0.
        if (settings.AbTestId is { } abTestId)
        {
            reply["abTestId"] = abTestId;
            reply["abTestGroup"] = settings.AbTestGroup ?? 0;
        }

        // Assigned as text, so the client receives a JSON string that holds an object and has to
        // parse it a second time.
        reply["gameSettings"] = settings.GameSettings;
        reply["serverTime"] = request.ReceivedAt.ToUnixTimeMilliseconds();
        if (settings.Settings is not null)
            reply["settings"] = settings.Settings;
        if (settings.QualitySetting is { } quality)
            reply["qualitySetting"] = quality;
        log.LogInformation("initialize: device {DeviceId} is player {PlayerId}", deviceId, playerId);
        return TrackerReturnCodes.Success;
    }
}
