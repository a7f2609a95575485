/*
 * Filters a component's log lines and hands them to the platform log. Each level method checks the
 * instance's own DebugLevel and the switch shared by the current world, then builds its text with
 * Compose. OffTerminal is read afresh for each line, so muting the terminal takes effect
 * immediately.
 */
using PlatformLog = StackSiege.Platform.Logging.Debug;

namespace StackSiege.Sdk.Log;

/// <summary>
/// The GM client's per-component logger. Silent until <see cref="IsDebugModeOn"/> is switched on,
/// so a build without the GM controller never prints the client's lines.
/// </summary>
public class ZorLog
{
    /// <summary>The current world's switch; off outside a world, where nothing of the client prints.</summary>
    public static bool IsDebugModeOn
    {
        get => SdkWorld.Find<DebugSwitch>()?.IsOn == true;
        // Needs a current world: Get makes the record on first use and throws outside a world,
        // while the getter's Find merely yields false.
        set => SdkWorld.Get<DebugSwitch>().IsOn = value;
    }

    public DebugLevels DebugLevel;

    private string _componentName;

    public ZorLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : string.Format("[{0}] ", _componentName);
        set => _componentName = value;
    }

    public void Debug(string? log, string? prefix)
    {
        if (DebugLevel > DebugLevels.Debug || !IsDebugModeOn)
            return;
        // Goes out at Warning level, so only the "[DEBUG] " tag tells it from a real warning.
        PlatformLog.Write(LogLevel.Warning, "[DEBUG] " + Compose(log, prefix), OffTerminal.IsOnNow);
    }

    public void Info(string? log, string? prefix)
    {
        if (DebugLevel > DebugLevels.Info || !IsDebugModeOn)
            return;
        PlatformLog.Write(LogLevel.Info, Compose(log, prefix), OffTerminal.IsOnNow);
    }

    public void Warning(string? log, string? prefix)
    {
        if (DebugLevel > DebugLevels.Warning || !IsDebugModeOn)
            return;
        PlatformLog.Write(LogLevel.Warning, Compose(log, prefix), OffTerminal.IsOnNow);
    }

    public void Error(string? log, string? prefix)
    {
        if (DebugLevel > DebugLevels.Error || !IsDebugModeOn)
            return;
        PlatformLog.Write(LogLevel.Error, Compose(log, prefix), OffTerminal.IsOnNow);
    }

    private string Compose(string? log, string? prefix)
    {
        var part = string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]";
        // Component "ZorGm", prefix "Init" and log "ready" give "[ZorGm] [Init]: ready"; with no
        // prefix the result is "[ZorGm] : ready".
        return ComponentName + part + ": " + (log ?? string.Empty);
    }
}

internal sealed class DebugSwitch
{
    public bool IsOn;
}
