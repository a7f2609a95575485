using System.Text.Json;

namespace StackSiege.Tracker;

/// <summary>
/// Test-only control of <see cref="FaultInjector"/>: POST a <see cref="FaultRule"/> as JSON to set
/// one, DELETE to clear all. Answered for loopback callers only, and only while enabled.
/// </summary>
public static class FaultEndpoint
{
    private static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    public static async Task<IResult> SetAsync(HttpContext context, FaultInjector faults, Microsoft.Extensions.Options.IOptions<TrackerSettings> settings)
    {
        if (Refusal(context, settings.Value) is { } refused)
            return refused;
        FaultRule? rule;
        try
        {
            rule = await JsonSerializer.DeserializeAsync<FaultRule>(context.Request.Body, Options, context.RequestAborted);
        }
        catch (JsonException e)
        {
            return Results.BadRequest($"Unreadable fault rule: {e.Message}");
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
        return LoopbackGuard.IsLoopback(context.Connection.RemoteIpAddress) ? null : Results.StatusCode(StatusCodes.Status403Forbidden);
    }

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
