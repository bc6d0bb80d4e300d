/*
 * Builds a complete mountain from an index, a count and a seed, with no input beyond the static
 * tables and the PlaceObstacles switch. Generate turns the index into a difficulty d, picks a
 * region, then makes the sections in order from bottom to top, each pitch depending on the one
 * before. The helpers share one Rng passed along as g, so the order and number of draws are part
 * of the result: one draw more or less changes whatever is drawn after it. MaxClimbAngle ties
 * pitch to the bike's own physics settings.
 */
using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

/// <summary>Makes a whole mountain from (index, count, seed): harder with the index, always climbable on the tyres of its tier.</summary>
public static class MountainGenerator
{
    public readonly record struct Region(string Name, SurfaceType Base, SurfaceType[] Extra, SurfaceType? Patch);

    /// <summary>
    /// Ordered by difficulty: Generate picks the row by index. With Extra empty and Patch null,
    /// PickSurface and AddPatch return before drawing, so filling either in also shifts the later
    /// draws of that region.
    /// </summary>
    public static readonly Region[] Regions =
    {
        new("Холмы", SurfaceType.HardDirt, Array.Empty<SurfaceType>(), null),
        new("Хвойный лес", SurfaceType.SoftDirt, Array.Empty<SurfaceType>(), null),
        new("Песчаный карьер", SurfaceType.LooseDirt, Array.Empty<SurfaceType>(), null),
        new("Дюны", SurfaceType.ShallowSand, Array.Empty<SurfaceType>(), null),
        new("Альпы", SurfaceType.HardDirt, Array.Empty<SurfaceType>(), null),
    };

    public static readonly string[] Suffixes = { "Подъём", "Стена", "Гребень", "Перевал", "Вершина", "Серпантин" };

    public const float MaxAngleStep = 7f;

    /// <summary>
    /// Set before Generate. Turning it on adds draws in each section past the first 12% of the
    /// climb, so the same seed then gives different pitches too.
    /// </summary>
    public static bool PlaceObstacles = false;

    static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    static float U(Rng g) => (float)g.NextDouble();

    public static MountainDefinition Generate(int index, int count, int seed)
    {
        // The index counts from 1: index 1 gives 0 and index = count gives 1. Past count d exceeds
        // 1, hence the clamped e.
        float d = count >= 2 ? (index - 1) / (float)(count - 1) : 0f;
        float e = MathX.Clamp01(d);
        // Integer division splits the indices into five equal bands: with 25 mountains, index 5
        // gives 20 / 25 = 0 and index 6 gives 25 / 25 = 1.
        int row = count == 0 ? 0 : Math.Clamp(5 * (index - 1) / count, 0, 4);
        var region = Regions[row];
        var g = new Rng(unchecked(index + seed * 7919));

        var m = new MountainDefinition
        {
            id = "m" + index.ToString("00", CultureInfo.InvariantCulture),
            name = region.Name + " — " + Suffixes[g.Next(6)],
            plateau = 25f,
            widthVariation = 0.45f,
            runup = 20f,
            width = 12f - 3f * e,
            baseSurface = region.Base.ToString(),
            seed = unchecked(index + seed * 31),
        };

        float steepest = 18f + 28f * MathX.Clamp01(MathF.Pow(d, 1.3f));
        float climb = 80f + 320f * MathX.Clamp01(0.4f * d + 0.6f * d * d);
        // Harder climbs get more and shorter sections: 80 m in 3 at d = 0, 400 m in 22 of about 18
        // m at d = 1, well inside MaxSections.
        int n = Math.Max(3, (int)Round(climb / (26f - 8f * e)));
        float length = climb / n;
        float previous = float.NaN;

        for (int i = 0; i < n; i++)
        {
            float p = (i + 0.5f) / n;
            // A hump along the climb whose peak moves up with difficulty, from p of about 0.42 at
            // d = 0 to 0.68 at d = 1.
            float w = MathF.Sin(MathF.PI * MathF.Pow(p, d + 0.8f));
            float f = MathX.Clamp01(0.65f * p + 0.35f * w);
            float pitch = Round(Math.Clamp(steepest * (0.55f + 0.45f * f) + (4f * U(g) - 2f), 8f, steepest));

            var s = new MountainSection { length = length };
            s.turn = Turn(d, i, g);
            s.surface = PickSurface(region, d, g);
            if (PlaceObstacles) AddObstacles(s, d, p, g);
            AddPatch(s, region, d, p, g);

            foreach (var surface in SurfacesOf(s, region)) pitch = MathF.Min(pitch, MaxClimbAngle(surface, d));
            // Applied after the surface cap, so this limit has the last word. It cannot lift the
            // pitch over the cap while all sections share one ground, since the previous pitch
            // already obeyed the same cap.
            if (!float.IsNaN(previous)) pitch = Math.Clamp(pitch, previous - MaxAngleStep, previous + MaxAngleStep);

            if (pitch > 35f) s.obstacles.RemoveAll(o => o.Type == ObstacleType.Kicker);
            // Full size up to 20 degrees, half at 30, never below 0.4 of it.
            foreach (var o in s.obstacles)
                if (o.Type == ObstacleType.Kicker)
                    o.size = Round(o.size * Math.Clamp((40f - pitch) / 20f, 0.4f, 1f) * 100f) / 100f;

            s.angle = pitch;
            previous = pitch;
            m.sections.Add(s);
        }
        var last = m.sections[^1];
        // Eases the top into the plateau after the step limit, so this last change of pitch may
        // exceed MaxAngleStep.
        last.angle = Round(0.7f * last.angle);
        return m;
    }

