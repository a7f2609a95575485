namespace StackSiege.Tracker;

/// <summary>A progress record as the client sends it, checked and ready to store.</summary>
public sealed record NewProgressRecord(string StepName, int StepCount, int StepDuration, int Status);
