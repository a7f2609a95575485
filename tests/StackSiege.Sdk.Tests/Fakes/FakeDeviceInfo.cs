/*
 * Describes a device with fixed defaults that a test can overwrite one by one.
 */
using StackSiege.Platform.Device;

namespace StackSiege.Sdk.Tests.Fakes;

public sealed class FakeDeviceInfo : IDeviceInfo
{
    public DevicePlatform Platform { get; set; } = DevicePlatform.LinuxDesktop;

    /// <summary>
    /// Derived from Platform, as is IsAndroid, so setting Platform alone keeps the two in step;
    /// with the default LinuxDesktop both are false.
    /// </summary>
    public bool IsIos => Platform == DevicePlatform.IPhone;

    public bool IsAndroid => Platform == DevicePlatform.Android;

    public string ApplicationIdentifier { get; set; } = "com.stacksiege.test";

    public string ApplicationVersion { get; set; } = "1.0";

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public string OperatingSystem { get; set; } = "TestOS 1.0";

    public string DeviceModel { get; set; } = "Test Rig";

    public string DeviceUniqueIdentifier { get; set; } = "device-0001";
}
