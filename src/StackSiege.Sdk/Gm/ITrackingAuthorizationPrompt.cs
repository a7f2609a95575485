namespace StackSiege.Sdk.Gm;

/// <summary>The iOS system prompt asking for permission to track; installed by the iOS host.</summary>
public interface ITrackingAuthorizationPrompt
{
    IDFAAuthorizationStatus CurrentStatus { get; }

    /// <summary>Shows the prompt; <paramref name="onAnswered"/> runs on the main thread with the user's answer.</summary>
    void Request(Action<IDFAAuthorizationStatus> onAnswered);
}
