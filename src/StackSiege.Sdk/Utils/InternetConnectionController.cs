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
    public static ZorLog Log
    {
        get => S.Log;
        set => S.Log = value;
    }

    private static readonly WaitForSecondsRealtime PollInterval = new(1f);

    public static event Action<bool>? StatusChanged
    {
        add => S.StatusChanged += value;
        remove => S.StatusChanged -= value;
    }

    private static State S => SdkWorld.Get<State>();

    public static bool HasConnection
    {
        get => S.HasConnection;
        set
        {
            if (S.HasConnection == value)
                return;
            S.HasConnection = value;
            S.StatusChanged?.Invoke(value);
        }
    }

    public static NetworkReachability InternetReachability
    {
        set
        {
            if (S.InternetReachability == value)
                return;
            S.InternetReachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (S.IsInitialized)
            return;
        S.IsInitialized = true;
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
        if (S.HasConnection)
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

    internal static void ResetForTests() => SdkWorld.Forget<State>();

    private static IEnumerator PollRoutine()
    {
        while (true)
        {
            InternetReachability = DeviceServices.Reachability.InternetReachability;
            yield return PollInterval;
        }
    }

    /// <summary>The world's view of the network and who waits for it.</summary>
    private sealed class State
    {
        public ZorLog Log = new("InternetConnectionController", DebugLevels.Info);
        public bool HasConnection;
        public NetworkReachability InternetReachability = NetworkReachability.NotReachable;
        public bool IsInitialized;
        public Action<bool>? StatusChanged;
    }
}
