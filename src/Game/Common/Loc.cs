using System.Globalization;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Common;

/// <summary>Where translations beyond the built-in tables come from (the downloaded content).</summary>
internal interface ILocContent
{
    bool TryText(string language, string key, out string? text);
    bool TryRussian(string key, out string? text);
}

/// <summary>The game's one translation service. Every text is written in Russian at its call and
/// that Russian text is the key: it comes back in the current language, from the downloaded
/// content, the built-in tables, then English, and at last as the Russian text itself.</summary>
public static class Loc
{
    sealed class DownloadedContent : ILocContent
    {
        public bool TryText(string language, string key, out string? text) => RemoteContent.TryText(language, key, out text);
        public bool TryRussian(string key, out string? text) => RemoteContent.TryRussian(key, out text);
    }

    static Dictionary<string, string> De, Es, Fr, It, Ja, Ko, Pt, Zh;

    /// <summary>The ten language codes, in the order the settings offer them.</summary>
    public static IReadOnlyList<string> Languages { get; } = Array.AsReadOnly(new[] { "ru", "en", "de", "es", "fr", "it", "pt", "ja", "ko", "zh" });

    /// <summary>The current language code; "ru" until the first <see cref="SetLanguage"/>.</summary>
    public static string Language { get; private set; } = "ru";

    /// <summary>Raised once, after the change, whenever <see cref="SetLanguage"/> really changes the language.</summary>
    public static event Action? Changed;

    static Dictionary<string, string> En;

    static readonly ILocContent downloaded = new DownloadedContent();

    /// <summary>The translations beyond the built-in tables; tests swap in their own.</summary>
    internal static ILocContent Content { get; set; } = downloaded;

    /// <summary>The device's current system language; tests pin it.</summary>
    internal static Func<SystemLanguage> SystemLanguageOf { get; set; } = SystemLanguages.Current;

    // Templates whose translation did not fit its arguments: each is reported once.
    static readonly HashSet<string> badTemplates = new(StringComparer.Ordinal);

    static readonly Dictionary<string, Dictionary<string, string>> builtinTables = LocTables.Build(LocTables.AllRows());

    static Loc()
    {
        (De, Es, Fr, It, Ja, Ko, Pt, Zh, En) = (builtinTables["de"], builtinTables["es"], builtinTables["fr"], builtinTables["it"],
            builtinTables["ja"], builtinTables["ko"], builtinTables["pt"], builtinTables["zh"], builtinTables["en"]);
    }

    public static bool Russian => Language == "ru";
    public static bool English => Language == "en";
    public static bool Cjk => IsCjk(Language);
    public static bool IsCjk(string? language) => language is "ja" or "zh" or "ko";

    /// <summary>Whether one-decimal numbers of the screens take a comma in the current language.</summary>
    public static bool DecimalComma => Language is "ru" or "de" or "es" or "fr" or "it" or "pt";

    /// <summary>The text of a Russian source text in the current language.</summary>
    public static string T(string ru)
    {
        if (string.IsNullOrEmpty(ru)) return ru;
        if (Language == "ru") return Content.TryRussian(ru, out var renamed) && renamed != null ? renamed : ru;
        return TryTranslate(ru, out var text) ? text! : ru;
    }

    /// <summary>The translated template filled with the arguments. A downloaded template whose format
    /// items do not fit the arguments gives way to the built-in one (or the Russian one), so a bad
    /// download never breaks a screen; each such template is logged once.</summary>
    public static string F(string ruTemplate, params object?[]? args)
    {
        if (string.IsNullOrEmpty(ruTemplate)) return "";
        args ??= [];
        var template = T(ruTemplate);
        if (TryFormat(template, args, out var result)) return result;
        Report(template, ruTemplate);
        var builtin = Language == "ru" ? ruTemplate : Builtin(Language, ruTemplate) ?? En.GetValueOrDefault(ruTemplate) ?? ruTemplate;
        if (builtin != template && TryFormat(builtin, args, out result)) return result;
        if (ruTemplate != template && ruTemplate != builtin && TryFormat(ruTemplate, args, out result)) return result;
        return template;
    }

    static bool TryFormat(string template, object?[] args, out string result)
    {
        try
        {
            result = string.Format(template, args);
            return true;
        }
        catch (FormatException)
        {
            result = "";
            return false;
        }
    }

    static void Report(string template, string ruTemplate)
    {
        if (!badTemplates.Add(template)) return;
        Log.Warn($"[Loc] template does not fit its arguments, using the built-in one: \"{template}\" (for \"{ruTemplate}\", language {Language})");
    }

    /// <summary>A counted phrase in the current language: the key holds the Russian forms for one,
    /// few and many ("{0} секция|{0} секции|{0} секций"), each table its language's forms joined the
    /// same way (English two, Japanese one). The form is picked by the language's own rule and filled
    /// with the count and the further arguments.</summary>
    public static string Plural(int count, string ruForms, params object?[]? args)
    {
        var forms = T(ruForms).Split('|');
        var form = forms[Math.Min(PluralIndex(Language, count), forms.Length - 1)];
        var all = new object?[1 + (args?.Length ?? 0)];
        all[0] = count;
        args?.CopyTo(all, 1);
        return TryFormat(form, all, out var text) ? text : form;
    }

