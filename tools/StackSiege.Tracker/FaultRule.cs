namespace StackSiege.Tracker;

/// <summary>
/// How the tracker misbehaves on one endpoint (or on all, <see cref="AllEndpoints"/>): wait, then
/// reset the connection, or answer with a status and/or a replacement body.
/// </summary>
/// <remarks>
/// A rule acts on every matching request, on every <see cref="Every"/>-th one, or on each with
/// <see cref="Probability"/> drawn from a generator seeded with <see cref="Seed"/>, so a run repeats
/// exactly. <see cref="Times"/> limits how many requests it acts on (null: until cleared).
/// A request the fault takes is not handled, so nothing of it is stored beyond the request log:
/// what the client saw fail did not arrive. <see cref="HandleFirst"/> handles and stores it before
/// the fault acts, the lost-reply case that makes a client resend what the tracker already has.
/// A status without a body also handles the request, since the normal reply goes out with it.
/// </remarks>
public sealed record FaultRule
{
    public const string AllEndpoints = "*";

    public string Endpoint { get; init; } = "";

    public int? StatusCode { get; init; }

    public int DelayMilliseconds { get; init; }

    public string? Body { get; init; }

    public bool ResetConnection { get; init; }

    public int? Times { get; init; }

    /// <summary>Share of matching requests hit, above 0 and at most 1; null hits all (or as <see cref="Every"/> says).</summary>
    public double? Probability { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Hit the n-th, 2n-th, ... matching request.</summary>
    public int? Every { get; init; }

    public bool HandleFirst { get; init; }

    /// <summary>Whether the request is handled as usual before (or instead of) the fault acting.</summary>
    internal bool Handles => HandleFirst || (!ResetConnection && Body is null);

    /// <summary>Short text for the request log.</summary>
    internal string Describe()
    {
        var parts = new List<string>();
        if (DelayMilliseconds > 0)
            parts.Add($"delay {DelayMilliseconds} ms");
        if (ResetConnection)
        {
            parts.Add("reset");
        }
        else
        {
            if (StatusCode is { } status)
                parts.Add($"status {status}");
            if (Body is not null)
                parts.Add("body");
        }

        if (HandleFirst)
            parts.Add("after handling");
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }
}
