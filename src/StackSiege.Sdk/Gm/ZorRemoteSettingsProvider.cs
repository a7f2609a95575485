/*
 * Defines typed lookups for subclasses to implement and announces, in two stages, that remote
 * values are ready. A subclass calls SetRemoteSettingsReceived once it knows the outcome;
 * RemoteSettingsReceived fires at once, and Initialized follows from a routine scheduled after a
 * fixed update.
 */
using StackSiege.Sdk.Log;
using StackSiege.Sdk.Routines;

namespace StackSiege.Sdk.Gm;

/// <summary>Named values from the tracker, read with local defaults.</summary>
public abstract class ZorRemoteSettingsProvider
{
    public const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    public ZorLog Log = new("ZorRemoteSettingsProvider", DebugLevels.Info);

    public bool IsInitialized;

    public bool IsRemoteSettingsReceived;

    public event Action<bool>? Initialized;

    public event Action<bool>? RemoteSettingsReceived;

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string GetString(string key, string defaultValue);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs <paramref name="action"/> now if initialized, else once when initialization finishes, whatever its outcome.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (action is null)
            return;
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<bool>? handler = null;
        handler = _ =>
        {
            // Unsubscribes before running the action, so a later Initialized cannot run it again,
            // even if the action throws.
            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        RemoteSettingsReceived?.Invoke(isSuccess);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            // Set before the event, so a handler that calls DoAfterInitialized runs its action at
            // once instead of subscribing to a raise already under way.
            IsInitialized = true;
            Initialized?.Invoke(isSuccess);
        }, InitializationRoutineKey, false);
    }
}
