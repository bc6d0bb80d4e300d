/*
 * Checks which text Loc.T shows when several sources hold a key, and what the look-up does with
 * odd input. A test fills the built-in tables, the downloaded texts or both, sets the language and
 * asks for the key. The language's own texts come before English ones, downloaded before built-in
 * within each language, and the Russian key is the last resort. FakeContent.Asked records each
 * language passed to TryText, so tests can also prove that a source was not consulted.
 */
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Localisation;

public class LookupTests : LocFixture
{
    const string Key = "Гора";

    // Which sources hold the key: downloaded text of the language, built-in table of the language,
    // downloaded English, built-in English; and which one T shows ("ru" = the key itself).
    [Theory]
    [InlineData("de", false, false, false, false, "ru")]
    [InlineData("de", false, false, false, true, "en-built")]
    [InlineData("de", false, false, true, false, "en-down")]
    [InlineData("de", false, false, true, true, "en-down")]
    [InlineData("de", false, true, false, false, "lang-built")]
    [InlineData("de", false, true, false, true, "lang-built")]
    [InlineData("de", false, true, true, false, "lang-built")]
    [InlineData("de", false, true, true, true, "lang-built")]
    [InlineData("de", true, false, false, false, "lang-down")]
    [InlineData("de", true, false, false, true, "lang-down")]
    [InlineData("de", true, false, true, false, "lang-down")]
    [InlineData("de", true, false, true, true, "lang-down")]
    [InlineData("de", true, true, false, false, "lang-down")]
    [InlineData("de", true, true, false, true, "lang-down")]
    [InlineData("de", true, true, true, false, "lang-down")]
    [InlineData("de", true, true, true, true, "lang-down")]
    [InlineData("ja", false, true, true, true, "lang-built")]
    [InlineData("ja", false, false, true, true, "en-down")]
    [InlineData("zh", false, false, false, true, "en-built")]
    [InlineData("en", false, false, false, false, "ru")]
    [InlineData("en", false, false, false, true, "en-built")]
    [InlineData("en", false, false, true, false, "en-down")]
    [InlineData("en", false, false, true, true, "en-down")]
    public void Chain_picks_the_first_source_that_holds_the_key(string language, bool langDown, bool langBuilt, bool enDown, bool enBuilt, string expected)
    {
        var entries = new List<(string, string, string)>();
        // For English the language's own sources and the English ones are the same, so the two
        // language flags are ignored and only the English flags fill anything.
        if (langBuilt && language != "en") entries.Add((language, Key, "lang-built"));
        if (enBuilt) entries.Add(("en", Key, "en-built"));
        Tables([.. entries]);
        if (langDown && language != "en") Content.Texts[(language, Key)] = "lang-down";
        if (enDown) Content.Texts[("en", Key)] = "en-down";
        Loc.SetLanguage(language);

        // In the row "de" with built-in German and downloaded English, "lang-built" wins: a
        // downloaded text does not outrank the language's own table. "ru" stands for no source at
        // all, when T returns the key.
        Assert.Equal(expected == "ru" ? Key : expected, Loc.T(Key));
    }

    [Fact]
    public void English_never_consults_another_language()
    {
        // The German texts, built-in and downloaded, are bait: English must show its own "Hill"
        // and ask the content for "en" only.
        Tables(("de", Key, "Berg"), ("en", Key, "Hill"));
        Content.Texts[("de", Key)] = "Berg!";
        Loc.SetLanguage("en");
        Assert.Equal("Hill", Loc.T(Key));
        Assert.All(Content.Asked, l => Assert.Equal("en", l));
    }

    [Fact]
    public void Russian_shows_the_key_or_its_downloaded_rewording()
    {
        Tables(("en", Key, "Hill"));
        // A text filed under "ru" must be ignored, since Russian rewordings come through
        // TryRussian alone. That method does not write to Asked, so the list stays empty.
        Content.Texts[("ru", Key)] = "never asked";
        Assert.Equal(Key, Loc.T(Key));
        // The rewording shows at once, without another SetLanguage, so T must not hold on to its
        // earlier answer.
        Content.Russian[Key] = "Холм";
        Assert.Equal("Холм", Loc.T(Key));
        Assert.Empty(Content.Asked);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_input_comes_back_unchanged(string? text)
    {
        Loc.SetLanguage("de");
        Assert.Equal(text, Loc.T(text!));
        Assert.Equal(text, Loc.Name(text!));
        // F gives an empty string for null too, unlike T and Name, which hand back what they were
        // given.
        Assert.Equal("", Loc.F(text!, 1));
        Assert.Empty(Content.Asked);
    }

    /// <summary>
    /// No Tables call here: the keys come from the game's own tables. The trailing space belongs to
    /// the key "Теперь ", and an ordinary space does not match a no-break one, so near misses come
    /// back untranslated.
    /// </summary>
    [Fact]
    public void Keys_are_exact()
    {
        Loc.SetLanguage("en");
        Assert.Equal("Now: ", Loc.T("Теперь "));
        Assert.Equal("Теперь", Loc.T("Теперь"));
        Assert.Equal("{0:0.0} с", Loc.T("{0:0.0} с"));
        Assert.Equal("{0:0.0}\u00A0s", Loc.T("{0:0.0}\u00A0с"));
    }

    /// <summary>
    /// The downloaded "Werkstatt" must not show. Builtin gives null for an unknown language, a
    /// missing key or a null argument, with no fallback to English.
    /// </summary>
    [Fact]
    public void Builtin_reads_only_the_tables()
    {
        Content.Texts[("de", "Гараж")] = "Werkstatt";
        Assert.Equal("Garage", Loc.Builtin("de", "Гараж"));
        Assert.Null(Loc.Builtin("ru", "Гараж"));
        Assert.Null(Loc.Builtin("xx", "Гараж"));
        Assert.Null(Loc.Builtin("de", "нет такого"));
        Assert.Null(Loc.Builtin("de", null));
        Assert.Null(Loc.Builtin(null, "Гараж"));
        // Russian has no table of its own, because the keys already are the Russian texts.
        Assert.All(Loc.BuiltinKeys(), k => Assert.Null(Loc.Builtin("ru", k)));
    }
}
