namespace StackSiege.Tracker;

/// <summary>The sessions that began on one UTC day and their median length.</summary>
public sealed record SessionDay(DateOnly Day, int Sessions, double MedianSeconds);
