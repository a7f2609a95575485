namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>Kinds of watched advertisement; only Banner, Interstitial and RewardedVideo are counted.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
