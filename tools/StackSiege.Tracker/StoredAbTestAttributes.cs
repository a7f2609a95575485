/*
 * Carries one player's A/B test group and when it was updated.
 */
namespace StackSiege.Tracker;

public sealed record StoredAbTestAttributes(long PlayerId, int AbTestId, int AbTestGroup, DateTimeOffset UpdatedAt);
