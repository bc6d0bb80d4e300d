/*
 * Looks up a bike by id and derives its price, engine numbers, model template and a fresh
 * configuration. String overloads go through Find, which answers null or an unknown id with the
 * first entry. Models are fetched by ModelLoader, and Available remembers per model path whether
 * one loaded, until the loader is replaced. Selected is shared mutable state: Current and
 * LoadSelected read it anew on each call.
 */
using Tarnhollow.Common;

namespace Tarnhollow.Bike;

/// <summary>The five bikes of the garage and their stock configurations.</summary>
public static class BikeCatalog
{
    public enum EngineKind { FourStroke = 0, TwoStroke = 1 }

    public readonly record struct Entry(string Id, string Name, string ModelPath, string ModelId, EngineKind Engine)
    {
        public bool TwoStroke => Engine == EngineKind.TwoStroke;
    }

    public readonly record struct EngineSpec(int Cc, string Suffix, int Hp);

    public const string StarterId = "korvan";

    public static readonly IReadOnlyList<Entry> All = new Entry[]
    {
        new("korvan", "Korvan Tor · 4T", "Bike/BikeVisual", "korvan", EngineKind.FourStroke),
        new("korvan300", "Korvan Tor · 2T", "Bike/BikeVisual", "korvan", EngineKind.TwoStroke),
        new("halden", "Halden Scree · 4T", "Bike/BikeVisual_Halden", "halden", EngineKind.FourStroke),
        new("yarrow", "Yarrow Brae · 4T", "Bike/BikeVisual_Yarrow", "yarrow", EngineKind.FourStroke),
        new("yarrow250", "Yarrow Brae · 2T", "Bike/BikeVisual_Yarrow", "yarrow", EngineKind.TwoStroke),
    };

    /// <summary>Id of the bike the factory builds.</summary>
    public static string Selected = "korvan";

    /// <summary>
    /// Indexed by level minus one. Engine clamps the level to 1..10, so both ladders need ten rows
    /// or the top levels would throw.
    /// </summary>
    static readonly EngineSpec[] fourStroke =
    {
        new(150, "", 22), new(150, "", 25), new(250, "", 38), new(250, "", 42), new(250, "Race", 46),
        new(350, "", 52), new(350, "", 56), new(450, "", 59), new(450, "", 63), new(450, "Factory", 66),
    };

    static readonly EngineSpec[] twoStroke =
    {
        new(150, "", 30), new(150, "", 33), new(200, "", 38), new(250, "", 44), new(250, "", 47),
        new(250, "Race", 50), new(300, "", 54), new(300, "", 57), new(300, "", 60), new(300, "Factory", 63),
    };

    /// <summary>
    /// Keyed by model path, so a four-stroke and a two-stroke with the same model share one answer.
    /// Failed loads are remembered too.
    /// </summary>
    static readonly Dictionary<string, bool> availability = new(StringComparer.Ordinal);

    static Func<string, object?> modelLoader = Models.BikeModels.Load;

    /// <summary>Loads a bike model template by path, null when none loads; a new loader forgets what the old one found.</summary>
    public static Func<string, object?> ModelLoader
    {
        get => modelLoader;
        set
        {
            // Null becomes a loader that finds nothing. The new loader is stored before the clear,
            // which waits for the lock, so an answer still being worked out with the old loader is
            // wiped as well.
            modelLoader = value ?? (_ => null);
            lock (availability) availability.Clear();
        }
    }

    public static Entry Find(string? id)
    {
        // The match is exact and case-sensitive: "Halden" is not found and yields the korvan
        // entry.
        if (id != null)
            foreach (var e in All)
                if (string.Equals(e.Id, id, StringComparison.Ordinal)) return e;
        return All[0];
    }

    public static Entry Current => Find(Selected);

