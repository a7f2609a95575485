namespace StackSiege.Sdk.Routines;

/// <summary>The one long-lived object the client's routines run on; it survives scene loads.</summary>
public class CoroutineWorker : Behaviour
{
    public const string ObjectName = "_CoroutineWorker";

    public List<string> ActiveCoroutines = new();

    private static CoroutineWorker? _instance;

    public static CoroutineWorker Instance
    {
        get
        {
            var current = _instance;
            if (EngineObject.IsAlive(current) && (World.Current is null || current.GameObject.World == World.Current))
                return current;
            var host = new GameObject(ObjectName);
            DontDestroyOnLoad(host);
            _instance = host.AddComponent<CoroutineWorker>();
            return _instance;
        }
    }

    internal static void ResetForTests() => _instance = null;

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnStarted;
        CoroutineController.CoroutineFinished += OnFinished;
    }

    protected override void OnDestroy()
    {
        CoroutineController.CoroutineStarted -= OnStarted;
        CoroutineController.CoroutineFinished -= OnFinished;
    }

    private void OnStarted(ZorCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnFinished(ZorCoroutine coroutine, bool stopped) => ActiveCoroutines.Remove(coroutine.Key);
}
