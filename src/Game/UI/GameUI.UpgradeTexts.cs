using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;

namespace Tarnhollow.UI;

// the small text functions the menu, the garage and the bike tab share
public sealed partial class GameUI
{
    /// <summary>One decimal, with a comma in the languages that write one.</summary>
    public static string Decimal1(float v)
    {
        var text = v.ToString("0.0", CultureInfo.InvariantCulture);
        return Loc.DecimalComma ? text.Replace('.', ',') : text;
    }

    /// <summary>The engine's capacity, with its untranslated suffix ("Race", "Factory") when it has one.</summary>
    public static string EngineCc(BikeCatalog.EngineSpec spec)
    {
        var cc = Loc.F("{0}\u00a0см³", spec.Cc);
        return string.IsNullOrEmpty(spec.Suffix) ? cc : cc + " " + spec.Suffix;
    }

    public static string EngineSpecText(BikeCatalog.EngineSpec spec) =>
        Loc.F("{0} · {1}\u00a0л.с.", EngineCc(spec), spec.Hp);

    /// <summary>The stock config of the bike with the fitted levels and one type at the given level; the fitted levels stay as they are.</summary>
    public static BikeConfig ConfigAt(BikeCatalog.Entry entry, BikeUpgrades active, UpgradeType type, int level)
    {
        var at = active.Clone();
        at.Set(type, level);
        return at.Apply(BikeCatalog.Stock(entry));
    }

    /// <summary>Front travel in mm, and "/rear" when the rear differs.</summary>
    public static string TravelText(BikeConfig config)
    {
        UpgradeParts.TravelMm(config, out int front, out int rear);
        var f = front.ToString(CultureInfo.InvariantCulture);
        return rear == front ? f : f + "/" + rear.ToString(CultureInfo.InvariantCulture);
    }

    static int Kg(BikeConfig config) => (int)MathF.Round(config.bikeMass, MidpointRounding.ToEven);

    /// <summary>Mass, travel and top speed of the bike as fitted.</summary>
    public static string BikeStatsText(BikeCatalog.Entry entry, BikeUpgrades active)
    {
        var config = active.Apply(BikeCatalog.Stock(entry));
        return Loc.F("{0}\u00a0кг · ход {1}\u00a0мм · {2}\u00a0км/ч", Kg(config), TravelText(config), UpgradeParts.TopSpeedKmh(config));
    }

    /// <summary>The short text of a level: a chip of the strip, the line of a card.</summary>
    public static string StepText(BikeCatalog.Entry entry, BikeUpgrades active, UpgradeType type, int level)
    {
        switch (type)
        {
            case UpgradeType.Engine:
            {
                var e = BikeCatalog.Engine(entry, level);
                var cc = e.Cc.ToString(CultureInfo.InvariantCulture);
                if (!string.IsNullOrEmpty(e.Suffix)) cc += e.Suffix[0];
                return cc + "·" + e.Hp.ToString(CultureInfo.InvariantCulture);
            }
            case UpgradeType.Weight: return Loc.F("{0}\u00a0кг", Kg(ConfigAt(entry, active, UpgradeType.Weight, level)));
            case UpgradeType.Suspension: return Loc.F("{0}\u00a0мм", TravelText(ConfigAt(entry, active, UpgradeType.Suspension, level)));
            default: return Loc.T(UpgradeParts.ShortPart(type, level));
        }
    }

    /// <summary>The long text of a level: the part and the figure it gives.</summary>
    public static string PartText(BikeCatalog.Entry entry, BikeUpgrades active, UpgradeType type, int level)
    {
        if (type == UpgradeType.Engine) return EngineSpecText(BikeCatalog.Engine(entry, level));
        var p = Loc.T(UpgradeParts.Part(type, level));
        var config = ConfigAt(entry, active, type, level);
        return type switch
        {
            UpgradeType.Tires => Loc.F("{0} · {1}\u00a0бар", p, Decimal1(UpgradeParts.TirePressure(level))),
            UpgradeType.Suspension => Loc.F("{0} · ход {1}\u00a0мм", p, TravelText(config)),
            UpgradeType.Gearing => Loc.F("{0} · макс. {1}\u00a0км/ч", p, UpgradeParts.TopSpeedKmh(config)),
            UpgradeType.Weight => Loc.F("{0} · {1}\u00a0кг", p, Kg(config)),
            _ => p,
        };
    }
}
