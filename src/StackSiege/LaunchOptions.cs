namespace StackSiege;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the game quits.</summary>
    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? DataDir { get; init; }

    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public bool FullScreen { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Offline { get; init; }

    /// <summary>Show the built-in demonstration scene instead of the scenes' objects (window only).</summary>
    public bool Demo { get; init; }

    /// <summary>Frames per second the window holds whatever the game asks (0: uncapped); null follows the game.</summary>
    public int? FixedFrameRate { get; init; }

    /// <summary>Print every log line to the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; init; }

    /// <summary>Let the developer keys act; the setting "Game:DebugKeys" can switch them on too.</summary>
    public bool DebugKeys { get; init; }

    /// <summary>The autopilot plays instead of the person at the controls.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: wins after which the run ends; null plays on.</summary>
    public int? Levels { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the army the autopilot raises.</summary>
    public Autopilot.Strategy Strategy { get; init; }

    /// <summary>Settings given as --Section:Key=Value, for the configuration layer.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>Play no sound; the mixer still runs and a recording is silent.</summary>
    public bool Mute { get; init; }

    /// <summary>Record everything the mixer played to this WAV file; null records nothing.</summary>
    public string? AudioWavPath { get; init; }

    /// <summary>Record the run's input and start state to this file; null records only a windowed run, as "last.replay".</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording back instead of taking input.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The world's start time, as a replay puts it back; null: now.</summary>
    public DateTime? UtcStart { get; init; }
}
