namespace StackSiege.Sdk.Facebook;

/// <summary>The desktop has no Facebook SDK: initialization completes at once and reports failure.</summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public bool IsInitialized => false;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        onInitComplete();
    }
}
