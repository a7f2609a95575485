using System.Collections;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Routines;

/// <summary>
/// Keyed routines of the GM client: one running routine per key, refused or replaced on a second
/// start, stoppable by key, with a completion callback per start.
/// </summary>
public static class CoroutineController
{
    public static ZorLog Log
    {
        get => S.Log;
        set => S.Log = value;
    }

    private static Dictionary<string, ZorCoroutine> Registered => S.Coroutines;

    public static event Action<ZorCoroutine>? CoroutineStarted
    {
        add => S.CoroutineStarted += value;
        remove => S.CoroutineStarted -= value;
    }

    public static event Action<ZorCoroutine, bool>? CoroutineFinished
    {
        add => S.CoroutineFinished += value;
        remove => S.CoroutineFinished -= value;
    }

    private static State S => SdkWorld.Get<State>();

    /// <summary>The registered (running) keyed routines.</summary>
    public static IReadOnlyDictionary<string, ZorCoroutine> Coroutines => Registered;

    public static void StartCoroutine(IEnumerator routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, GenerateKey(routine), overrideIfExists, onFinished);

    public static void StartCoroutine(IEnumerator routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        if (routine is null)
        {
            Log.Error("Coroutine can NOT be started without a routine! Key: " + key, "");
            return;
        }
        key ??= GenerateKey(routine);
        if (Registered.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format("Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key), "");
                return;
            }
            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key), "");
            StopCoroutine(key);
        }
        Register(key, routine, onFinished);
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
            return;
        StopCoroutine(GenerateKey(routine));
    }

    public static void StopCoroutine(string key)
    {
        if (key is not null && Registered.Remove(key, out var coroutine))
        {
            coroutine.Stop();
            S.CoroutineFinished?.Invoke(coroutine, true);
            Log.Debug("Coroutine is STOPPED! Key: " + key, "");
            return;
        }
        Log.Error("Coroutine does NOT exist! Key: " + key, "");
    }

    public static bool IsCoroutineRunning(IEnumerator routine) => IsCoroutineRunning(GenerateKey(routine));

    public static bool IsCoroutineRunning(string key) =>
        key is not null && Registered.TryGetValue(key, out var coroutine) && coroutine.Running;

    /// <summary>
    /// Runs <paramref name="actionToInvoke"/> once after <paramref name="time"/> seconds. Without a key the
    /// timer is anonymous (never refused, never stoppable) and counts from this call; with one it is a
    /// keyed start and counts from the next frame.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = false)
    {
        if (actionToInvoke is null)
        {
            Log.Error("Nothing to invoke! Key: " + key, "");
            return;
        }
        var timer = TimerRoutine(time, actionToInvoke, ignoreTimeScale);
        if (key is null)
            CoroutineWorker.Instance.StartCoroutine(timer);
        else
            StartCoroutine(timer, key, overrideIfExists, null);
    }

    /// <summary>
    /// Runs <paramref name="actionToInvoke"/> once after one physics-step interval. A key that is already
    /// running is refused like any keyed start, so a key never names two records.
    /// </summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = false) =>
        DoAfterGivenTime(Time.FixedDeltaTime, actionToInvoke, key, false, ignoreTimeScale);

    /// <summary>
    /// The declaring class's name followed by the routine's own type name: every routine made by one
    /// iterator method gets the same key, so a second start of that method collides.
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null)
            return string.Empty;
        var type = routine.GetType();
        var declaring = type.DeclaringType;
        return declaring is null ? string.Empty : declaring.Name + type.Name;
    }

    internal static void ResetForTests()
    {
        if (SdkWorld.Find<State>() is { } state)
        {
            foreach (var coroutine in state.Coroutines.Values)
                coroutine.Stop();
        }
        SdkWorld.Forget<State>();
        CoroutineWorker.ResetForTests();
    }

    private static void Register(string key, IEnumerator routine, Action<bool>? onFinished)
    {
        Log.Debug("Coroutine will be started. Key: " + key, "");
        var coroutine = new ZorCoroutine(key, routine, onFinished);
        coroutine.Finished += OnCoroutineFinished;
        coroutine.Start(CoroutineWorker.Instance);
        Registered.Add(key, coroutine);
        S.CoroutineStarted?.Invoke(coroutine);
    }

    private static void OnCoroutineFinished(ZorCoroutine coroutine, bool stopped)
    {
        coroutine.Finished -= OnCoroutineFinished;
        if (stopped)
            return;
        // Only the record that owns the key may remove it; a replaced one finishing late must not.
        if (!Registered.TryGetValue(coroutine.Key, out var registered) || registered != coroutine)
        {
            Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key, "");
            return;
        }
        Registered.Remove(coroutine.Key);
        S.CoroutineFinished?.Invoke(coroutine, false);
    }

    private static IEnumerator TimerRoutine(float time, Action action, bool ignoreTimeScale)
    {
        yield return ignoreTimeScale ? new WaitForSecondsRealtime(time) : new WaitForSeconds(time);
        action();
    }

    /// <summary>The world's keyed routines and the scheduler's events.</summary>
    private sealed class State
    {
        public ZorLog Log = new("CoroutineController", DebugLevels.Warning);
        public readonly Dictionary<string, ZorCoroutine> Coroutines = new(StringComparer.Ordinal);
        public Action<ZorCoroutine>? CoroutineStarted;
        public Action<ZorCoroutine, bool>? CoroutineFinished;
    }
}
