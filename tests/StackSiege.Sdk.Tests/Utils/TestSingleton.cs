/*
 * Gives the singleton tests a concrete type that counts its OnAwake calls and lets them switch
 * DrawDebugLabel.
 */
using StackSiege.Sdk.Utils;

namespace StackSiege.Sdk.Tests.Utils;

public sealed class TestSingleton : SingletonBehaviour<TestSingleton>
{
    public int AwakeCount;

    public bool ShowLabel
    {
        get => DrawDebugLabel;
        set => DrawDebugLabel = value;
    }

    protected override void OnAwake() => AwakeCount++;
}
