using System.Globalization;
using System.Runtime.InteropServices;

namespace StackSiege.Platform.Device;

/// <summary>Application and device facts on a desktop; neither iOS nor Android.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly Func<string> _dataFolder;
    private readonly Lazy<string> _deviceId;
    private readonly Lazy<string> _os = new(DescribeOperatingSystem);
    private readonly Lazy<string> _model = new(DescribeModel);

    /// <param name="dataFolder">Where a generated device identifier is kept when the machine has no id of its own; read when first needed.</param>
    public DesktopDeviceInfo(Func<string> dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _dataFolder = dataFolder;
        // Lazy keeps the first result, and also an exception from the factory, which later reads
        // throw again. The folder is asked for even when the machine has an id, since it is an
        // argument of the call.
        _deviceId = new Lazy<string>(() => DeviceIdentifier.ForThisMachine(_dataFolder()));
    }

    public DevicePlatform Platform { get; } = Detect();

    public bool IsIos => false;

    public bool IsAndroid => false;

    public string ApplicationIdentifier { get; set; } = "com.stacksiege.game";

    public string ApplicationVersion { get; set; } = "1.0";

    /// <summary>From the current UI culture each time it is read.</summary>
    public SystemLanguage SystemLanguage => SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);

    public string OperatingSystem => _os.Value;

    public string DeviceModel => _model.Value;

    public string DeviceUniqueIdentifier => _deviceId.Value;

    private static DevicePlatform Detect()
    {
        if (System.OperatingSystem.IsLinux())
            return DevicePlatform.LinuxDesktop;
        if (System.OperatingSystem.IsWindows())
            return DevicePlatform.WindowsDesktop;
        if (System.OperatingSystem.IsMacOS())
            return DevicePlatform.MacDesktop;
        return DevicePlatform.Unknown;
    }

    private static string DescribeOperatingSystem()
    {
        var kernel = RuntimeInformation.OSDescription.Trim();
        if (!System.OperatingSystem.IsLinux())
            return kernel;
        return DescribeLinux(ReadOsReleasePrettyName(), kernel);
    }

    /// <summary>
    /// The distribution's name with the runtime's description in brackets, once: the runtime may
    /// already describe Linux by that same name.
    /// </summary>
    internal static string DescribeLinux(string? prettyName, string runtimeDescription)
    {
        if (string.IsNullOrEmpty(prettyName) || runtimeDescription.Contains(prettyName, StringComparison.Ordinal))
            return runtimeDescription;
        return $"{prettyName} ({runtimeDescription})";
    }

    private static string? ReadOsReleasePrettyName()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
            {
                // The key is cut off, then blanks, then quotes: PRETTY_NAME="Example 1" yields
                // Example 1.
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return line["PRETTY_NAME=".Length..].Trim().Trim('"');
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    private static string DescribeModel()
    {
        var vendor = ReadDmi("sys_vendor");
        var product = ReadDmi("product_name");
        // Missing parts drop out with their space: vendor "Acme" and product "X1" give "Acme X1",
        // a null vendor gives "X1", and two nulls give the architecture text below.
        var model = string.Join(' ', new[] { vendor, product }.Where(s => !string.IsNullOrEmpty(s)));
        return model.Length > 0 ? model : $"Desktop PC ({RuntimeInformation.OSArchitecture})";
    }

    private static string? ReadDmi(string name)
    {
        var path = Path.Combine("/sys/devices/virtual/dmi/id", name);
        // Virtual machines and containers often have no such file: asked first, so no start throws for it.
        if (!System.OperatingSystem.IsLinux() || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
