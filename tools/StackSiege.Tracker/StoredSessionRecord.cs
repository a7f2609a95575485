namespace StackSiege.Tracker;

/// <summary>A session record, kept once per key.</summary>
/// <param name="Deliveries">How many posts carried the key; above 1 the client resent it.</param>
/// <param name="ConfirmedAt">When the client first confirmed the key; null until then.</param>
public sealed record StoredSessionRecord(
    long Id,
    string Key,
    long PlayerId,
    int Duration,
    string ImpressionData,
    int Deliveries,
    DateTimeOffset ReceivedAt,
    DateTimeOffset? ConfirmedAt);
