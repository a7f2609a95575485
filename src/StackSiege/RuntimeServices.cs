using StackSiege.Platform.Device;
using StackSiege.Platform.Storage;

namespace StackSiege;

/// <summary>The device services a real run uses: preferences on disk, reachability.</summary>
public sealed class RuntimeServices : IDisposable
{
    private readonly SqlitePreferences _preferences;
    private readonly IPreferences _previousPreferences;

    private RuntimeServices(string dataFolder, bool offline)
    {
        _previousPreferences = PlayerPrefs.Default;
        _preferences = new SqlitePreferences(dataFolder);
        PlayerPrefs.Default = _preferences;
        DeviceServices.DefaultReachability = new DesktopReachability { ForceOffline = offline };
    }

    public static RuntimeServices Install(string dataFolder, bool offline) => new(dataFolder, offline);

    public void Dispose()
    {
        PlayerPrefs.Default = _previousPreferences;
        _preferences.Dispose();
    }
}
