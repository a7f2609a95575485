using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;

namespace StackSiege;

/// <summary>Picks the host for a run: the headless one when asked for, else the desktop window.</summary>
public static class HostFactory
{
    /// <exception cref="HostUnavailableException">A window was asked for and cannot be opened here.</exception>
    public static IHost Create(LaunchOptions options, World world) =>
        options.Headless ? new HeadlessHost(world) : DesktopLaunch.Create(options, world);
}
