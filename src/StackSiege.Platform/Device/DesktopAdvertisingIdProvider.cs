namespace StackSiege.Platform.Device;

/// <summary>
/// A desktop has no advertising identifier: it answers as a device without one does (an empty id,
/// tracking off, an error text), at once, on the calling thread.
/// </summary>
public sealed class DesktopAdvertisingIdProvider : IAdvertisingIdProvider
{
    public const string NotAvailableError = "Advertising identifier is not available on this platform.";

    public void RequestAdvertisingIdentifierAsync(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback("", false, NotAvailableError);
    }
}
