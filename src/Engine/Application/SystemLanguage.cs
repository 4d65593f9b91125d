/*
 * Turns a culture or a POSIX locale string into one of a fixed set of languages. FromLocale
 * reduces the string to a culture name and hands it to FromCulture, which chooses by two-letter
 * language code and leaves Chinese to ChineseScript. Input that names no culture gives Unknown,
 * while a culture whose language is not listed gives Other.
 */
using System.Globalization;

namespace Engine;

/// <summary>The device's language, as the platform reports it.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
    Turkish,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Other,
}

public static class SystemLanguages
{
    /// <summary>Maps a culture ("fr-FR", "zh-Hant", "pt") to a language.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        var name = culture.Name;
        // The invariant culture has an empty name, so it ends here and not in Other.
        if (string.IsNullOrEmpty(name))
            return SystemLanguage.Unknown;
        // Dropping the region lets "fr-FR" and "fr-CA" both match "fr".
        var lang = culture.TwoLetterISOLanguageName;
        return lang switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "tr" => SystemLanguage.Turkish,
            "zh" => ChineseScript(name),
            _ => SystemLanguage.Other,
        };
    }

    /// <summary>From a POSIX locale such as "de_DE.UTF-8"; "C" and "POSIX" give English.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
            return SystemLanguage.Unknown;
        // Cuts the encoding and modifier, then uses the culture separator: "de_DE.UTF-8" becomes
        // "de-DE".
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        // Tested after the cut, so "C.UTF-8" counts as "C" too.
        if (name is "C" or "POSIX")
            return SystemLanguage.English;
        try
        {
            return FromCulture(CultureInfo.GetCultureInfo(name));
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>
    /// Decides by script tag or region in the full name, as the two-letter code is "zh" for both
    /// scripts: "zh-TW" is traditional, "zh-SG" simplified, and a bare "zh" stays Chinese.
    /// </summary>
    private static SystemLanguage ChineseScript(string name)
    {
        if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
            name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
        {
            return SystemLanguage.ChineseTraditional;
        }

        if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) ||
            name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
        {
            return SystemLanguage.ChineseSimplified;
        }

        return SystemLanguage.Chinese;
    }
}
