namespace StackSiege.Platform.Device;

/// <summary>What the application knows about itself and the device it runs on.</summary>
public interface IDeviceInfo
{
    DevicePlatform Platform { get; }

    bool IsIos { get; }

    bool IsAndroid { get; }

    /// <summary>The application identifier, for example "com.stacksiege.game".</summary>
    string ApplicationIdentifier { get; }

    /// <summary>The application version as a decimal text such as "1.0".</summary>
    string ApplicationVersion { get; }

    SystemLanguage SystemLanguage { get; }

    /// <summary>Operating system description, sent as it stands.</summary>
    string OperatingSystem { get; }

    /// <summary>Device model description, sent as it stands.</summary>
    string DeviceModel { get; }

    /// <summary>A stable identifier of this device for this application; never a raw machine id.</summary>
    string DeviceUniqueIdentifier { get; }
}
