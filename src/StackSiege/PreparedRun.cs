using Microsoft.Extensions.Configuration;
using StackSiege.Platform.Replay;

namespace StackSiege;

/// <summary>What a run's world set up before a host takes it: its settings, recording or replay, and autopilot.</summary>
internal sealed class PreparedRun
{
    /// <summary>Set when the start was refused and already reported: the run ends with this code.</summary>
    public int? ExitCode { get; init; }

    public IConfiguration? Settings { get; init; }

    public Settings.AudioSettings? AudioLevels { get; init; }

    public ReplayRecorder? Recorder { get; init; }

    public ReplayPlayer? Player { get; init; }

    public Autopilot.Autopilot? Pilot { get; init; }

    public AutoplayConsole? Autoplay { get; init; }

    /// <summary>A windowed run's host options, the player's settings among them; null for a run without a window.</summary>
    public Desktop.Hosting.DesktopHostOptions? HostOptions { get; init; }

    /// <summary>What the host plays the frames through: the replay, else the recording, else nothing.</summary>
    public IFrameTape? Tape => Player is null ? Recorder : Player;
}
