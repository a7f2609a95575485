namespace StackSiege.Tracker;

/// <summary>A session record as the client sends it: its key, seconds, the impression text as sent and the impressions read from it.</summary>
public sealed record NewSessionRecord(string Key, int Duration, string ImpressionData, IReadOnlyList<Impression> Impressions);
