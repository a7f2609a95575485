/*
 * Keeps the SDK and the log in a State object fetched through SdkWorld on each access, so the
 * static class has no fields of its own. Initialize stores the SDK, then either finds it ready or
 * passes it two callbacks. InitCallback reads the outcome back from the stored SDK, and
 * OnHideUnity sets the time scale.
 */
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Facebook;

/// <summary>Starts the Facebook SDK once at start-up and stops game time while its screens cover the game.</summary>
public static class ZorFacebookController
{
    private static ZorLog Log => SdkWorld.Get<State>().Log;

    private static ISocialSdk? Sdk
    {
        get => SdkWorld.Get<State>().Sdk;
        set => SdkWorld.Get<State>().Sdk = value;
    }

    /// <summary>The start-up entry point: run once by the program at application start-up.</summary>
    public static void Initialize(ISocialSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        // Stored before Init because InitCallback reads it, and DesktopSocialSdk calls back before
        // Init returns.
        Sdk = sdk;
        if (sdk.IsInitialized)
        {
            OnInitialize();
            Log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        sdk.Init(InitCallback, OnHideUnity);
        Log.Debug("Initializing Facebook SDK", "Initialize");
    }

    internal static void ResetForTests() => SdkWorld.Forget<State>();

    private static void InitCallback()
    {
        // The callback carries no result, so the SDK is asked; none stored counts as failure.
        var initialized = Sdk?.IsInitialized == true;
        Log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"), "");
        if (initialized)
            OnInitialize();
        else
            Log.Error("Failed to Initialize the Facebook SDK", "");
    }

    private static void OnInitialize() => Log.Error("Init Failed for Facebook! Install ZorGM!!!", "");

    /// <summary>
    /// Showing the game sets the scale to 1, not to its value before hiding.
    /// </summary>
    private static void OnHideUnity(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    private sealed class State
    {
        public readonly ZorLog Log = new("ZorFacebookController", DebugLevels.Debug);
        public ISocialSdk? Sdk;
    }
}
