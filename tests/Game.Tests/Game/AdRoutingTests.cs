/*
 * Checks how a country code is found and turned into the ad network to use first. Country can be
 * answered by an environment variable, the SIM, the mobile network, a stored preference or the
 * locale; it remembers the answer and names its source in CountrySource. Primary then matches a
 * code against a list. AdRouting holds this state statically, so AdsFixture clears it before and
 * after a test and supplies the fake phone.
 */
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Game;

public class AdRoutingTests : AdsFixture
{
    /// <summary>
    /// Known three-letter codes shrink to two letters, others such as fin are just put in capitals,
    /// and null or blanks give an empty string.
    /// </summary>
    [Theory]
    [InlineData(" rus ", "RU")]
    [InlineData("usa", "US")]
    [InlineData("fin", "FIN")]
    [InlineData("u", "U")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    [InlineData("de", "DE")]
    public void Normalize(string? code, string expected) => Assert.Equal(expected, AdRouting.Normalize(code));

    /// <summary>
    /// List entries are normalised like the country, so BLR in the list matches BY. Spaces, commas
    /// and semicolons separate entries, and separators alone match nothing.
    /// </summary>
    [Theory]
    [InlineData("", "RU", false)]
    [InlineData("RU", "", false)]
    [InlineData("Rus", "kz ru", true)]
    [InlineData("RU", ", ;", false)]
    [InlineData("RU", "ru; BLR,kz", true)]
    [InlineData("BY", "ru; BLR,kz", true)]
    [InlineData("kaz", "ru; BLR,kz", true)]
    [InlineData("UA", "ru; BLR,kz", false)]
    public void InList(string country, string list, bool expected) => Assert.Equal(expected, AdRouting.InList(country, list));

    /// <summary>
    /// An empty country goes to yandex with or without a list; a known one outside the list goes to
    /// levelplay.
    /// </summary>
    [Theory]
    [InlineData("", "", "yandex")]
    [InlineData("", "DE", "yandex")]
    [InlineData("de", "RU,BY", "levelplay")]
    [InlineData("BLR", "RU,BY", "yandex")]
    public void Primary(string country, string list, string expected) => Assert.Equal(expected, AdRouting.Primary(country, list));

    // SIM, network, stored preference, locale → country, source, what is stored afterwards
    [Theory]
    [InlineData("kz", "", "", "en-US", "KZ", "sim", "KZ")]
    [InlineData("", "by", "", "en-US", "BY", "network", "BY")]
    [InlineData("", "", "kz", "en-US", "KZ", "cache", "kz")]
    [InlineData("", "", "", "de-DE", "DE", "locale", "")]
    [InlineData("", "", "", "zh-Hans-CN", "CN", "locale", "")]
    [InlineData("", "", "", "ru", "", "locale", "")]
    public void TheCountryComesFromTheFirstSourceThatKnowsIt(string sim, string network, string stored, string locale, string country, string source, string after)
    {
        Phone.Sim = sim;
        Phone.Network = network;
        Phone.LocaleTag = locale;
        if (stored.Length > 0) Prefs.SetString(AdRouting.PrefCountry, stored);
        Assert.Equal(country, AdRouting.Country());
        Assert.Equal(source, AdRouting.CountrySource);
        // SIM and network answers are stored normalised, a stored kz is left as it was, and a
        // locale guess is not stored. A bare ru has no region, so the country is empty though the
        // source reads locale.
        Assert.Equal(after, Prefs.GetString(AdRouting.PrefCountry));
    }

    [Fact]
    public void TheEnvironmentForcesAnyCountryAndStoresNothing()
    {
        Phone.Sim = "ru";
        Environment.SetEnvironmentVariable(AdRouting.CountryVariable, "deu");
        Assert.Equal("DE", AdRouting.Country());
        Assert.Equal("env", AdRouting.CountrySource);
        Assert.False(Prefs.HasKey(AdRouting.PrefCountry));
        // Asked counts SIM reads, so zero shows that the variable wins before the SIM is
        // consulted.
        Assert.Equal(0, Phone.Asked);
    }

    [Fact]
    public void AnEmptyCountryIsKeptAndNeverAskedAgain()
    {
        // The fake's default locale, en, has no region. The empty answer is remembered too, so the
        // SIM set below goes unseen until ResetCache.
        Assert.Equal("", AdRouting.Country());
        Assert.Equal(1, Phone.Asked);
        Phone.Sim = "kz";
        Assert.Equal("", AdRouting.Country());
        Assert.Equal(1, Phone.Asked);
        AdRouting.ResetCache();
        Assert.Equal("", AdRouting.CountrySource);
        Assert.Equal("KZ", AdRouting.Country());
    }

    [Fact]
    public void AThrowingPhoneWarnsOnceAndFallsBack()
    {
        Phone.Throw = true;
        Phone.LocaleTag = "fr-FR";
        Assert.Equal("FR", AdRouting.Country());
        Assert.Equal(["[Ads] страна: no telephony"], Lines);
    }

    [Fact]
    public void OnTheDesktopTheLocaleOfTheEnvironmentGivesTheCountry()
    {
        string?[] names = ["LC_ALL", "LC_MESSAGES", "LANG"];
        var old = names.Select(n => Environment.GetEnvironmentVariable(n!)).ToArray();
        try
        {
            // Cleared so that LANG decides; the variables belong to the whole process, hence the
            // restore in finally.
            Environment.SetEnvironmentVariable("LC_ALL", null);
            Environment.SetEnvironmentVariable("LC_MESSAGES", null);
            Environment.SetEnvironmentVariable("LANG", "de_DE.UTF-8");
            NativeBridge.Current = new DesktopBridge();
            Assert.Equal("DE", AdRouting.Country());
            Assert.Equal("locale", AdRouting.CountrySource);
        }
        finally
        {
            for (int i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i]!, old[i]);
        }
    }
}
