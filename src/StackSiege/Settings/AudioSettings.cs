/*
 * Reads three volume levels from the configuration, all or nothing. TryRead passes each key to
 * TryLevel and stops at the first bad value, so the problem names one setting; absent ones take
 * their defaults.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace StackSiege.Settings;

/// <summary>The "Audio:Master", "Audio:Music" and "Audio:Effects" levels, each a number from 0 to 1.</summary>
public sealed record AudioSettings(float Master, float Music, float Effects)
{
    public const string MasterKey = "Audio:Master";
    public const string MusicKey = "Audio:Music";
    public const string EffectsKey = "Audio:Effects";

    public const float DefaultMaster = 1f;
    public const float DefaultMusic = 0.6f;
    public const float DefaultEffects = 0.8f;

    /// <summary>False with the setting's name and a reason when one holds something other than a number from 0 to 1.</summary>
    public static bool TryRead(IConfiguration settings, out AudioSettings levels, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Set before the checks so that a failure still hands back complete defaults: Master 0.3
        // with Music 2 returns false and levels 1, 0.6, 0.8.
        levels = new AudioSettings(DefaultMaster, DefaultMusic, DefaultEffects);
        problem = null;
        if (!TryLevel(settings, MasterKey, DefaultMaster, out float master, ref problem)
            || !TryLevel(settings, MusicKey, DefaultMusic, out float music, ref problem)
            || !TryLevel(settings, EffectsKey, DefaultEffects, out float effects, ref problem))
            return false;
        levels = new AudioSettings(master, music, effects);
        return true;
    }

    private static bool TryLevel(IConfiguration settings, string key, float fallback, out float level, ref string? problem)
    {
        var text = settings[key];
        level = fallback;
        if (string.IsNullOrWhiteSpace(text))
            return true;
        // The parse overwrites the fallback even when it fails, so level is meaningful only on
        // true. Invariant culture takes 0.5 under any locale and refuses 0,5; NaN parses but fails
        // the range comparisons.
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out level) && level >= 0f && level <= 1f)
            return true;
        problem = $"the setting {key} needs a number from 0 to 1 (such as 0.5), not '{text}'.";
        return false;
    }
}
