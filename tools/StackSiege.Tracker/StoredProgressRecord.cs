namespace StackSiege.Tracker;

public sealed record StoredProgressRecord(long Id, long PlayerId, string StepName, int StepCount, int StepDuration, int Status, DateTimeOffset ReceivedAt);
