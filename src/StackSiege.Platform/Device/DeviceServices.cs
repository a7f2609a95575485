namespace StackSiege.Platform.Device;

/// <summary>
/// The device services the game and the GM client reach: the current world's own
/// (<see cref="WorldServices.Resolve{T}"/>), else the desktop implementations, which hold no state of a run.
/// The program and tests give their world its own.
/// </summary>
public static class DeviceServices
{
    private static readonly IDeviceInfo DesktopInfo = new DesktopDeviceInfo(() => Application.PersistentDataPath);
    private static readonly IReachability DesktopNetwork = new DesktopReachability();
    private static readonly IAdvertisingIdProvider DesktopAdvertising = new DesktopAdvertisingIdProvider();
    private static readonly IUrlOpener DesktopBrowser = new DesktopUrlOpener();

    public static IDeviceInfo Info => WorldServices.Resolve(DesktopInfo)!;

    public static IReachability Reachability => WorldServices.Resolve(DesktopNetwork)!;

    public static IAdvertisingIdProvider AdvertisingId => WorldServices.Resolve(DesktopAdvertising)!;

    public static IUrlOpener UrlOpener => WorldServices.Resolve(DesktopBrowser)!;

    /// <summary>Opens a web address through <see cref="UrlOpener"/>, logging an error line when it is refused or fails.</summary>
    public static void OpenUrl(string url)
    {
        if (!UrlOpener.TryOpenUrl(url, out var error))
            Debug.LogError(error);
    }
}
