using System.Text.Json;

namespace StackSiege.Tracker;

/// <summary>
/// Test-only control of <see cref="FaultInjector"/>: POST a <see cref="FaultRule"/> as JSON to set
/// one, DELETE to clear all. Served only when the tracker is started with fault injection on, and
/// answered for loopback callers that send <see cref="ControlHeader"/> and no foreign Origin.
/// </summary>
/// <remarks>
/// A web page can make a browser post text/plain forms anywhere without asking; a JSON body or a
/// custom header makes the browser ask first, and the tracker never says yes. The Origin check
/// covers browsers that send one anyway.
/// </remarks>
public static class FaultEndpoint
{
    public const string ControlHeader = "X-Tracker-Faults";

    private const int MaxRuleBytes = 16 * 1024;

    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static async Task<IResult> SetAsync(HttpContext context, FaultInjector faults, Microsoft.Extensions.Options.IOptions<TrackerSettings> settings)
    {
        if (Refusal(context, settings.Value) is { } refused)
            return refused;
        if (!context.Request.HasJsonContentType())
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        TrackerEndpoints.LimitBody(context, MaxRuleBytes);
        FaultRule? rule;
        try
        {
            rule = await JsonSerializer.DeserializeAsync<FaultRule>(context.Request.Body, Options, context.RequestAborted);
        }
        catch (JsonException e)
        {
            return Results.BadRequest($"Unreadable fault rule: {e.Message}");
        }
        catch (BadHttpRequestException e)
        {
            return Results.StatusCode(e.StatusCode);
        }

        if (rule is null || !(rule.Endpoint == FaultRule.AllEndpoints || TrackerEndpoints.Names.Contains(rule.Endpoint)))
            return Results.BadRequest("A fault rule needs an \"endpoint\" of the tracker, or \"*\" for all.");
        if (rule.StatusCode is < 100 or > 599 || rule.DelayMilliseconds < 0)
            return Results.BadRequest("Status code must be 100-599 and the delay not negative.");
        if (rule.Probability is { } p && !(p > 0 && p <= 1))
            return Results.BadRequest("\"probability\" must be above 0 and at most 1.");
        if (rule.Every is < 1)
            return Results.BadRequest("\"every\" must be 1 or more.");
        if (rule.Probability is not null && rule.Every is not null)
            return Results.BadRequest("Give \"probability\" or \"every\", not both.");
        faults.Set(rule);
        return Results.Ok();
    }

    /// <summary>Clears every rule, or with "?endpoint=" only that endpoint's (or "*").</summary>
    public static IResult Clear(HttpContext context, FaultInjector faults, Microsoft.Extensions.Options.IOptions<TrackerSettings> settings)
    {
        if (Refusal(context, settings.Value) is { } refused)
            return refused;
        var endpoint = context.Request.Query["endpoint"].ToString();
        if (endpoint.Length == 0)
            faults.Clear();
        else
            faults.Clear(endpoint);
        return Results.Ok();
    }

    internal static IResult? Refusal(HttpContext context, TrackerSettings settings)
    {
        if (!settings.FaultInjection)
            return Results.NotFound();
        if (!LoopbackGuard.IsLoopback(context.Connection.RemoteIpAddress))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        if (string.IsNullOrEmpty(context.Request.Headers[ControlHeader]))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        var origin = context.Request.Headers.Origin.ToString();
        if (origin.Length > 0 && !string.Equals(origin, OwnOrigin(context.Request), StringComparison.OrdinalIgnoreCase))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        return null;
    }

    private static string OwnOrigin(HttpRequest request) => request.Scheme + "://" + request.Host.Value;

    /// <summary>
    /// Acts out a rule: waits, then resets, or writes its status and body (the normal one when it
    /// has none). False when the rule only delays and the normal reply should follow.
    /// </summary>
    internal static async Task<bool> ApplyAsync(HttpContext context, FaultRule fault, string normalBody)
    {
        if (fault.DelayMilliseconds > 0)
            await Task.Delay(fault.DelayMilliseconds, context.RequestAborted);
        if (fault.ResetConnection)
        {
            context.Abort();
            return true;
        }

        if (fault.StatusCode is null && fault.Body is null)
            return false;
        context.Response.StatusCode = fault.StatusCode ?? StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(fault.Body ?? normalBody, context.RequestAborted);
        return true;
    }
}
