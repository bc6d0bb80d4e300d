/*
 * Picks which of two rewarded-video networks a country asks first, and holds the ad unit ids.
 * Country() tries the environment variable, the SIM, the mobile network, the stored preference and
 * then the locale, and keeps its answer in static state until ResetCache(). Normalize() brings
 * codes to one form, so InList() and Primary() can compare a country with a hand-written list.
 * AdsConfig takes its ids from assembly metadata, with the demo ids as fallback.
 */
using System.Reflection;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game;

/// <summary>The player's country, and which rewarded-video network a country asks first.</summary>
public static class AdRouting
{
    public const string Yandex = "yandex", LevelPlay = "levelplay";
    public const string DefaultYandexCountries = "RU,BY,KZ,UZ,KG,AM,AZ,TJ,TM,MD";
    public const string DefaultLevelPlaySkipCountries = "CN";
    public const string PrefCountry = "th_ad_country";
    public const string CountryVariable = "TH_AD_COUNTRY";

    /// <summary>
    /// Keys are matched by exact case, which works because Normalize upper-cases before the lookup.
    /// A three-letter code missing here passes through unchanged, so a list must then spell it the
    /// same way.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Alpha3 = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["RUS"] = "RU", ["BLR"] = "BY", ["KAZ"] = "KZ", ["UZB"] = "UZ", ["KGZ"] = "KG", ["ARM"] = "AM", ["AZE"] = "AZ", ["TJK"] = "TJ",
        ["TKM"] = "TM", ["MDA"] = "MD", ["UKR"] = "UA", ["GEO"] = "GE", ["MNG"] = "MN", ["SRB"] = "RS", ["TUR"] = "TR", ["USA"] = "US",
        ["GBR"] = "GB", ["DEU"] = "DE", ["FRA"] = "FR", ["POL"] = "PL", ["LTU"] = "LT", ["LVA"] = "LV", ["EST"] = "EE", ["ISR"] = "IL",
        ["CHN"] = "CN", ["IND"] = "IN", ["BRA"] = "BR", ["CAN"] = "CA", ["AUS"] = "AU", ["JPN"] = "JP", ["KOR"] = "KR", ["ESP"] = "ES",
        ["ITA"] = "IT", ["NLD"] = "NL", ["CZE"] = "CZ", ["ARE"] = "AE", ["IDN"] = "ID", ["MEX"] = "MX", ["VNM"] = "VN", ["THA"] = "TH",
    };

    static readonly char[] separators = { ',', ' ', ';' };
    static string? country;

    /// <summary>Where the cached country came from: "env", "sim", "network", "cache" or "locale"; empty before the first search.</summary>
    public static string CountrySource { get; private set; } = "";

    public static string Normalize(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return "";
        var c = code.Trim().ToUpperInvariant();
        // " rus " becomes "RU" and "de" becomes "DE"; a code of another length is only trimmed and
        // upper-cased, not checked.
        return c.Length == 3 && Alpha3.TryGetValue(c, out var two) ? two : c;
    }

    public static bool InList(string? country, string? list)
    {
        var c = Normalize(country);
        if (c.Length == 0 || string.IsNullOrEmpty(list)) return false;
        // Pieces are normalised as well, so "RU, blr;KZ" matches "BY".
        foreach (var piece in list.Split(separators, StringSplitOptions.RemoveEmptyEntries))
            if (Normalize(piece) == c) return true;
        return false;
    }

    /// <summary>
    /// An unknown country goes to Yandex whatever the list holds; a known country with an empty
    /// list goes to LevelPlay.
    /// </summary>
    public static string Primary(string? country, string? yandexCountries) =>
        Normalize(country).Length == 0 || InList(country, yandexCountries) ? Yandex : LevelPlay;

    /// <summary>The player's country, searched once a process (an empty answer is kept too); never null.</summary>
    public static string Country()
    {
        // Null means not searched yet, while an empty string is a finished search that found
        // nothing and is not repeated.
        if (country != null) return country;
        var forced = Environment.GetEnvironmentVariable(CountryVariable);
        // Goes through Set and not Remember, so a forced country never reaches the stored
        // preference and cannot come back as "cache" in a later run.
        if (!string.IsNullOrEmpty(forced)) return Set(forced, "env");
        // A failure in the bridge, or in saving the answer, is only logged; the search then goes
        // on with the stored country.
        try
        {
            var phone = NativeBridge.Current;
            var sim = phone.SimCountry;
            if (!string.IsNullOrEmpty(sim)) return Remember(sim, "sim");
            var network = phone.NetworkCountry;
            if (!string.IsNullOrEmpty(network)) return Remember(network, "network");
        }
        catch (Exception e)
        {
            Log.Warn("[Ads] страна: " + e.Message);
        }
        var stored = Prefs.GetString(PrefCountry);
        if (!string.IsNullOrEmpty(stored)) return Set(stored, "cache");
        // The locale is a guess, so it is not stored; only SIM and network answers are.
        return Set(LocaleCountry(), "locale");
    }

    /// <summary>Forgets the country, so that the next call searches again.</summary>
    public static void ResetCache()
    {
        country = null;
        CountrySource = "";
    }

    static string Remember(string c, string source)
    {
        Prefs.SetString(PrefCountry, Normalize(c));
        Prefs.Save();
        return Set(c, source);
    }

    static string Set(string c, string source)
    {
        country = Normalize(c);
        CountrySource = source;
        return country;
    }

    // "de-DE" → "DE", "zh-Hans-CN" → "CN", "ru" → ""
    static string LocaleCountry()
    {
        try
        {
            var parts = (NativeBridge.Current.Locale ?? "").Split('-', '_');
            // Starts at 1 because the first part is the language. Three digits also count as a
            // region: "es-419" gives "419", which Normalize leaves as it is.
            for (int i = 1; i < parts.Length; i++)
                if (parts[i].Length == 2 || (parts[i].Length == 3 && parts[i].All(char.IsAsciiDigit))) return parts[i];
            return "";
        }
        catch (Exception)
        {
            return "";
        }
    }
}

/// <summary>The rewarded ad unit ids, settings of the build; the desktop ships the networks' demo ids.</summary>
public static class AdsConfig
{
    public const string DemoAndroidUnitId = "demo-rewarded-yandex", DemoIosUnitId = "demo-rewarded-yandex";

    public static string AndroidUnitId { get; internal set; } = Setting("AdUnitAndroid") ?? DemoAndroidUnitId;
    public static string IosUnitId { get; internal set; } = Setting("AdUnitIos") ?? DemoIosUnitId;

    /// <summary>Either id is a networks' test id ("demo-…").</summary>
    public static bool UsingTestIds =>
        AndroidUnitId.StartsWith("demo-", StringComparison.Ordinal) || IosUnitId.StartsWith("demo-", StringComparison.Ordinal);

    /// <summary>The id of the platform the game runs on (the desktop stands in for Android).</summary>
    public static string UnitId => AndroidUnitId;

    /// <summary>
    /// An empty value counts as missing and gives null, so the ?? at the callers falls back to the
    /// demo id.
    /// </summary>
    internal static string? Setting(string key)
    {
        var v = typeof(AdsConfig).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
