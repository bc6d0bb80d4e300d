using System.Globalization;

namespace Tarnhollow.Engine.Platform;

/// <summary>The device's system language, as far as the game cares to tell them apart.</summary>
public enum SystemLanguage
{
    Unknown,
    Other,
    English,
    Russian,
    Belarusian,
    Ukrainian,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Spanish,
}

public static class SystemLanguages
{
    /// <summary>The system language of this machine: on desktop the POSIX locale of the environment
    /// (LC_ALL, then LC_MESSAGES, then LANG), else the runtime's UI culture.</summary>
    public static SystemLanguage Current() => FromLocale(EnvironmentLocale() ?? CultureInfo.CurrentUICulture.Name);

    /// <summary>The first set of LC_ALL, LC_MESSAGES and LANG ("uk_UA.UTF-8"), or null.</summary>
    public static string? EnvironmentLocale()
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v)) return v;
        }
        return null;
    }

    /// <summary>A locale name ("uk_UA.UTF-8", "zh-Hant-TW", "de") to a system language; "C", "POSIX"
    /// and anything unreadable give Unknown, a readable language outside the list gives Other.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var lang = parts[0].ToLowerInvariant();
        if (lang is "c" or "posix") return SystemLanguage.Unknown;
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetterLower)) return SystemLanguage.Unknown;
        return lang switch
        {
            "en" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "be" => SystemLanguage.Belarusian,
            "uk" => SystemLanguage.Ukrainian,
            "zh" => ChineseOf(parts),
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "es" => SystemLanguage.Spanish,
            _ => SystemLanguage.Other,
        };
    }

    static SystemLanguage ChineseOf(string[] parts)
    {
        foreach (var p in parts.Skip(1))
        {
            switch (p.ToUpperInvariant())
            {
                case "HANT" or "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
                case "HANS" or "CN" or "SG": return SystemLanguage.ChineseSimplified;
            }
        }
        return SystemLanguage.Chinese;
    }
}