    static float Turn(float d, int i, Rng g)
    {
        if (d < 0.2f) return 0f;
        if (d < 0.45f) return U(g) < 0.4f ? 60f * U(g) - 30f : 0f;
        if (d < 0.75f)
        {
            float t = 25f + 25f * U(g);
            return i % 2 == 1 ? -t : t;
        }
        float sign = U(g) < 0.5f ? 1f : -1f;
        return sign * (35f + 35f * U(g));
    }

    static string PickSurface(Region region, float d, Rng g)
    {
        if (region.Extra.Length == 0) return "";
        if (U(g) > 0.15f + 0.55f * MathX.Clamp01(d)) return "";
        // Easier mountains choose only from the front of Extra: of four surfaces, the first two at
        // d = 0 and all four at d = 1.
        int k = Math.Clamp((int)MathF.Ceiling((0.4f + 0.6f * MathX.Clamp01(d)) * region.Extra.Length), 1, region.Extra.Length);
        return region.Extra[g.Next(k)].ToString();
    }

    static void AddPatch(MountainSection s, Region region, float d, float progress, Rng g)
    {
        if (progress < 0.12f || region.Patch == null) return;
        if (U(g) > 0.2f + 0.3f * MathX.Clamp01(d)) return;
        s.obstacles.Add(new ObstacleSpec
        {
            type = "Patch",
            at = 0.2f + 0.5f * U(g),
            size = Round(3f + 3f * U(g)),
            surface = region.Patch.Value.ToString(),
        });
    }

    /// <summary>
    /// The region's ground stands in for an empty section surface. Generate takes the lowest cap of
    /// these, so one slippery patch limits the whole section.
    /// </summary>
    static IEnumerable<SurfaceType> SurfacesOf(MountainSection s, Region region)
    {
        yield return MountainDefinition.ParseSurface(s.surface, region.Base);
        foreach (var o in s.obstacles)
            if (o.Type == ObstacleType.Patch) yield return MountainDefinition.ParseSurface(o.surface, SurfaceType.LooseDirt);
    }

