/*
 * Checks how the game settles on a language and what it reports about it. A request goes to
 * Loc.SetLanguage, which takes a known code as it stands and otherwise asks the device language,
 * here the System field that LocFixture wires into Loc.SystemLanguageOf. FromSystem turns that
 * device language into a code, and SystemLanguages.FromLocale gets a device language from a
 * desktop locale name. The remaining tests cover the Changed event, the order of the language list
 * and the facts tied to each code.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Localisation;

public class LanguageTests : LocFixture
{
    /// <summary>
    /// Codes match exactly, so "EN", " fr", an empty string and null are handled like "auto" and
    /// the device decides. Ukrainian and Belarusian devices get Russian, and a device language
    /// without a translation gets English.
    /// </summary>
    [Theory]
    [InlineData("de", SystemLanguage.Japanese, "de")]
    [InlineData("ru", SystemLanguage.English, "ru")]
    [InlineData("auto", SystemLanguage.Ukrainian, "ru")]
    [InlineData("auto", SystemLanguage.Belarusian, "ru")]
    [InlineData("auto", SystemLanguage.ChineseTraditional, "zh")]
    [InlineData("auto", SystemLanguage.Portuguese, "pt")]
    [InlineData("auto", SystemLanguage.Other, "en")]
    [InlineData("auto", SystemLanguage.Unknown, "en")]
    [InlineData("EN", SystemLanguage.German, "de")]
    [InlineData("", SystemLanguage.Korean, "ko")]
    [InlineData(null, SystemLanguage.Spanish, "es")]
    [InlineData(" fr", SystemLanguage.Italian, "it")]
    public void SetLanguage_takes_a_code_or_asks_the_device(string? asked, SystemLanguage device, string expected)
    {
        // Set before SetLanguage, because the device language is read during that call.
        System = device;
        Loc.SetLanguage(asked);
        Assert.Equal(expected, Loc.Language);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Chinese, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Italian, "it")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Korean, "ko")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.English, "en")]
    public void FromSystem_maps_each_language(SystemLanguage system, string code) =>
        Assert.Equal(code, Loc.FromSystem(system));

    /// <summary>
    /// For Chinese, the region or script picks the variant: TW and Hant give Traditional, CN gives
    /// Simplified, and a bare "zh" stays neutral. The encoding and the "@" suffix do not affect the
    /// result. A real language outside the supported set, such as "hi", is Other, while names that
    /// hold no language are Unknown.
    /// </summary>
    [Theory]
    [InlineData("uk_UA.UTF-8", SystemLanguage.Ukrainian)]
    [InlineData("ru_RU.UTF-8@cyrillic", SystemLanguage.Russian)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("hi_IN.UTF-8", SystemLanguage.Other)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("123", SystemLanguage.Unknown)]
    public void Desktop_locale_names(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));

    [Fact]
    public void Changed_is_raised_once_per_real_change()
    {
        int raised = 0;
        string? seen = null;
        // The handler reads Loc.Language itself, which proves that the new language is already in
        // place when the event is raised.
        Loc.Changed += () => { raised++; seen = Loc.Language; };
        System = SystemLanguage.Russian;

        // Loc starts in Russian and the device is Russian too, so both requests resolve to the
        // current language and must stay silent.
        Loc.SetLanguage("ru");
        Loc.SetLanguage("auto");
        Assert.Equal(0, raised);

        Loc.SetLanguage("de");
        Assert.Equal((1, "de"), (raised, seen));
        Loc.SetLanguage("de");
        Assert.Equal(1, raised);

        // An unknown code falls back to the Russian device, which is a real change from German and
        // so raises the event a second time.
        Loc.SetLanguage("xx");
        Assert.Equal((2, "ru"), (raised, seen));
    }

    /// <summary>
    /// The comparison is by position, so moving a language in the list fails here even if none is
    /// lost.
    /// </summary>
    [Fact]
    public void Languages_in_settings_order() =>
        Assert.Equal(["ru", "en", "de", "es", "fr", "it", "pt", "ja", "ko", "zh"], Loc.Languages);

    [Theory]
    [InlineData("ru", "Русский", false, true)]
    [InlineData("en", "English", false, false)]
    [InlineData("de", "Deutsch", false, true)]
    [InlineData("es", "Español", false, true)]
    [InlineData("fr", "Français", false, true)]
    [InlineData("it", "Italiano", false, true)]
    [InlineData("pt", "Português", false, true)]
    [InlineData("ja", "日本語", true, false)]
    [InlineData("ko", "한국어", true, false)]
    [InlineData("zh", "中文", true, false)]
    public void Per_language_facts(string code, string native, bool cjk, bool comma)
    {
        Loc.SetLanguage(code);
        Assert.Equal(native, Loc.NativeName(code));
        Assert.Equal(cjk, Loc.Cjk);
        // Cjk answers for the current language and IsCjk for a given code; the two must agree once
        // that code is set.
        Assert.Equal(cjk, Loc.IsCjk(code));
        Assert.Equal(comma, Loc.DecimalComma);
        Assert.Equal(code == "ru", Loc.Russian);
        Assert.Equal(code == "en", Loc.English);
    }

    /// <summary>
    /// Names are found by exact code, so "EN" is returned as it came and does not become "English".
    /// </summary>
    [Fact]
    public void NativeName_of_anything_else_is_itself()
    {
        Assert.Equal("auto", Loc.NativeName("auto"));
        Assert.Equal("EN", Loc.NativeName("EN"));
    }
}
