/*
 * Hosts the coroutines that CoroutineController starts and mirrors the keys of the running ones.
 * Instance finds or builds the host through a per-world Slot. The key list follows the
 * controller's started and finished events, so timers started without a key run here but are not
 * listed.
 */
namespace StackSiege.Sdk.Routines;

/// <summary>The one long-lived object the client's routines run on; it survives scene loads.</summary>
public class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    public List<string> ActiveCoroutines = new();

    /// <summary>The current world's host, made anew when it no longer exists.</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            var slot = SdkWorld.Get<Slot>();
            if (EngineObject.IsAlive(slot.Instance))
                return slot.Instance;
            var host = new GameObject(ObjectName);
            // Without this a scene load would destroy the host and end the routines running on it.
            DontDestroyOnLoad(host);
            slot.Instance = host.AddComponent<CoroutineWorker>();
            return slot.Instance;
        }
    }

    internal static void ResetForTests() => SdkWorld.Forget<Slot>();

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        // The events live in the world's state, not on this object, so a destroyed host left
        // subscribed would still be called.
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
    }

    private void OnStarted(ZorCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnFinished(ZorCoroutine coroutine, bool stopped) => ActiveCoroutines.Remove(coroutine.Key);

    private sealed class Slot
    {
        public CoroutineWorker? Instance;
    }
}
