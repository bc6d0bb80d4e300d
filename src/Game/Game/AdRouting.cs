using System.Collections.Frozen;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Game;

/// <summary>The player's country, as an upper-case two-letter code, and the test of a country against a list.</summary>
public static class AdRouting
{
    public const string PrefCountry = "th_ad_country";
    public const string CountryVariable = "TH_AD_COUNTRY";

    public static readonly IReadOnlyDictionary<string, string> Alpha3 = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["RUS"] = "RU", ["BLR"] = "BY", ["KAZ"] = "KZ", ["UZB"] = "UZ", ["KGZ"] = "KG", ["ARM"] = "AM", ["AZE"] = "AZ",
        ["TJK"] = "TJ", ["TKM"] = "TM", ["MDA"] = "MD", ["UKR"] = "UA", ["GEO"] = "GE", ["MNG"] = "MN", ["SRB"] = "RS",
        ["TUR"] = "TR", ["USA"] = "US", ["GBR"] = "GB", ["DEU"] = "DE", ["FRA"] = "FR", ["POL"] = "PL", ["LTU"] = "LT",
        ["LVA"] = "LV", ["EST"] = "EE", ["ISR"] = "IL", ["CHN"] = "CN", ["IND"] = "IN", ["BRA"] = "BR", ["CAN"] = "CA",
        ["AUS"] = "AU", ["JPN"] = "JP", ["KOR"] = "KR", ["ESP"] = "ES", ["ITA"] = "IT", ["NLD"] = "NL", ["CZE"] = "CZ",
        ["ARE"] = "AE", ["IDN"] = "ID", ["MEX"] = "MX", ["VNM"] = "VN", ["THA"] = "TH",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    static readonly char[] Separators = { ',', ' ', ';' };
    static string? country;

    /// <summary>Where the cached country came from: "env", "cache" or "locale"; empty before the first look.</summary>
    public static string CountrySource { get; private set; } = "";

    /// <summary>The stored preferences the country is remembered in; the game root hands in its own.</summary>
    public static Func<string, string?> ReadPreference = _ => null;

    /// <summary>The system locale's country; empty when it names none.</summary>
    public static Func<string> LocaleCountry = () =>
    {
        try
        {
            var name = System.Globalization.CultureInfo.CurrentCulture.Name;
            int dash = name.LastIndexOf('-');
            return dash >= 0 ? name[(dash + 1)..] : "";
        }
        catch
        {
            return "";
        }
    };

    public static string Normalize(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return "";
        var c = code.Trim().ToUpperInvariant();
        return c.Length == 3 && Alpha3.TryGetValue(c, out var two) ? two : c;
    }

    public static bool InList(string? country, string? list)
    {
        var c = Normalize(country);
        if (c.Length == 0 || string.IsNullOrEmpty(list)) return false;
        foreach (var piece in list.Split(Separators, StringSplitOptions.RemoveEmptyEntries))
            if (Normalize(piece) == c) return true;
        return false;
    }

    /// <summary>
    /// The player's country, found once per run: the environment's override, else the one the
    /// phone last reported, else the locale's. A desktop has no telephony to ask.
    /// </summary>
    public static string Country()
    {
        if (country != null) return country;
        var env = Environment.GetEnvironmentVariable(CountryVariable);
        if (!string.IsNullOrEmpty(env)) return Set(env, "env");
        string? stored = null;
        try { stored = ReadPreference(PrefCountry); }
        catch (Exception e) { Log.Info("[Ads] страна: " + e.Message); }
        if (!string.IsNullOrEmpty(stored)) return Set(stored, "cache");
        return Set(LocaleCountry(), "locale");
    }

    static string Set(string? c, string source)
    {
        country = Normalize(c);
        CountrySource = source;
        return country;
    }

    public static void ResetCache()
    {
        country = null;
        CountrySource = "";
    }
}
