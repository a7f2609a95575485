using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>One remote setting with a local default; it updates itself whenever a set arrives.</summary>
public abstract class RemoteVariable : IDisposable
{
    protected readonly ZorLog _log = new("RemoteVariable", DebugLevels.Info);

    private readonly ZorRemoteSettingsProvider _provider;
    private bool _subscribed;

    protected RemoteVariable(string remoteKey)
    {
        RemoteKey = remoteKey ?? string.Empty;
        _provider = ZorGm.RemoteSettings;
    }

    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }

    public string RemoteKey { get; }

    protected ZorRemoteSettingsProvider Provider => _provider;

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? string.Empty;

    public abstract string ConvertToString();

    public override string ToString() => ConvertToString();

    /// <summary>Stops following the provider; the value stays where it is.</summary>
    public void Dispose()
    {
        if (!_subscribed)
            return;
        _provider.RemoteSettingsReceived -= OnRemoteSettingsReceived;
        _subscribed = false;
    }

    public void TryUpdateValue()
    {
        if (!_provider.IsRemoteSettingsReceived)
            return;
        if (!_provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in KelRemoteSettings.", "");
            return;
        }
        UpdateValue();
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    protected abstract void UpdateValue();

    // Called by the typed form once its default is in place, so the first update cannot see an unset value.
    protected void Start()
    {
        if (RemoteKey.Length == 0)
            return;
        TryUpdateValue();
        _provider.RemoteSettingsReceived += OnRemoteSettingsReceived;
        _subscribed = true;
    }

    private void OnRemoteSettingsReceived(bool _) => TryUpdateValue();
}
