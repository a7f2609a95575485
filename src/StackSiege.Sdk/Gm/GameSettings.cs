namespace StackSiege.Sdk.Gm;

/// <summary>The local game settings given to the GM controller in the scene.</summary>
public class GameSettings
{
    public string AppStoreId = string.Empty;

    public bool PersistentProgressEnabled;

    public bool SubscriptionEnabled;

    public bool LegacyMarketingEnabled;
}
