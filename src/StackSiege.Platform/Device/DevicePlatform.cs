namespace StackSiege.Platform.Device;

/// <summary>The platform the application runs on.</summary>
public enum DevicePlatform
{
    Unknown = 0,
    LinuxDesktop = 1,
    WindowsDesktop = 2,
    MacDesktop = 3,
    IPhone = 4,
    Android = 5,
}
