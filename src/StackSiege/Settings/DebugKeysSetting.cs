using Microsoft.Extensions.Configuration;

namespace StackSiege.Settings;

/// <summary>The "Game:DebugKeys" setting, the lasting form of --debug-keys (true or false; absent is false).</summary>
public static class DebugKeysSetting
{
    public const string Key = "Game:DebugKeys";

    /// <summary>False with a reason when the setting holds something other than true or false.</summary>
    public static bool TryRead(IConfiguration settings, out bool enabled, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        problem = null;
        var text = settings[Key];
        if (string.IsNullOrWhiteSpace(text))
        {
            enabled = false;
            return true;
        }
        if (bool.TryParse(text.Trim(), out enabled))
            return true;
        problem = $"the setting {Key} needs true or false, not '{text}'.";
        return false;
    }
}
