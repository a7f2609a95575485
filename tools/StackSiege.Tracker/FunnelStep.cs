namespace StackSiege.Tracker;

/// <summary>One level step of the progression funnel: how many players finished it, and their median time.</summary>
public sealed record FunnelStep(int Level, int Players, double MedianSeconds);
