namespace StackSiege.Tracker;

/// <summary>A quality report; the client names no player in it, only the device.</summary>
public sealed record StoredPerformanceReport(long Id, string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps, DateTimeOffset ReceivedAt);
