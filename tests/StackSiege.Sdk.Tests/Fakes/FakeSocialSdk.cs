/*
 * Stands in for the social SDK, completing Init inside the call and keeping the visibility
 * callback for tests to invoke.
 */
using StackSiege.Sdk.Facebook;

namespace StackSiege.Sdk.Tests.Fakes;

public sealed class FakeSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; set; }

    public bool InitializesOnInit { get; set; } = true;

    public int InitCalls { get; private set; }

    public Action<bool>? Visibility { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        InitCalls++;
        Visibility = onHideUnity;
        // Set before the completion callback, which may read it.
        IsInitialized = InitializesOnInit;
        onInitComplete();
    }
}
