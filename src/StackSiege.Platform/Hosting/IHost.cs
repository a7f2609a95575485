using StackSiege.Platform.Core;

namespace StackSiege.Platform.Hosting;

/// <summary>Drives a world frame by frame: headless for tests and CI, a window on the desktop.</summary>
public interface IHost
{
    World World { get; }

    /// <summary>
    /// Runs frames until <paramref name="maxFrames"/> have run (null: no limit) or the game asks to quit,
    /// then raises the quit notification. Returns the process exit code.
    /// </summary>
    int Run(int? maxFrames);
}
