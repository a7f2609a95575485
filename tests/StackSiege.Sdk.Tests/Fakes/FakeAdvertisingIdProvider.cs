using StackSiege.Platform.Device;

namespace StackSiege.Sdk.Tests.Fakes;

/// <summary>Answers at once with <see cref="Id"/>, or holds the callback when <see cref="Answer"/> is off.</summary>
public sealed class FakeAdvertisingIdProvider : IAdvertisingIdProvider
{
    public string Id { get; set; } = "";

    public bool Answer { get; set; } = true;

    public AdvertisingIdCallback? Pending { get; private set; }

    public void RequestAdvertisingIdentifierAsync(AdvertisingIdCallback callback)
    {
        if (Answer)
            callback(Id, Id.Length > 0, Id.Length > 0 ? "" : "not available");
        else
            Pending = callback;
    }
}
