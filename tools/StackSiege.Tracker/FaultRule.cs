namespace StackSiege.Tracker;

/// <summary>
/// How the tracker misbehaves on one endpoint: wait, then reset the connection, or answer with a
/// status and/or a replacement body. <see cref="Times"/> limits how many requests it hits (null: until cleared).
/// </summary>
public sealed record FaultRule
{
    public string Endpoint { get; init; } = "";

    public int? StatusCode { get; init; }

    public int DelayMilliseconds { get; init; }

    public string? Body { get; init; }

    public bool ResetConnection { get; init; }

    public int? Times { get; init; }
}
