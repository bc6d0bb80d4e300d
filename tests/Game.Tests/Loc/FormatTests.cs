/*
 * Checks how Loc.F fills a translated template and how Loc.Plural picks a counted form. Tests set
 * up built-in tables through Tables and downloaded texts through Content, choose a language, then
 * compare the finished string. The order matters to the result: the template is found first, and
 * only then are the arguments put in. LocFixture resets Loc and collects log lines of warning
 * level and above in Warnings, which the tests of broken templates count.
 */
using System.Globalization;
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Localisation;

public class FormatTests : LocFixture
{
    const string Template = "Рекорд мира: {0:0.0} м · {1}";

    [Fact]
    public void Fills_the_translated_template_in_the_process_culture()
    {
        // The Japanese value puts {1} before {0}, so the arguments must be matched by index and
        // not by position in the text.
        Tables(("de", Template, "Weltrekord: {0:0.0} m · {1}"), ("ja", Template, "{1} · 世界記録 {0:0.0} m"));
        Loc.SetLanguage("de");
        Assert.Equal("Weltrekord: 12.3 m · Ana", Loc.F(Template, 12.34, "Ana"));
        // Only the culture changes here, not the game language, yet 12.34 turns from "12.3" to
        // "12,3": the decimal sign comes from CurrentCulture. Japanese below keeps the comma for
        // the same reason.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("Weltrekord: 12,3 m · Ana", Loc.F(Template, 12.34, "Ana"));
        Loc.SetLanguage("ja");
        Assert.Equal("Ana · 世界記録 12,3 m", Loc.F(Template, 12.34, "Ana"));
    }

    [Fact]
    public void The_template_is_looked_up_never_the_result()
    {
        // The "5 м" entry is a trap: a look-up of the filled Russian text would show "five"
        // instead of "5 m".
        Tables(("en", "{0} м", "{0} m"), ("en", "5 м", "five"));
        Loc.SetLanguage("en");
        Assert.Equal("5 m", Loc.F("{0} м", 5));
        Assert.Equal("5 км · 07", Loc.F("{0} км · {1:00}", 5, 7));
    }

    /// <summary>
    /// string.Format refuses each of these with two arguments: an index past the last one, an
    /// unclosed brace, a stray closing brace.
    /// </summary>
    [Theory]
    [InlineData("de", "{0} · {1} · {5}")]
    [InlineData("de", "{0} {")]
    [InlineData("de", "}{0}")]
    [InlineData("en", "{2}")]
    public void A_broken_downloaded_template_gives_way_to_the_built_in_one(string language, string broken)
    {
        Tables(("de", Template, "Weltrekord: {0:0.0} m · {1}"), ("en", Template, "World record: {0:0.0} m · {1}"));
        Content.Texts[(language, Template)] = broken;
        Loc.SetLanguage(language);

        var expected = language == "de" ? "Weltrekord: 1.5 m · Ana" : "World record: 1.5 m · Ana";
        Assert.Equal(expected, Loc.F(Template, 1.5, "Ana"));
        // The second call must give the same text without a second warning, so one bad template
        // logs once however often it is shown.
        Assert.Equal(expected, Loc.F(Template, 1.5, "Ana"));
        var line = Assert.Single(Warnings);
        Assert.StartsWith("[Loc] ", line);
    }

    [Fact]
    public void Without_a_built_in_text_the_Russian_template_serves()
    {
        // With empty tables neither German nor English has a text to fall back on, which leaves
        // the key itself as the template.
        Tables();
        Content.Texts[("de", Template)] = "{3}";
        Loc.SetLanguage("de");
        Assert.Equal("Рекорд мира: 2.0 м · Ana", Loc.F(Template, 2, "Ana"));

        Loc.SetLanguage("ru");
        Content.Russian[Template] = "Мировой рекорд {7}";
        Assert.Equal("Рекорд мира: 2.0 м · Ana", Loc.F(Template, 2, "Ana"));
        // Two different broken texts, the German one and the Russian rewording, give one warning
        // each.
        Assert.Equal(2, Warnings.Count);
    }

    [Fact]
    public void Arguments_that_fit_nothing_never_throw()
    {
        Tables(("en", Template, "World record: {0:0.0} m · {1}"));
        Loc.SetLanguage("en");
        // {1} has no argument, so even the built-in template cannot be filled, and it comes back
        // translated but with its items still in place.
        Assert.Equal("World record: {0:0.0} m · {1}", Loc.F(Template, 1.0));
        Assert.Equal("World record: {0:0.0} m · {1}", Loc.F(Template, null));
        Assert.Equal("Без аргументов", Loc.F("Без аргументов", null));
    }

    /// <summary>
    /// Russian goes by the last digits: 21 takes form 0 and 22 form 1, but 11 to 14 and 111 take
    /// form 2. The sign is ignored, French counts 0 as singular, and Japanese has one form.
    /// </summary>
    [Theory]
    [InlineData("ru", new[] { 1, 21, 101, -1 }, 0)]
    [InlineData("ru", new[] { 2, 3, 4, 22, 104, -2 }, 1)]
    [InlineData("ru", new[] { 0, 5, 11, 12, 13, 14, 111, 112 }, 2)]
    [InlineData("en", new[] { 1 }, 0)]
    [InlineData("en", new[] { 0, 2, 21 }, 1)]
    [InlineData("de", new[] { 0, 2, 11 }, 1)]
    [InlineData("fr", new[] { 0, 1 }, 0)]
    [InlineData("fr", new[] { 2, 21 }, 1)]
    [InlineData("ja", new[] { 0, 1, 2, 100 }, 0)]
    public void Counts_take_their_languages_plural_form(string language, int[] counts, int form)
    {
        foreach (var n in counts) Assert.Equal(form, Loc.PluralIndex(language, n));
    }

    [Fact]
    public void A_counted_phrase_fills_the_count_and_falls_back_to_the_last_form()
    {
        const string Forms = "{0} секция|{0} секции|{0} секций";
        Tables(("en", Forms, "{0} section|{0} sections"), ("ja", Forms, "セクション {0}"));
        Assert.Equal("21 секция", Loc.Plural(21, Forms));
        Assert.Equal("12 секций", Loc.Plural(12, Forms));
        Loc.SetLanguage("en");
        Assert.Equal("1 section", Loc.Plural(1, Forms));
        Assert.Equal("3 sections", Loc.Plural(3, Forms));
        Loc.SetLanguage("ja");
        Assert.Equal("セクション 3", Loc.Plural(3, Forms));
        // Nobody translates this phrase and it has no "|", so the key serves as the only form. The
        // count fills {0} and further arguments start at {1}.
        Assert.Equal("мест: 2 · Ana", Loc.Plural(2, "мест: {0} · {1}", "Ana"));
    }
}
