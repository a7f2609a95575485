namespace StackSiege.Tracker;

/// <summary>One legacy session report; the client sends each once and never again, so every one is kept.</summary>
public sealed record StoredSession(long Id, long PlayerId, int Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched, DateTimeOffset ReceivedAt);
