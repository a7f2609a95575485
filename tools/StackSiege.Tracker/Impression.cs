namespace StackSiege.Tracker;

/// <summary>Aggregated ad watches of one network and ad unit format inside a session record.</summary>
public sealed record Impression(string AdNetwork, string AdUnitFormat, int WatchCount, double AdRevenue);
