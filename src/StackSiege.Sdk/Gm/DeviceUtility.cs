using StackSiege.Platform.Device;

namespace StackSiege.Sdk.Gm;

/// <summary>Device texts as the platform spells them.</summary>
public static class DeviceUtility
{
    public static string GetDeviceOs() => DeviceServices.Info.OperatingSystem ?? string.Empty;

    public static string GetDeviceModel() => DeviceServices.Info.DeviceModel ?? string.Empty;

    /// <summary>
    /// The platform's device identifier. On Android the device layer answers with the secure setting
    /// "android_id"; on the desktop with its own stable id that does not expose the machine id.
    /// </summary>
    public static string GetDeviceUniqueId() => DeviceServices.Info.DeviceUniqueIdentifier ?? string.Empty;
}