    /// <summary>Which of a language's plural forms a count takes (0 the first).</summary>
    public static int PluralIndex(string language, int count)
    {
        long n = Math.Abs((long)count);
        return language switch
        {
            "ru" => n % 10 == 1 && n % 100 != 11 ? 0 : n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14 ? 1 : 2,
            // French and Brazilian Portuguese count zero as singular
            "fr" or "pt" => n <= 1 ? 0 : 1,
            "ja" or "ko" or "zh" => 0,
            _ => n == 1 ? 0 : 1,
        };
    }

    /// <summary>A mountain name in the current language. A composite name (parts joined by " · ",
    /// lists by ", ", pieces by " — ") that no source holds whole is translated piece by piece.</summary>
    public static string Name(string ru)
    {
        if (string.IsNullOrEmpty(ru)) return ru;
        if (Language == "ru") return Content.TryRussian(ru, out var renamed) && renamed != null ? renamed : ru;
        if (TryTranslate(ru, out var whole)) return whole!;
        var listSeparator = Language is "ja" or "zh" ? "、" : ", ";
        return string.Join(" · ", ru.Split(" · ").Select(part =>
            string.Join(listSeparator, part.Split(", ").Select(element =>
                string.Join(" — ", element.Split(" — ").Select(piece => TryTranslate(piece, out var t) ? t : piece))))));
    }

    /// <summary>A language's name in that language; any other string comes back unchanged.</summary>
    public static string NativeName(string language) => language switch
    {
        "ru" => "Русский",
        "en" => "English",
        "de" => "Deutsch",
        "es" => "Español",
        "fr" => "Français",
        "it" => "Italiano",
        "pt" => "Português",
        "ja" => "日本語",
        "ko" => "한국어",
        "zh" => "中文",
        _ => language,
    };

    /// <summary>Applies a language code; anything that is not one of <see cref="Languages"/> ("auto",
    /// empty, none, "EN") picks the language from the device.</summary>
    public static void SetLanguage(string? language)
    {
        var code = language != null && Languages.Contains(language) ? language : FromSystem(SystemLanguageOf());
        if (code == Language) return;
        Language = code;
        Changed?.Invoke();
    }

    /// <summary>The code for a device's system language: its own where the game has it, Russian for
    /// the neighbouring languages, English for every other.</summary>
    public static string FromSystem(SystemLanguage system) => system switch
    {
        SystemLanguage.Russian or SystemLanguage.Belarusian or SystemLanguage.Ukrainian => "ru",
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "zh",
        SystemLanguage.French => "fr",
        SystemLanguage.German => "de",
        SystemLanguage.Italian => "it",
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.Portuguese => "pt",
        SystemLanguage.Spanish => "es",
        _ => "en",
    };

    /// <summary>The built-in table's text, or none when the language has no table or lacks the key.</summary>
    public static string? Builtin(string? language, string? ru) =>
        ru != null && Dict(language) is { } table && table.TryGetValue(ru, out var text) ? text : null;

    /// <summary>The keys of the built-in tables.</summary>
    public static IReadOnlyCollection<string> BuiltinKeys() => En.Keys;

    static bool TryTranslate(string ru, out string? text)
    {
        var language = Language;
        if (language != "en")
        {
            if (Content.TryText(language, ru, out text) && text != null) return true;
            if (Dict(language) is { } table && table.TryGetValue(ru, out text)) return true;
        }
        if (Content.TryText("en", ru, out text) && text != null) return true;
        return En.TryGetValue(ru, out text);
    }

    static Dictionary<string, string>? Dict(string? language) => language switch
    {
        "de" => De,
        "es" => Es,
        "fr" => Fr,
        "it" => It,
        "ja" => Ja,
        "ko" => Ko,
        "pt" => Pt,
        "zh" => Zh,
        "en" => En,
        _ => null,
    };

    /// <summary>Puts the service back as it starts (Russian, the downloaded content, the device's
    /// language, the built-in tables), for tests that change it.</summary>
    internal static void ResetForTests()
    {
        Language = "ru";
        Content = downloaded;
        SystemLanguageOf = SystemLanguages.Current;
        badTemplates.Clear();
        Changed = null;
        UseTables(builtinTables);
    }

    /// <summary>Replaces the built-in tables (tests of the look-up order).</summary>
    internal static void UseTables(IReadOnlyDictionary<string, Dictionary<string, string>> tables)
    {
        Dictionary<string, string> Of(string c) => tables.TryGetValue(c, out var t) ? t : new(StringComparer.Ordinal);
        (De, Es, Fr, It, Ja, Ko, Pt, Zh, En) = (Of("de"), Of("es"), Of("fr"), Of("it"), Of("ja"), Of("ko"), Of("pt"), Of("zh"), Of("en"));
    }
}
