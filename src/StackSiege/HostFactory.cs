using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege;

/// <summary>
/// Picks the host for a run. The desktop window registers itself through <see cref="Desktop"/>; until it
/// does, windowed runs fall back to the headless host.
/// </summary>
public static class HostFactory
{
    /// <summary>Creates the desktop host for a world, or null when no window can be opened.</summary>
    public static Func<LaunchOptions, World, IHost?>? Desktop { get; set; }

    public static IHost Create(LaunchOptions options, World world, TextWriter stderr)
    {
        if (!options.Headless)
        {
            var desktop = Desktop?.Invoke(options, world);
            if (desktop is not null)
                return desktop;
            stderr.WriteLine("The desktop window is not available yet; running headless.");
        }
        return new HeadlessHost(world);
    }
}