    static void AddObstacles(MountainSection s, float d, float progress, Rng g)
    {
        float e = MathX.Clamp01(d);
        if (progress < 0.12f) return;
        if (d >= 0.55f && U(g) < 0.2f + 0.4f * MathX.Clamp01((d - 0.55f) / 0.45f))
        {
            bool bundle = d > 0.6f && U(g) < 0.5f;
            float at = 0.25f + 0.5f * U(g);
            float angle = d > 0.7f ? 50f * U(g) - 25f : 0f;
            s.obstacles.Add(new ObstacleSpec
            {
                type = bundle ? "LogBundle" : "Log",
                at = at,
                size = Round((0.2f + 0.2f * e) * 100f) / 100f,
                angle = angle,
                count = bundle && d > 0.85f ? 3 : bundle ? 2 : 1,
            });
        }
        if (U(g) < 0.15f + 0.4f * e)
            s.obstacles.Add(new ObstacleSpec
            {
                type = "RockField",
                at = 0.3f + 0.4f * U(g),
                size = Round((0.18f + 0.17f * e) * 100f) / 100f,
                count = (int)Round(3f + 9f * e),
            });
        if (d > 0.45f && U(g) < 0.1f + 0.3f * e)
            s.obstacles.Add(new ObstacleSpec { type = "Step", at = 0.2f + 0.6f * U(g), size = Round((0.15f + 0.25f * e) * 100f) / 100f });
        if (d > 0.2f && U(g) < 0.1f + 0.25f * e)
            s.obstacles.Add(new ObstacleSpec { type = "Kicker", at = 0.2f + 0.4f * U(g), size = Round((0.35f + 0.45f * e) * 100f) / 100f });

        // a stable sort: equal positions keep the order they were drawn in
        var sorted = s.obstacles.OrderBy(o => o.at).ToList();
        // Safe to clear only because ToList has already copied the items; OrderBy alone is lazy
        // and would read an empty list.
        s.obstacles.Clear();
        s.obstacles.AddRange(sorted);
        for (int i = 1; i < s.obstacles.Count; i++)
        {
            var prev = s.obstacles[i - 1];
            // Keeps neighbours 5 m apart by pushing the later one on: in a 20 m section, 0.40 and
            // 0.50 become 0.40 and 0.65. Near the end the 0.95 limit wins over the gap. Patches
            // are added afterwards and are not spaced.
            if ((s.obstacles[i].at - prev.at) * s.length < 5f)
                s.obstacles[i].at = MathF.Min(prev.at + 5f / s.length, 0.95f);
        }
    }

    /// <summary>
    /// The factor 4.99 keeps difficulty 1 in tier 4 without the clamp, which serves values outside
    /// 0 to 1.
    /// </summary>
    public static int DesignTier(float difficulty) => Math.Clamp((int)MathF.Floor(4.99f * difficulty), 0, 4);

    /// <summary>The steepest pitch the stock bike climbs on a surface, with tyres of the difficulty's tier.</summary>
    public static float MaxClimbAngle(SurfaceType surface, float difficulty)
    {
        int tier = DesignTier(difficulty);
        // Spreads the five tiers over the tyre levels, from level 1 at tier 0 to MaxLevel at tier
        // 4.
        int tyres = (int)Round(tier * (BikeUpgrades.MaxLevel(UpgradeType.Tires) - 1) * 0.25f) + 1;
        var up = new BikeUpgrades();
        up.Set(UpgradeType.Tires, tyres);
        var cfg = up.Apply(new BikeConfig());
        var props = SurfaceProps.Of(surface);
        float grip = props.Mu * cfg.tireGrip;
        float w = cfg.wheelbase - 0.75f * grip;
        // k is the slope's tangent. As grip grows, w nears zero and then turns negative, so a
        // fixed 8.5 (about 83 degrees) replaces the division.
        float k = w <= 0.05f ? 8.5f : 0.85f * 0.9f * grip / w;
        return MathF.Floor(MathF.Atan(k) * MathX.Rad2Deg - MathF.Atan(props.Drag * cfg.rollingResistance) * MathX.Rad2Deg);
    }
}
