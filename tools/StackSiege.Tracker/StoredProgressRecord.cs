namespace StackSiege.Tracker;

/// <summary>A finished step, kept once.</summary>
/// <param name="ReceivedAt">When it first arrived.</param>
/// <param name="Deliveries">How many posts carried it; above 1 the client resent it.</param>
public sealed record StoredProgressRecord(long Id, long PlayerId, string StepName, int StepCount, int StepDuration, int Status, DateTimeOffset ReceivedAt, int Deliveries = 1);
