using StackSiege.Sdk.Gm.Reporting;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// What <see cref="ZorGm"/>'s static API reads and writes: one set per world, a service of that world,
/// so a second run in the same process starts as a fresh process does.
/// </summary>
internal sealed class ZorGmState
{
    public ZorLog Log = new("ZorGm", DebugLevels.Debug);
    public long PlayerId;
    public int SimulatePlatform;
    public ZorGmGameSettings GameSettings = new();
    public ZorGmPlayerProgress? PlayerProgress;
    public ZorGmReporting? Reporting;
    public ZorGmLiveTune? LiveTune;
    public ZorGmConfig? Config;
    public ZorGm.InitializationStatus Status = ZorGm.InitializationStatus.NotStarted;
    public bool FailedOnce;
    public Dictionary<string, object?> Parameters = new(StringComparer.Ordinal);
    public TimeSpan ServerClientTimeDiff;
    public DateTime ServerTime;
    public string TrackerUrl = string.Empty;
    public ZorRemoteSettingsProvider? RemoteSettings;

    /// <summary>Real seconds of the last handshake a refusal asked for; they come at most every 10 s.</summary>
    public double? LastNewHandshakeAt;
    public Action<Dictionary<string, object?>, ZorGmGameSettings>? Initialized;
    public Action<ZorGm.InitializationStatus>? StatusChanged;
}
