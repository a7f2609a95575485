namespace StackSiege.Platform.Device;

/// <summary>
/// The device services the game and the GM client reach: the current world's own, else the process default
/// (<see cref="WorldServices.Resolve{T}"/>). The defaults are the desktop implementations; the program and
/// tests replace them.
/// </summary>
public static class DeviceServices
{
    private static IDeviceInfo _info = new DesktopDeviceInfo(() => Application.PersistentDataPath);
    private static IReachability _reachability = new DesktopReachability();
    private static IAdvertisingIdProvider _advertising = new DesktopAdvertisingIdProvider();
    private static IUrlOpener _urlOpener = new DesktopUrlOpener();

    public static IDeviceInfo Info => WorldServices.Resolve(_info)!;

    public static IReachability Reachability => WorldServices.Resolve(_reachability)!;

    public static IAdvertisingIdProvider AdvertisingId => WorldServices.Resolve(_advertising)!;

    public static IUrlOpener UrlOpener => WorldServices.Resolve(_urlOpener)!;

    /// <summary>The process's device information, for worlds that have none of their own.</summary>
    public static IDeviceInfo DefaultInfo
    {
        get => _info;
        set => _info = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IReachability DefaultReachability
    {
        get => _reachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdvertisingIdProvider DefaultAdvertisingId
    {
        get => _advertising;
        set => _advertising = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener DefaultUrlOpener
    {
        get => _urlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens a web address through <see cref="UrlOpener"/>, logging an error line when it is refused or fails.</summary>
    public static void OpenUrl(string url)
    {
        if (!UrlOpener.TryOpenUrl(url, out var error))
            Debug.LogError(error);
    }
}
