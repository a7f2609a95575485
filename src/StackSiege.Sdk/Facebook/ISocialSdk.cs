namespace StackSiege.Sdk.Facebook;

/// <summary>The part of the Facebook SDK for apps that the client uses.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="onHideUnity"/> later reports whether the game is shown.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
}
