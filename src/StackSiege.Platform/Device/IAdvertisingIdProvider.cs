namespace StackSiege.Platform.Device;

/// <summary>Asks the platform for the advertising identifier; the answer comes on the main thread.</summary>
public interface IAdvertisingIdProvider
{
    void RequestAdvertisingIdentifierAsync(AdvertisingIdCallback callback);
}
