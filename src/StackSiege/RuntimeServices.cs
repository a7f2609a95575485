/*
 * Puts disk-backed preferences and a reachability service into a world's services. Disposal
 * withdraws the preferences from the world first and closes them second, so a lookup cannot return
 * a store that is already closed.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Storage;

namespace StackSiege;

/// <summary>
/// The device services a real run gives its world: preferences on disk, reachability.
/// </summary>
public sealed class RuntimeServices : IDisposable
{
    private readonly World _world;
    private readonly OpeningPreferences _preferences;

    private RuntimeServices(World world, string dataFolder, bool offline)
    {
        _world = world;
        // Kept in a field as well as registered, because this object creates the store and so must
        // dispose it.
        _preferences = new OpeningPreferences(dataFolder);
        world.Services.Set<IPreferences>(_preferences);
        world.Services.Set<IReachability>(new DesktopReachability { ForceOffline = offline });
    }

    public static RuntimeServices Install(World world, string dataFolder, bool offline)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new(world, dataFolder, offline);
    }

    public void Dispose()
    {
        _world.Services.Set<IPreferences>(null);
        _preferences.Dispose();
    }
}
