using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Storage;
using StackSiege.Sdk.Facebook;

namespace StackSiege;

/// <summary>
/// The device services a real run gives its world: preferences on disk, reachability, the social SDK bootstrap.
/// </summary>
public sealed class RuntimeServices : IDisposable
{
    private readonly World _world;
    private readonly SqlitePreferences _preferences;
    private readonly DataFolderLock _folderLock;

    private RuntimeServices(World world, string dataFolder, bool offline)
    {
        _world = world;
        _folderLock = DataFolderLock.Take(dataFolder, out var heldElsewhere);
        SharedWithAnotherCopy = heldElsewhere;
        _preferences = new SqlitePreferences(dataFolder);
        world.Services.Set<IPreferences>(_preferences);
        world.Services.Set<IReachability>(new DesktopReachability { ForceOffline = offline });
        ZorFacebookController.Initialize(new DesktopSocialSdk());
    }

    public static RuntimeServices Install(World world, string dataFolder, bool offline)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new(world, dataFolder, offline);
    }

    /// <summary>Another copy of the game was already running on the same data folder when this one started.</summary>
    public bool SharedWithAnotherCopy { get; }

    public void Dispose()
    {
        _world.Services.Set<IPreferences>(null);
        _preferences.Dispose();
        _folderLock.Dispose();
    }
}
