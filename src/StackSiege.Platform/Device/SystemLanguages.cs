/*
 * Turns a culture or locale name into a SystemLanguage by splitting the text and looking up its
 * first subtag in a fixed table. FromCulture only passes the culture's name to FromName, which
 * does the parsing. Chinese is absent from the table because its result depends on the later
 * subtags, which ChineseVariant reads. A blank name or an unlisted code gives Unknown, not an
 * exception.
 */
using System.Globalization;

namespace StackSiege.Platform.Device;

/// <summary>Maps a culture to a <see cref="SystemLanguage"/> from its name alone, so it works without culture data.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys compare without regard to case, so "DE" finds "de". Several codes may lead to one
    /// language: "iw" and "he" both give Hebrew, "in" and "id" both give Indonesian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        return FromName(culture.Name);
    }

    /// <summary>From a culture or locale name such as "de-DE", "zh-Hant-TW" or "pt_BR.UTF-8".</summary>
    public static SystemLanguage FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return SystemLanguage.Unknown;
        // Drops an encoding or modifier before splitting on either separator: "pt_BR.UTF-8"
        // becomes "pt_BR", then "pt" and "BR". Split returns at least one element, so parts[0]
        // exists even when the name starts with a dot.
        var parts = name.Split('.', '@')[0].Split('-', '_');
        var language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
            return ChineseVariant(parts);
        return ByCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    private static SystemLanguage ChineseVariant(string[] parts)
    {
        // Skips the language code and stops at the first subtag that decides, so in "zh-Hant-CN"
        // the script wins over the region and the result is traditional.
        foreach (var part in parts.AsSpan(1))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG" or "CHS":
                    return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO" or "CHT":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        // Reached by plain "zh" and by names whose other subtags are all unrecognised.
        return SystemLanguage.Chinese;
    }
}
