namespace StackSiege.Tracker;

/// <summary>A player's current push token or advertiser id.</summary>
public sealed record StoredPlayerAttribute(long PlayerId, string Value, DateTimeOffset UpdatedAt);
