using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Facebook;

/// <summary>Starts the Facebook SDK once at start-up and stops game time while its screens cover the game.</summary>
public static class ZorFacebookController
{
    private static ZorLog _log = new("ZorFacebookController", DebugLevels.Debug);
    private static ISocialSdk? _sdk;

    /// <summary>The start-up entry point: run once by the program at application start-up.</summary>
    public static void Initialize(ISocialSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        _sdk = sdk;
        if (sdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        sdk.Init(InitCallback, OnHideUnity);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    internal static void ResetForTests()
    {
        _log = new ZorLog("ZorFacebookController", DebugLevels.Debug);
        _sdk = null;
    }

    private static void InitCallback()
    {
        var initialized = _sdk?.IsInitialized == true;
        _log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"), "");
        if (initialized)
            OnInitialize();
        else
            _log.Error("Failed to Initialize the Facebook SDK", "");
    }

    private static void OnInitialize() => _log.Error("Init Failed for Facebook! Install ZorGM!!!", "");

    private static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
