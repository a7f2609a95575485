namespace StackSiege.Tracker;

/// <param name="Price">The decimal text as sent ("4.99"); null when the client sent none.</param>
public sealed record StoredPayment(long Id, long PlayerId, bool IsSubscription, string Receipt, string? Price, string? Currency, bool UserInitiated, DateTimeOffset ReceivedAt);
