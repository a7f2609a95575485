using System.Collections;
using StackSiege.Platform.Device;
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Utils;

/// <summary>
/// Whether the platform reports the network as reachable, polled once a second of real time, and a
/// way to defer work until it is. No server is contacted.
/// </summary>
public static class InternetConnectionController
{
    public static ZorLog Log = new("InternetConnectionController", DebugLevels.Info);

    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    private static bool _hasConnection;
    private static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    private static bool _isInitialized;

    public static event Action<bool>? StatusChanged;

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value)
                return;
            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    public static NetworkReachability InternetReachability
    {
        set
        {
            if (_internetReachability == value)
                return;
            _internetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (_isInitialized)
            return;
        _isInitialized = true;
        InternetReachability = DeviceServices.Reachability.InternetReachability;
        CoroutineController.StartCoroutine(PollRoutine(), false, null);
    }

    /// <summary>Runs <paramref name="action"/> now when connected, otherwise once on the first change to connected.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        if (action is null)
        {
            Log.Error("Nothing to run when the connection is available!", "DoAfterConnectionAvailable");
            return;
        }
        if (_hasConnection)
        {
            action();
            return;
        }
        Action<bool>? handler = null;
        handler = hasConnection =>
        {
            if (!hasConnection)
                return;
            StatusChanged -= handler;
            action();
        };
        StatusChanged += handler;
    }

    internal static void ResetForTests()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        StatusChanged = null;
        Log = new ZorLog("InternetConnectionController", DebugLevels.Info);
    }

    private static IEnumerator PollRoutine()
    {
        while (true)
        {
            InternetReachability = DeviceServices.Reachability.InternetReachability;
            yield return PollInterval;
        }
    }
}
