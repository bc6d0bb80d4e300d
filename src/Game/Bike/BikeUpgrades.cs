/*
 * Holds a bike's upgrade levels, prices the next level and turns a stock configuration into an
 * upgraded one. Levels run from 1, which is stock, to a top that MaxLevel sets per type; Set and
 * ClampLevels store clamped levels, while Apply clamps its own copies in case the fields hold
 * something else. Apply works on a clone, and its result can go to UpgradeParts.TravelMm and
 * TopSpeedKmh for display. The part tables in UpgradeParts are looked up by the same levels and
 * have no effect on the physics.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

public enum UpgradeType { Engine = 0, Clutch = 1, Tires = 2, Suspension = 3, Gearing = 4, Weight = 5 }

/// <summary>The levels of one upgrade set; saved by field name.</summary>
public class BikeUpgrades
{
    /// <summary>
    /// Public fields can be written without a clamp, for instance by loading; call ClampLevels
    /// afterwards.
    /// </summary>
    public int engine = 1, clutch = 1, tires = 1, suspension = 1, gearing = 1, weight = 1;

    /// <summary>
    /// Apart from the engine, which has no part table, these tops equal the lengths of the tables
    /// in UpgradeParts; change them together.
    /// </summary>
    public static int MaxLevel(UpgradeType type) => type switch
    {
        UpgradeType.Engine => 10,
        UpgradeType.Clutch => 5,
        UpgradeType.Tires => 8,
        UpgradeType.Suspension => 6,
        UpgradeType.Gearing => 5,
        _ => 5,
    };

    public static string DisplayName(UpgradeType type) => type switch
    {
        UpgradeType.Engine => "Двигатель",
        UpgradeType.Clutch => "Сцепление",
        UpgradeType.Tires => "Шины",
        UpgradeType.Suspension => "Подвеска",
        UpgradeType.Gearing => "Звезда",
        _ => "Облегчение",
    };

    public int Get(UpgradeType type) => type switch
    {
        UpgradeType.Engine => engine,
        UpgradeType.Clutch => clutch,
        UpgradeType.Tires => tires,
        UpgradeType.Suspension => suspension,
        UpgradeType.Gearing => gearing,
        _ => weight,
    };

    public void Set(UpgradeType type, int level)
    {
        level = Math.Clamp(level, 1, MaxLevel(type));
        switch (type)
        {
            case UpgradeType.Engine: engine = level; break;
            case UpgradeType.Clutch: clutch = level; break;
            case UpgradeType.Tires: tires = level; break;
            case UpgradeType.Suspension: suspension = level; break;
            case UpgradeType.Gearing: gearing = level; break;
            default: weight = level; break;
        }
    }

    /// <summary>Every level into 1..its top (a file or a ghost may say anything).</summary>
    public void ClampLevels()
    {
        // Get reads the raw field and Set clamps it on the way back: an engine level of 99 becomes
        // 10, and 0 becomes 1.
        foreach (var t in Enum.GetValues<UpgradeType>()) Set(t, Get(t));
    }

    /// <summary>
    /// Prices are rounded in tens and multiplied by 10 at the end, so this is the largest count of
    /// tens that still fits an int.
    /// </summary>
    const int MaxCost = int.MaxValue / 10;

    /// <summary>Price of the next level from currentLevel.</summary>
    public static int Cost(UpgradeType type, int currentLevel)
    {
        // decimal: the tuning numbers are decimal values, and a half must round as written, not as a widened float
        decimal basePrice = (decimal)(type switch
        {
            UpgradeType.Engine => Tune.F("upgrades.engine", 120f, 10f, 10000f),
            UpgradeType.Tires => Tune.F("upgrades.tires", 100f, 10f, 10000f),
            _ => Tune.F("upgrades.other", 80f, 10f, 10000f),
        });
        decimal growth = (decimal)Tune.F("upgrades.growth", 1.6f, 1f, 3f);
        // Base times growth to the power of the level, in tens. With the default numbers an engine
        // at level 1 gives 120 × 1.6 / 10 = 19.2, so the price is 190; at level 2 it is 30.72, so
        // 310. The cap passed in is the power at which the price reaches MaxCost.
        decimal raw = basePrice * PowAtMost(growth, currentLevel, MaxCost * 10m / basePrice) / 10m;
        // A half goes to the even ten: 12.5 becomes 12, a price of 120.
        return (int)Math.Min(MaxCost, Math.Round(raw, MidpointRounding.ToEven)) * 10;
    }

    // b^n for b ≥ 1, stopping at cap (beyond it the price is capped anyway); n below 0 counts as 0.
    static decimal PowAtMost(decimal b, int n, decimal cap)
    {
        decimal r = 1m;
        while (n > 0)
        {
            // Power by repeated squaring: for n = 5 the bits 1 and 4 multiply in b and then b to
            // the fourth. Returning at the cap keeps the decimal from overflowing, which would
            // throw.
            if ((n & 1) != 0 && (r *= b) > cap) return cap;
            n >>= 1;
            // Squared only while bits remain, and held at the cap so the next multiplication stays
            // in range.
            if (n > 0 && (b *= b) > cap) b = cap;
        }
        return r;
    }

    /// <summary>
    /// Clamps like Set but stores nothing, so Apply leaves the levels untouched.
    /// </summary>
    static int Top(UpgradeType type, int level) => Math.Clamp(level, 1, MaxLevel(type));

    /// <summary>
    /// A shallow copy is enough, as the fields are plain integers.
    /// </summary>
    public BikeUpgrades Clone() => (BikeUpgrades)MemberwiseClone();

    /// <summary>The upgraded configuration; stock is left as it was. Levels count clamped to 1..their top.</summary>
    public BikeConfig Apply(BikeConfig stock)
    {
        int e = Top(UpgradeType.Engine, engine), c = Top(UpgradeType.Clutch, clutch), t = Top(UpgradeType.Tires, tires);
        int s = Top(UpgradeType.Suspension, suspension), g = Top(UpgradeType.Gearing, gearing), w = Top(UpgradeType.Weight, weight);
        var cfg = stock.Clone();
        // Each step above level 1 adds its share, so level 1 leaves stock values. Engine 10 with
        // gearing 5 gives 1.225 × 1.24, about 1.52 times the torque.
        cfg.maxWheelTorque *= (1f + 0.025f * (e - 1)) * (1f + 0.06f * (g - 1));
        cfg.maxPower *= 1f + 0.1f * (e - 1);
        cfg.throttleResponse *= 1f + 0.25f * (c - 1);
        float share = MathX.Clamp01(0.25f * (c - 1));
        // Moves the slip limit from its stock value towards 0.12: halfway at clutch level 3, fully
        // at level 5.
        cfg.tractionControlSlip += share * (0.12f - cfg.tractionControlSlip);
        cfg.tireGrip *= 1f + 0.05f * (t - 1);
        // Travel is in metres, so suspension level 6 adds 0.075, or 75 mm, at both ends.
        cfg.frontTravel += 0.015f * (s - 1);
        cfg.rearTravel += 0.015f * (s - 1);
        cfg.frontDamper *= 1f + 0.08f * (s - 1);
        cfg.rearDamper *= 1f + 0.08f * (s - 1);
        // a fresh array: the clone shares the stock's ratios
        var ratios = new float[stock.gearRatios.Length];
        // Shorter gearing multiplies the ratios, by 1.14 at level 5, which raises torque but
        // lowers the speed TopSpeedKmh finds at the redline.
        for (int i = 0; i < ratios.Length; i++) ratios[i] = stock.gearRatios[i] * (1f + 0.035f * (g - 1));
        cfg.gearRatios = ratios;
        // never more than half the bike: a light stock bike must still have a mass
        cfg.bikeMass -= MathF.Min(4f * (w - 1), 0.5f * cfg.bikeMass);
        // Level 5 leaves 88% of the stock inertia.
        cfg.inertia *= 1f - 0.03f * (w - 1);
        return cfg;
    }
}

/// <summary>The part fitted at each upgrade level and the numbers the garage shows.</summary>
public static class UpgradeParts
{
    /// <summary>
    /// Entry 0 belongs to level 1, as in the other tables here; the short names and pressures below
    /// must keep the same order and length.
    /// </summary>
    public static readonly string[] TireNames =
    {
        "Kendo Stock FIM", "Dunflop Enduro Medium", "Mudzeler Enduro Soft", "Mishlen Hard Enduro",
        "Maxgrip Hard Enduro Soft", "Goldentread Gummy", "Ridgestone Gummy + мусс", "Mishlen Factory Gummy + мусс",
    };

    public static readonly string[] TireShortNames =
    {
        "Kendo FIM", "Dunflop Med", "Mudzeler Soft", "Mishlen HE", "Maxgrip Soft", "Goldentread G", "Ridgestone G+M", "Mishlen F G+M",
    };

    static readonly float[] tirePressure = { 1.0f, 1.0f, 0.9f, 0.9f, 0.8f, 0.8f, 0.6f, 0.5f };

    public static readonly string[] SuspensionParts =
    {
        "Стоковая", "Пружины под вес райдера", "Перебранные клапаны", "Вилка с конусным клапаном", "Гоночный амортизатор", "Заводская подвеска",
    };

    public static readonly string[] ClutchParts =
    {
        "Стоковое, гидравлика", "Усиленные диски и пружины", "Лёгкая корзина", "Автоматическое (центробежное)", "Заводское автосцепление",
    };

    public static readonly string[] ClutchShortParts = { "Сток", "Усиленное", "Лёгкая корзина", "Автомат", "Заводской автомат" };

    /// <summary>
    /// Text for display; the actual change in ratios is the 3.5% per level in Apply.
    /// </summary>
    public static readonly string[] SprocketSets = { "13/50", "13/52", "13/54", "12/51", "12/53" };

    public static readonly string[] WeightParts = { "Сток", "Литиевый аккумулятор", "Титановый глушитель", "Карбоновые защиты", "Титановые оси и болты" };

    /// <summary>
    /// A level outside the table takes the nearest end: 0 gives the first entry, 9 in a table of
    /// eight gives the last.
    /// </summary>
    static T At<T>(T[] table, int level) => table[Math.Clamp(level, 1, table.Length) - 1];

    public static string Part(UpgradeType type, int level) => type switch
    {
        UpgradeType.Clutch => At(ClutchParts, level),
        UpgradeType.Tires => At(TireNames, level),
        UpgradeType.Suspension => At(SuspensionParts, level),
        UpgradeType.Gearing => At(SprocketSets, level),
        UpgradeType.Weight => At(WeightParts, level),
        _ => "",
    };

    /// <summary>
    /// Empty for engine, suspension and weight, which have no short names.
    /// </summary>
    public static string ShortPart(UpgradeType type, int level) => type switch
    {
        UpgradeType.Clutch => At(ClutchShortParts, level),
        UpgradeType.Tires => At(TireShortNames, level),
        UpgradeType.Gearing => At(SprocketSets, level),
        _ => "",
    };

    public static float TirePressure(int level) => At(tirePressure, level);

    public static void TravelMm(BikeConfig config, out int front, out int rear)
    {
        front = MathX.RoundToInt(config.frontTravel * 1000f);
        rear = MathX.RoundToInt(config.rearTravel * 1000f);
    }

    /// <summary>
    /// Speed at the redline in the last gear, or at maxWheelSpeed if that is lower. A redline of
    /// 9000 with ratio 9 turns the wheel at 1000 rpm, about 104.7 rad/s; with a radius of 0.33 that
    /// is 34.6 m/s, shown as 124 km/h. The ratio list must not be empty.
    /// </summary>
    public static int TopSpeedKmh(BikeConfig config)
    {
        float last = config.gearRatios[^1];
        float wheel = MathF.Min(config.redlineRpm / last * 2f * MathF.PI / 60f, config.maxWheelSpeed);
        return MathX.RoundToInt(config.rearWheelRadius * wheel * 3.6f);
    }
}
