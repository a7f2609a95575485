/*
 * Stands in for the tracking prompt: Request only stores the callback, and the test chooses when
 * to call Answer.
 */
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Fakes;

public sealed class FakeTrackingPrompt : ITrackingAuthorizationPrompt
{
    public IDFAAuthorizationStatus CurrentStatus { get; set; } = IDFAAuthorizationStatus.NotDetermined;

    public int Requests { get; private set; }

    public Action<IDFAAuthorizationStatus>? Pending { get; private set; }

    public void Request(Action<IDFAAuthorizationStatus> onAnswered)
    {
        Requests++;
        Pending = onAnswered;
    }

    public void Answer(IDFAAuthorizationStatus status)
    {
        CurrentStatus = status;
        var pending = Pending;
        // Cleared before the call, so a new Request made inside the callback is kept. Answer needs
        // an open request.
        Pending = null;
        pending!(status);
    }
}
