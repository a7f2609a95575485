/*
 * Carries one set of game settings from the server's JSON or the four-argument constructor to code
 * that reads them through get-only properties. CopyFrom folds a second instance into this one
 * field by field, so anyone already holding this instance sees the merged values. What counts as
 * sent depends on the type: null text and a zero version mean nothing arrived, while a flag has no
 * such mark.
 */
using StackSiege.Platform.Json;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// The game settings the client passes around: local values from the controller, merged with the
/// server's. The field names are the member names of the server's JSON text.
/// </summary>
public class ZorGmGameSettings
{
    /// <summary>
    /// Renaming a private field changes the JSON member it matches; the property names, some of
    /// which add Token, can differ freely.
    /// </summary>
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;

    public bool PersistentProgressEnabled;

    public ZorGmGameSettings()
    {
    }

    /// <summary>
    /// Leaves the event texts null, the minimum version 0 and the other flags false until CopyFrom
    /// brings them in.
    /// </summary>
    public ZorGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    public float MinClientVersion => minClientVersion;

    public string? AppStoreId => appStoreId;

    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Merges the server's settings in: texts only when the server sent one, the minimum version only
    /// when it is not zero, the flags always (a flag the server left out becomes false). The local
    /// persistent-progress flag is never touched.
    /// </summary>
    public void CopyFrom(ZorGmGameSettings other)
    {
        // Checked before the first assignment, so a null argument throws with these settings
        // unchanged.
        ArgumentNullException.ThrowIfNull(other);
        // Only null keeps the local text: with "abc" here, a null leaves "abc", but an empty
        // string replaces it.
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        // float.Epsilon is the smallest positive float, so this is in effect a non-zero test: 1.2
        // replaces the local version, 0 keeps it. A merge therefore cannot bring the minimum back
        // to 0.
        if (Math.Abs(other.minClientVersion) > float.Epsilon)
            minClientVersion = other.minClientVersion;
        // A plain bool cannot tell false from missing, so a subscriptionEnabled of true given to
        // the constructor is lost when the other instance has false.
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
