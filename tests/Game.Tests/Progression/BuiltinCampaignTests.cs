/*
 * Checks the shipped mountain definitions, first one by one and then as a campaign. All loads them
 * once from the resources, Ids feeds their names to the two theories, and Campaign picks out the
 * ordered run of mountains whose ids start with m. The Regions table ties the start of a
 * mountain's name to the ground, obstacles and shape it must have. Tests that need built terrain,
 * such as rivers or the stadium flag, sample a track from the definition. The loaded definitions
 * are shared between tests, so a test that changes one must work on a copy.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Game.Tests.Level;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Progression;

/// <summary>The built-in mountains as shipped: sound data, and each one what its name promises.</summary>
public class BuiltinCampaignTests
{
    /// <summary>
    /// The entry named campaign lies in the same folder but is not read as a mountain. Keys are
    /// resource names, which the share code test compares with the id inside the definition.
    /// </summary>
    static readonly Dictionary<string, MountainDefinition> All = Resources.LoadFolderTexts("Mountains")
        .Where(t => t.Name != "campaign")
        .ToDictionary(t => t.Name, t => MountainDefinition.FromJson(t.Text)!);

    /// <summary>
    /// Ordinal order is campaign order only while the numbers are padded with zeros: m02 sorts
    /// before m10, but m2 would sort after it. Ids such as t02 and x01 stay out.
    /// </summary>
    static List<MountainDefinition> Campaign => All.Values.Where(m => m.id.StartsWith('m')).OrderBy(m => m.id, StringComparer.Ordinal).ToList();

    public static IEnumerable<object[]> Ids() => All.Keys.Order(StringComparer.Ordinal).Select(id => new object[] { id });

    /// <summary>What a region's name promises: its ground, what must be found on it, and a check of its shape.</summary>
    sealed record Region(string Prefix, SurfaceType Base, ObstacleType[] Obstacles, SurfaceType[] Grounds, Func<MountainDefinition, bool> Shape, string Why);

    /// <summary>
    /// The first entry whose prefix starts the mountain's name applies. A campaign mountain
    /// matching none fails its test, so a new region needs an entry here. Listed obstacles and
    /// grounds must all be present; others may appear beside them.
    /// </summary>
    static readonly Region[] Regions =
    {
        new("Холмы", SurfaceType.HardDirt, new[] { ObstacleType.Kicker }, Array.Empty<SurfaceType>(),
            // the one named for its bumps is the bumpiest
            m => MaxBumps(m) >= (m.name.Contains("Ухабы", StringComparison.Ordinal) ? 0.3f : 0.05f), "bumpy hard dirt with kickers"),
        new("Хвойный лес", SurfaceType.Forest, new[] { ObstacleType.Log, ObstacleType.TreeRoots }, new[] { SurfaceType.SoftDirt },
            m => true, "soft dirt on a forest base, logs and roots"),
        new("Песчаный карьер", SurfaceType.LooseDirt, new[] { ObstacleType.Step, ObstacleType.Patch }, new[] { SurfaceType.ShallowSand },
            m => true, "loose dirt with sand and steps"),
        new("Дюны", SurfaceType.ShallowSand, new[] { ObstacleType.Kicker }, Array.Empty<SurfaceType>(),
            m => m.bumps >= 0.4f && m.sections.All(s => s.bumpDensity <= 0.5f), "long swells of sand with kickers"),
        new("Альпы", SurfaceType.HardDirt, new[] { ObstacleType.RockField, ObstacleType.RockPile }, new[] { SurfaceType.Chalk },
            m => m.width <= 9f && m.sections.Max(s => s.angle) >= 32f, "narrow, steep, chalk and rock"),
    };

    /// <summary>
    /// A negative value in a section means it takes the mountain's own bumps. With 0.4 on the
    /// mountain and sections of -1 and 0.2, the result is 0.4.
    /// </summary>
    static float MaxBumps(MountainDefinition m) => m.sections.Select(s => s.bumps < 0f ? m.bumps : s.bumps).Max();

    static IEnumerable<SurfaceType> Grounds(MountainDefinition m)
    {
        var b = MountainDefinition.ParseSurface(m.baseSurface, SurfaceType.HardDirt);
        // The base counts even when no section keeps it. Sections fall back to this base, patches
        // to loose dirt, and repeats are left for the callers' sets to remove.
        yield return b;
        foreach (var s in m.sections)
        {
            yield return MountainDefinition.ParseSurface(s.surface, b);
            foreach (var o in s.obstacles)
                if (o.Type == ObstacleType.Patch) yield return MountainDefinition.ParseSurface(o.surface, SurfaceType.LooseDirt);
        }
    }

    /// <summary>The surfaces a ride touches: the grounds, rocks of rock obstacles and logs of log obstacles.</summary>
    static IEnumerable<SurfaceType> Touched(MountainDefinition m)
    {
        foreach (var g in Grounds(m)) yield return g;
        foreach (var o in m.sections.SelectMany(s => s.obstacles))
        {
            // A gate's count decides what it is made of: above zero it counts as logs, otherwise
            // as rock. It therefore yields exactly one of the two surfaces below.
            bool trees = o.Type == ObstacleType.Gate && o.count > 0;
            if (o.Type is ObstacleType.RockField or ObstacleType.RockPile or ObstacleType.Tyres or ObstacleType.TyreStack
                || o.Type == ObstacleType.Gate && !trees)
                yield return SurfaceType.Rock;
            if (o.Type is ObstacleType.Log or ObstacleType.LogBundle or ObstacleType.LogPile or ObstacleType.LogKicker || trees)
                yield return SurfaceType.Log;
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void ABuiltInMountainIsSoundAndSurvivesItsShareCode(string id)
    {
        var m = All[id];
        Assert.Equal(id, m.id);
        // Validate may correct values in place, so it runs on a clone. Equal JSON afterwards means
        // that the shipped data already lay within the rules.
        var validated = m.Clone();
        validated.Validate();
        Assert.Equal(m.ToJson(), validated.ToJson());

        Assert.True(MountainCode.TryDecode(MountainCode.Encode(m), out var decoded), $"{id}: its code does not decode");
        // the code carries the shape, not the identity, rivers, hint or free-ride flag
        decoded!.id = m.id;
        // These fields are copied over so that the comparison covers only the rest. That includes
        // handEdited and scan, so this test cannot tell whether the code carries them.
        decoded.handEdited = m.handEdited;
        decoded.rivers = m.rivers;
        decoded.freeRide = m.freeRide;
        decoded.hint = m.hint;
        decoded.scan = m.scan;
        DefinitionAssert.Equal(m, decoded);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void ABuiltInMountainKeepsItsRegionsPromise(string id)
    {
        var m = All[id];
        var track = TrackFixture.Sampled(m);
        var region = Regions.FirstOrDefault(r => m.name.StartsWith(r.Prefix, StringComparison.Ordinal));
        // Only campaign mountains must match a region. For the others region may be null, and just
        // the river checks below apply.
        if (m.id.StartsWith('m'))
        {
            Assert.True(region != null, $"{id}: '{m.name}' names no region");
            Assert.Equal(region!.Base, MountainDefinition.ParseSurface(m.baseSurface, SurfaceType.HardDirt));
            var types = m.sections.SelectMany(s => s.obstacles).Select(o => o.Type).ToHashSet();
            foreach (var t in region.Obstacles) Assert.True(types.Contains(t), $"{id}: no {t} for {region.Why}");
            var grounds = Grounds(m).ToHashSet();
            foreach (var g in region.Grounds) Assert.True(grounds.Contains(g), $"{id}: no {g} for {region.Why}");
            Assert.True(region.Shape(m), $"{id}: not {region.Why}");
            Assert.Equal(region.Base == SurfaceType.Forest, track.IsForest);
            Assert.False(m.freeRide);
        }
        // Equal counts show that building the track dropped none of the defined rivers.
        Assert.Equal(m.rivers.Count, track.Rivers.Count);
        foreach (var river in track.Rivers)
        {
            // water stands level enough to wade only on gentle ground
            float middle = (river.From + river.To) / 2f;
            Assert.True(track.WaterSurface(middle, out _), $"{id}: no water at {middle} m");
            // The slope is measured 1 m outside each bank, uphill or downhill alike. For a river
            // from 100 to 104 m that means water at 102 m and at most 7 degrees at 99 and 105 m.
            Assert.True(MathF.Abs(track.SlopeAngleAt(river.From - 1f)) <= 7f && MathF.Abs(track.SlopeAngleAt(river.To + 1f)) <= 7f,
                $"{id}: the river at {river.From} m lies on a slope");
        }
    }

    [Fact]
    public void TheCampaignRisesAndMeetsEveryObstacleAndGround()
    {
        var c = Campaign;
        Assert.Equal(15, c.Count);
        Assert.InRange(c[0].ClimbLength, 140f, 170f);
        Assert.True(c[^1].ClimbLength >= 600f, $"the last climb is {c[^1].ClimbLength} m");
        // Neighbours may be equally long, but par must strictly grow, so two mountains with the
        // same par fail.
        for (int i = 1; i < c.Count; i++)
        {
            Assert.True(c[i].ClimbLength >= c[i - 1].ClimbLength, $"{c[i].id} is shorter than {c[i - 1].id}");
            Assert.True(Medals.Par(c[i]) > Medals.Par(c[i - 1]), $"{c[i].id} has a par below {c[i - 1].id}");
        }

        var types = c.SelectMany(m => m.sections).SelectMany(s => s.obstacles).Select(o => o.Type).ToHashSet();
        // The list comes from the enum itself: a newly added obstacle type fails here until some
        // campaign mountain uses it. The surfaces below follow the same rule, with rocks and logs
        // counted through the obstacles that carry them.
        var unused = Enum.GetValues<ObstacleType>().Where(t => !types.Contains(t)).ToList();
        Assert.True(unused.Count == 0, "no campaign mountain has " + string.Join(", ", unused));
        var touched = c.SelectMany(Touched).ToHashSet();
        var unseen = Enum.GetValues<SurfaceType>().Where(s => !touched.Contains(s)).ToList();
        Assert.True(unseen.Count == 0, "no campaign mountain shows " + string.Join(", ", unseen));

        Assert.True(c.Count(m => m.rivers.Count > 0) >= 3, "fewer than three campaign mountains with a river");
        Assert.Contains(c, m => TrackFixture.Sampled(m).IsStadium);
        // t02 is no campaign mountain, so the check above does not cover it and it is tested by
        // id.
        Assert.True(TrackFixture.Sampled(All["t02"]).IsStadium);
        // the finale arch needs a summit and room for it on the plateau
        Assert.False(c[^1].freeRide);
        Assert.True(c[^1].plateau >= 20f);
    }

    [Fact]
    public void TheUnconquerableClimbsOutlastTheCampaign()
    {
        // The steepest single section of the whole campaign sets the bar.
        float steepest = Campaign.Max(m => m.sections.Max(s => s.angle));
        foreach (var id in new[] { "x01", "x02" })
        {
            var m = All[id];
            Assert.False(m.freeRide, $"{id} needs a top to be rarely reached");
            Assert.True(m.ClimbLength >= 600f, $"{id} is {m.ClimbLength} m");
            // The margin is strict: with a campaign maximum of 40 degrees, a section of exactly 48
            // would not be enough.
            Assert.True(m.sections.Max(s => s.angle) > steepest + 8f, $"{id} is no steeper than the campaign");
        }
    }
}
