using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Input;

namespace StackSiege;

/// <summary>Picks the host for a run: the headless one when asked for, else the desktop window.</summary>
public static class HostFactory
{
    /// <exception cref="HostUnavailableException">A window was asked for and cannot be opened here.</exception>
    public static IHost Create(LaunchOptions options, World world, IInputDriver? driver = null, Microsoft.Extensions.Configuration.IConfiguration? settings = null,
        Platform.Replay.IFrameTape? tape = null) =>
        options.Headless ? new HeadlessHost(world) { InputDriver = driver, Tape = tape } : DesktopLaunch.Create(options, world, driver, settings, tape);
}
