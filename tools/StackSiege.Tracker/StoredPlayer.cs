/*
 * Pairs a device id with its player number and creation time.
 */
namespace StackSiege.Tracker;

public sealed record StoredPlayer(long PlayerId, string DeviceId, DateTimeOffset CreatedAt);