    public static int Price(Entry entry)
    {
        // Returns before the tuning lookup, so a tuned price for the starter is not read.
        if (entry.Id == StarterId) return 0;
        int fallback = entry.Id switch
        {
            "halden" => 600,
            "yarrow" => 1200,
            "korvan300" or "yarrow250" => 4500,
            _ => 1000,
        };
        return Tune.I("bikes.price." + entry.Id, fallback, 0, 10_000_000);
    }

    public static int Price(string? id) => Price(Find(id));

    /// <summary>The four-stroke twin of a two-stroke (same model); a four-stroke is its own.</summary>
    public static string FreeVariant(string? id)
    {
        var e = Find(id);
        if (!e.TwoStroke) return e.Id;
        // Pairs bikes by ModelId: "yarrow250" has model "yarrow", whose four-stroke entry is
        // "yarrow".
        foreach (var o in All)
            if (!o.TwoStroke && o.ModelId == e.ModelId) return o.Id;
        return All[0].Id;
    }

    public static bool Available(Entry entry)
    {
        // The lock is held during the load, so two threads cannot load the same path at once. If
        // the loader throws, nothing is stored and the next call tries again.
        lock (availability)
        {
            if (availability.TryGetValue(entry.ModelPath, out var ok)) return ok;
            ok = ModelLoader(entry.ModelPath) != null;
            availability[entry.ModelPath] = ok;
            return ok;
        }
    }

    /// <summary>The model template of the current bike, else the first that loads, else null (primitive bike).</summary>
    public static object? LoadSelected()
    {
        var current = Current;
        if (Available(current)) return ModelLoader(current.ModelPath);
        foreach (var e in All)
            if (Available(e)) return ModelLoader(e.ModelPath);
        return null;
    }

    public static BikeConfig Stock(Entry entry)
    {
        // A new instance per call, so callers may change it freely. From the defaults a two-stroke
        // gets 102 kg, 517 wheel torque, 32400 power and 15.75 engine braking.
        var c = new BikeConfig();
        if (!entry.TwoStroke) return c;
        c.bikeMass -= 8f;
        c.inertia *= 0.9f;
        c.maxWheelTorque *= 0.94f;
        c.maxPower *= 1.08f;
        c.torqueTop = 0.55f;
        c.idleRpm = 1400f;
        c.peakTorqueRpm = 8500f;
        c.redlineRpm = 9800f;
        c.torqueLow = 0.6f;
        c.tractionControlSlip = 0.19f;
        c.engineBrakeTorque *= 0.35f;
        c.throttleResponse *= 1.3f;
        c.strokes = 2;
        c.clutchRpm = 8200f;
        return c;
    }

    public static BikeConfig Stock(string? id) => Stock(Find(id));

    public static string Describe(Entry entry) => entry.TwoStroke
        ? "2-тактный: легче, резкий подхват на верхах, слабо тормозит мотором"
        : "4-тактный: ровная тяга с низов, уверенно тормозит мотором";

    public static EngineSpec Engine(EngineKind kind, int level)
    {
        var ladder = kind == EngineKind.TwoStroke ? twoStroke : fourStroke;
        // Level 0 gives the first row and level 11 the last.
        return ladder[Math.Clamp(level, 1, 10) - 1];
    }

    public static EngineSpec Engine(Entry entry, int level) => Engine(entry.Engine, level);

    /// <summary>The four garage bars against a default configuration.</summary>
    public static void Traits(Entry entry, out float low, out float top, out float engineBrake, out float lightness)
    {
        var s = Stock(entry);
        var d = new BikeConfig();
        // Each bar is a ratio to the default bike times its resting height, unclamped. A
        // four-stroke shows 0.8, 0.7, 0.8 and 0.55; a two-stroke about 0.53, 0.76, 0.28 and 0.87.
        low = s.maxWheelTorque * s.torqueLow / (d.torqueLow * d.maxWheelTorque) * 0.8f;
        top = s.maxPower / d.maxPower * 0.7f;
        engineBrake = s.engineBrakeTorque / d.engineBrakeTorque * 0.8f;
        lightness = (d.bikeMass - s.bikeMass) * 0.04f + 0.55f;
    }
}
