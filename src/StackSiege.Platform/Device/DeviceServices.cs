using StackSiege.Platform.Core;

namespace StackSiege.Platform.Device;

/// <summary>
/// The device services the game and the GM client reach. Desktop implementations by default;
/// hosts and tests replace them.
/// </summary>
public static class DeviceServices
{
    private static IDeviceInfo _info = new DesktopDeviceInfo(() => Application.PersistentDataPath);
    private static IReachability _reachability = new DesktopReachability();
    private static IAdvertisingIdProvider _advertising = new DesktopAdvertisingIdProvider();
    private static IUrlOpener _urlOpener = new DesktopUrlOpener();

    public static IDeviceInfo Info
    {
        get => _info;
        set => _info = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IReachability Reachability
    {
        get => _reachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdvertisingIdProvider AdvertisingId
    {
        get => _advertising;
        set => _advertising = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener UrlOpener
    {
        get => _urlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a web address through <see cref="UrlOpener"/>, logging an error line when it is refused or fails.</summary>
    public static void OpenUrl(string url)
    {
        if (!_urlOpener.TryOpenUrl(url, out var error))
            Debug.LogError(error);
    }
}
