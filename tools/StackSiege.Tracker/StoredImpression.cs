/*
 * Carries one ad impression, tied to its session through SessionKey.
 */
namespace StackSiege.Tracker;

public sealed record StoredImpression(long Id, string SessionKey, string AdNetwork, string AdUnitFormat, int WatchCount, double AdRevenue);
