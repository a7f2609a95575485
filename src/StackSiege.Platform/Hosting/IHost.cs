namespace StackSiege.Platform.Hosting;

/// <summary>
/// Drives a world frame by frame: headless for tests and CI, a window on the desktop. Each frame is the
/// world's phases in order: <see cref="World.Step"/>, the GUI pass and drawing, <see cref="World.EndFrame"/>.
/// </summary>
public interface IHost
{
    World World { get; }

    /// <summary>Ends the run after the current frame; safe to set from another thread (Ctrl+C).</summary>
    bool StopRequested { get; set; }

    /// <summary>
    /// Runs frames until <paramref name="maxFrames"/> have run (null: no limit), the game asks to quit or a
    /// stop is requested, then raises the quit notification. Returns the process exit code.
    /// </summary>
    int Run(int? maxFrames);
}
