/*
 * Builds real tracks from small definitions and inspects the scene objects, meshes and colliders
 * that the obstacles leave under the track's geometry root. Objects are found by name, so those
 * names are part of what is tested, and positions are measured in the track's own frame, taken
 * from GetPose at a distance. Some tests skip the definition and call the track's building methods
 * directly, with their own random generator or lane limits. All classes inherit the fixture that
 * sets the graphics tier, which is static state shared between tests.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>Builds at the medium tier and leaves it there.</summary>
public abstract class MediumTierTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test and every theory row, so the tier is set before
    /// each one. Dispose sets it again afterwards, in case the test changed it.
    /// </summary>
    protected MediumTierTest() => GraphicsQuality.Apply("medium");

    public void Dispose() => GraphicsQuality.Apply("medium");
}

public class ObstacleTests : MediumTierTest
{
    static MountainTrack Built(params ObstacleSpec[] obstacles)
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight(obstacles));
        return t;
    }

    /// <summary>
    /// Looks only at direct children of the root, so the track must be built first and nested
    /// objects are not found. The IsDestroyed filter keeps out objects of an earlier Build that
    /// might still be listed.
    /// </summary>
    internal static List<SceneObject> Named(MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>Height of a point over the track's pose at the distance, along the pose's up.</summary>
    static float Above(MountainTrack t, float s, Vector3 point)
    {
        t.GetPose(s, out var p, out var q);
        return Vector3.Dot(point - p, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void ALogLiesSunkAcrossTheLaneWithARampedBumpUnderIt()
    {
        var t = Built(TrackFixture.At("Log", 50f, 0.3f));
        var log = Assert.Single(Named(t, "Log"));
        // The size is the diameter, so the radius is 0.15. A centre at 0.1275, which is 0.425 of
        // the size, sinks the log by 0.0225 m.
        Assert.Equal(0.1275f, Above(t, 50f, log.Transform.Position), 3);
        Assert.Equal(0.3f, log.Transform.LocalScale.X, 4);
        // The cylinder mesh is two units tall, so its length is twice the Y scale.
        Assert.Equal(t.WidthAt(50f) * 0.96f, log.Transform.LocalScale.Y * 2f, 3);
        var collider = log.GetComponent<Collider>()!;
        // The bike meets the bump and not the log. The log's collider is off but still carries its
        // surface type.
        Assert.False(collider.Enabled);
        Assert.Equal(SurfaceType.Log, Surface.TypeOf(collider));

        var bump = Assert.Single(Named(t, "Bump"));
        // Having no renderer, the bump is only felt: the merged log mesh is what the player sees.
        Assert.Null(bump.GetComponent<MeshRenderer>());
        var mc = bump.GetComponent<MeshCollider>()!;
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(mc));
        // 48.35 … 51.65 in 0.35 m steps: ten steps, two vertices each
        Assert.Equal(22, mc.SharedMesh!.VertexCount);
        // The bump's height is 0.92 of the size, 0.276 m. The log's own top is at 0.1275 + 0.15 =
        // 0.2775, so wheels roll almost level with it.
        float top = mc.SharedMesh.Vertices.Max(v => Above(t, 50f, v));
        Assert.InRange(top, 0.27f, 0.28f);
    }

    /// <summary>
    /// The arguments are the start of the rise, both ends of the flat top, the end of the fall and
    /// the height. The top spans the log's radius of 0.15 on each side of 50, and each ramp is 1.5
    /// m long. At 49.1 the rise is half done, and smoothstep of 0.5 is 0.5, giving 0.138.
    /// </summary>
    [Theory]
    [InlineData(48.35f, 0f)]
    [InlineData(49.1f, 0.138f)]
    [InlineData(49.85f, 0.276f)]
    [InlineData(50f, 0.276f)]
    [InlineData(50.15f, 0.276f)]
    [InlineData(50.9f, 0.138f)]
    [InlineData(51.65f, 0f)]
    public void TheBumpOfALogRisesBySmoothstepToAFlatTop(float s, float height) =>
        Assert.Equal(height, MountainTrack.BumpProfile(s, 48.35f, 49.85f, 50.15f, 51.65f, 0.276f), 3);

    [Theory]
    [InlineData("LogBundle", 1, 3)]
    [InlineData("LogBundle", 2, 2)]
    [InlineData("LogBundle", 3, 3)]
    [InlineData("LogKicker", 1, 2)]
    public void BundlesAndKickersHaveTheirLogs(string type, int count, int logs)
    {
        var t = Built(TrackFixture.At(type, 50f, 0.3f, count));
        Assert.Equal(logs, Named(t, "Log").Count);
        var bump = Assert.Single(Named(t, "Bump")).GetComponent<MeshCollider>()!.SharedMesh!;
        // Three logs are stacked, so the bump reaches 1.7 sizes, or 0.51 m. Two logs side by side
        // and the kicker stay at 0.92 sizes, or 0.276 m.
        float expected = type == "LogBundle" && count != 2 ? 1.7f * 0.3f : 0.92f * 0.3f;
        Assert.InRange(bump.Vertices.Max(v => Above(t, 50.2f, v)), expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void ALogPileOfCountThreeHasTwoLevelsThreeMetresShorterAtEachEnd()
    {
        var t = Built(TrackFixture.At("LogPile", 40f, 0.3f, 3));
        // Each log's distance is recovered from its position, and its height is then taken against
        // the pose at that same distance, not at the start of the pile.
        var logs = Named(t, "Log").Select(o => (S: t.DistanceAt(o.Transform.Position), H: Above(t, t.DistanceAt(o.Transform.Position), o.Transform.Position)))
            .ToList();
        // A height of 0.2 separates the levels, since a log on the ground has its centre well
        // below that. Count 3 gives a bottom level from 40 to 49 m, and the upper one runs from 43
        // to 46.
        var bottom = logs.Where(l => l.H < 0.2f).Select(l => l.S).ToList();
        var upper = logs.Where(l => l.H > 0.2f).Select(l => l.S).ToList();
        Assert.Equal(40f, bottom.Min(), 1);
        // Logs are laid one after another, so the last may stop up to one diameter of 0.3 m short
        // of the end.
        Assert.InRange(bottom.Max(), 48.7f, 49.01f);
        Assert.Equal(43f, upper.Min(), 1);
        Assert.InRange(upper.Max(), 45.7f, 46.01f);
    }

    /// <summary>
    /// A turned log needs its length divided by the cosine of the angle to span the same lane. At
    /// 60 degrees that is 0.96 / 0.5 = 1.92 lanes, cut to the limit of 1.3. At 180 degrees the
    /// cosine is -1, so its sign must be ignored to get 0.96 again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.96f)]
    [InlineData(60f, 1.3f)]
    [InlineData(180f, 0.96f)]
    [InlineData(-180f, 0.96f)]
    public void AYawedLogGrowsToSpanTheLaneUpToAThirdMore(float angle, float lanes)
    {
        var o = TrackFixture.At("Log", 50f, 0.3f);
        o.angle = angle;
        var t = Built(o);
        var log = Assert.Single(Named(t, "Log"));
        Assert.Equal(lanes * t.WidthAt(50f), log.Transform.LocalScale.Y * 2f, 2);
    }

    [Fact]
    public void ABumpOfTwoCentimetresOrLessIsNotBuilt()
    {
        var t = Built(TrackFixture.At("Log", 50f, 0.02f));
        Assert.Single(Named(t, "Log"));
        Assert.Empty(Named(t, "Bump"));
        // The limit is inclusive: exactly 0.02 builds nothing and returns null, so callers must
        // expect a null. The log above asks for even less, 0.92 of 0.02.
        Assert.Null(t.AddBump(50f, 51f, 0.02f, (-2f, 2f)));
    }

    [Fact]
    public void FortyNineLogsMergeIntoFortyEightAndOne()
    {
        var d = new MountainDefinition { runup = 20, plateau = 15 };
        for (int k = 0; k < 7; k++)
        {
            var s = new MountainSection { length = 40, angle = 10 };
            // Seven logs stay within the eight obstacles that Validate allows a section, so 49
            // take seven sections. The half step centres each log in its seventh of the section.
            for (int i = 0; i < 7; i++) s.obstacles.Add(new ObstacleSpec { type = "Log", at = (i + 0.5f) / 7f, size = 0.3f });
            d.sections.Add(s);
        }
        var t = TrackFixture.NewTrack();
        t.Build(d);
        var name = "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name;
        var merged = Named(t, name).Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount).ToArray();
        int one = Primitives.GetMesh(PrimitiveType.Cylinder).VertexCount;
        // A merged mesh takes at most 48 logs, and the rest go into a further one. The log objects
        // stay for their transforms and colliders but lose their renderers, or each log would be
        // drawn twice.
        Assert.Equal(new[] { 48 * one, one }, merged);
        Assert.All(Named(t, "Log"), o => Assert.Null(o.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void TheSameDefinitionGivesTheSameObstaclesAndASecondMountainRemovesThem()
    {
        var d = TrackFixture.Straight(TrackFixture.At("LogBundle", 40f, 0.3f), TrackFixture.At("LogPile", 70f, 0.25f, 4));
        var t = TrackFixture.NewTrack();
        t.Build(d);
        // Positions and vertices are copied out before the next Build, which replaces the objects
        // they come from.
        var first = Named(t, "Log").Select(o => o.Transform.Position).ToArray();
        var firstMerged = Named(t, "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name)
            .Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray();
        t.Build(d);
        // The comparison is exact, so random choices may depend only on the definition and not on
        // how often the track was built.
        Assert.Equal(first, Named(t, "Log").Select(o => o.Transform.Position).ToArray());
        Assert.Equal(firstMerged, Named(t, "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name)
            .Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray());
        t.Build(TrackFixture.Straight());
        Assert.Empty(Named(t, "Log"));
        Assert.Empty(Named(t, "Bump"));
    }
}

/// <summary>
/// Several of these tests count random draws. A generator with the same seed is advanced by the
/// expected number, and the next values of both must agree. One draw more or less would change
/// everything generated after it.
/// </summary>
public class RockAndTyreObstacleTests : MediumTierTest
{
    static MountainTrack Built(float width, params ObstacleSpec[] obstacles) => TrackFixture.Built(width, obstacles);

    static List<SceneObject> Named(MountainTrack t, string name) => ObstacleTests.Named(t, name);

    [Fact]
    public void ARockMeshHasEightyFlatFacesAndDrawsFortyTwoNumbers()
    {
        var a = new Rng(5);
        var mesh = MountainTrack.RockMesh(a);
        // Eighty triangles with three vertices of their own make 240. Flat shading needs this,
        // because a shared vertex would carry one normal for several faces.
        Assert.Equal(240, mesh.VertexCount);
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Length(), 0.424f, 0.576f));
        // The 80 faces share 42 distinct corners, so there is one draw for each corner and not one
        // for each of the 240 vertices.
        var b = new Rng(5);
        for (int i = 0; i < 42; i++) b.NextDouble();
        Assert.Equal(b.NextDouble(), a.NextDouble());
    }

    [Fact]
    public void NoRocksDrawNothingAndEachRockDrawsFortySevenNumbers()
    {
        var t = Built(9f);
        var a = new Rng(9);
        // The same generator goes on into the next call, so a draw made here for zero rocks would
        // break the count at the end.
        t.AddRocks(50f, 0.4f, 0, 8f, a);
        Assert.Empty(Named(t, "Rock"));
        t.AddRocks(50f, 0.4f, 2, 8f, a);
        var rocks = Named(t, "Rock");
        Assert.Equal(2, rocks.Count);
        Assert.All(rocks, r => Assert.False(r.GetComponent<MeshCollider>()!.Enabled));
        var b = new Rng(9);
        // A rock takes 47 numbers, five more than the 42 of RockMesh alone.
        for (int i = 0; i < 2 * 47; i++) b.NextDouble();
        Assert.Equal(b.NextDouble(), a.NextDouble());
    }

    [Fact]
    public void AStepLeavesTheOtherObstaclesAsTheyWere()
    {
        // The field is the same in both tracks and only the step before it differs. Equal
        // rotations show that an added step does not shift the random numbers the rocks get.
        var field = TrackFixture.At("RockField", 60f, 0.4f, 6);
        var plain = Built(9f, field);
        var withStep = Built(9f, TrackFixture.At("Step", 40f, 0.3f), field);
        Assert.Equal(Named(plain, "Rock").Select(o => o.Transform.LocalRotation),
            Named(withStep, "Rock").Select(o => o.Transform.LocalRotation));
    }

    [Fact]
    public void ARockPileIsAMoundOfRowsAndColumnsWithThinnedRocks()
    {
        var pile = TrackFixture.At("RockPile", 60f, 0.6f, 2);
        pile.laneWidth = 4f;
        var t = Built(9f, pile);
        var mound = Assert.Single(Named(t, "RockMound"));
        // 3.6 m long (six heights), 11 rows by 12 columns of cells
        Assert.Equal(12 * 13, mound.GetComponent<MeshCollider>()!.SharedMesh!.VertexCount);
        var rocks = Assert.Single(Named(t, "RockPileColliders")).Transform.Children;
        Assert.InRange(rocks.Count, 1, 11);
        Assert.All(rocks, r => Assert.True(r.SceneObject.GetComponent<MeshCollider>()!.Convex));
        Assert.Single(Named(t, "RockPile"));
    }

    [Fact]
    public void ATreeGateLeavesItsOpeningClear()
    {
        // Count 1 selects the gate made of trees, and the size is the width of the opening.
        var gate = TrackFixture.At("Gate", 60f, 3f, 1);
        var t = Built(8f, gate);
        t.GetPose(60f, out var p, out var q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var xs = Named(t, "GateTree").Select(o => Vector3.Dot(o.Transform.Position - p, right)).OrderBy(x => x).ToList();
        Assert.True(xs.Count >= 4);
        // Half of the 3 m opening is 1.5 m, and trees may intrude by 5 cm at most.
        Assert.All(xs, x => Assert.True(x < -1.45f || x > 1.45f, $"tree at {x}"));
        // The road is 8 m wide, so its edges are at -4 and 4. The left row ends close to its edge,
        // while the right one may stop 0.8 m short or go 0.4 m over.
        Assert.InRange(xs.Min(), -4.1f, -3.9f);
        Assert.InRange(xs.Max(), 3.2f, 4.4f);
        Assert.All(Named(t, "GateTree"), o => Assert.True(o.GetComponent<Collider>()!.Enabled));
    }

    /// <summary>
    /// A 6 m lane has 5.6 m to use, and 5.6 / 0.75 = 7.47, so seven tyres fit in a row. A second
    /// row nests into the gaps and adds only 0.87 of a diameter: 0.75 + 0.6525 = 1.4025. A row that
    /// is not full, as with 12 tyres, is just as deep.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 7 }, 0.75f)]
    [InlineData(14, new[] { 7, 7 }, 1.4025f)]
    [InlineData(12, new[] { 7, 5 }, 1.4025f)]
    public void TyreRowsFillASixMetreLane(int count, int[] rows, float depth)
    {
        var t = Built(10f);
        float got = t.AddTyreRow(50f, 0.75f, count, new Rng(1), (-3f, 3f));
        Assert.Equal(depth, got, 4);
        var tyres = Named(t, "BigTyre");
        Assert.Equal(rows.Sum(), tyres.Count);
        // The single child is the filling; in one layer every tyre is a top tyre and has it.
        Assert.All(tyres, o => Assert.Single(o.Transform.Children));
        if (count == 14)
        {
            // the second row shifts by half a tyre towards the left: 5.6 m has no room for 7.75 tyres
            t.GetPose(50f, out var p, out var q);
            var right = Vector3.Transform(Vector3.UnitX, q);
            // Tyres are created row by row, so skipping seven leaves the second row. Half of 0.75
            // to the left gives the average of -0.375.
            var second = tyres.Skip(7).Select(o => Vector3.Dot(o.Transform.Position - p, right)).Average();
            Assert.Equal(-0.375f, second, 1);
        }
    }

    [Fact]
    public void AFourLayerStackRisesEveryTwoRowsAndOnlyItsTopTyresAreFilled()
    {
        var t = Built(10f);
        t.AddTyreStack(50f, 0.75f, 4, new Rng(1), (-1f, 1f));
        var tyres = Named(t, "BigTyre");
        // 1.6 m holds two tyres across; levels 1,1,2,2,3,3,4,4,3,3,2,2,1,1
        Assert.Equal(2 * 32, tyres.Count);
        // Each of the 28 columns has one filled tyre, so a filling in a covered one would raise
        // this count.
        Assert.Equal(2 * 14, tyres.Count(o => o.Transform.ChildCount == 1));
    }
}

public class PropObstacleTests : MediumTierTest
{
    static MountainTrack Built(float width, params ObstacleSpec[] obstacles) => TrackFixture.Built(width, obstacles);

    /// <summary>
    /// Everything is placed at 60 m, the distance at which the tests below measure. A change here
    /// must be made there too.
    /// </summary>
    static ObstacleSpec Prop(string type, int count = 1, string model = "", float size = 1f, float lane = 0f)
    {
        var o = TrackFixture.At(type, 60f, size, count);
        o.model = model;
        o.lane = lane;
        return o;
    }

    static IEnumerable<SceneObject> Children(MountainTrack t) =>
        t.GeometryRoot!.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed);

    /// <summary>
    /// Sideways distance from the track's centre line, positive to the right.
    /// </summary>
    static float Lateral(MountainTrack t, float s, Vector3 point)
    {
        t.GetPose(s, out var p, out var q);
        return Vector3.Dot(point - p, Vector3.Transform(Vector3.UnitX, q));
    }

    /// <summary>
    /// For this type count chooses the model and not how many to place. The number 7 gives the same
    /// stump that 4 gives in the hand-placed test, so numbers beyond the list still find a model.
    /// </summary>
    [Theory]
    [InlineData(7, "TreeRoots_stump_big_roots")]
    [InlineData(0, "TreeRoots_pine_trunk")]
    [InlineData(1, "TreeRoots_tree_roots")]
    public void TreeRootsPickTheirModelByCountAndKeepTheirRenderers(int count, string name)
    {
        var t = Built(9f, Prop("TreeRoots", count));
        var prop = Assert.Single(Children(t), o => o.Name.StartsWith("TreeRoots_", StringComparison.Ordinal));
        Assert.Equal(name, prop.Name);
        // A prop keeps its own renderer, unlike the logs, whose meshes are merged.
        Assert.NotNull(prop.GetComponent<MeshRenderer>());
        var handle = prop.GetComponent<PropHandle>()!;
        Assert.Equal(60f, handle.distance, 3);
        // Only the row with count 1 expects a crown; for the other models the field is null and
        // must be checked before use.
        Assert.Equal(count == 1, handle.crown != null);
    }

    [Theory]
    [InlineData("", "FallenTree_log_birch")]
    [InlineData("no_such_log", "FallenTree_log_birch")]
    [InlineData("log_mossy", "FallenTree_log_mossy")]
    public void AFallenTreeOfNoKnownModelIsABirch(string model, string name)
    {
        var t = Built(9f, Prop("FallenTree", 1, model));
        var trunk = Assert.Single(Children(t), o => o.Name.StartsWith("FallenTree_", StringComparison.Ordinal));
        Assert.Equal(name, trunk.Name);
        // As with logs, the bump replaces the trunk's own colliders. Passing true includes
        // children that are inactive.
        Assert.All(trunk.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.Single(Children(t), o => o.Name == "Bump");
    }

    [Fact]
    public void ThreeThreeMetreTrunksLieNineTenthsOfALengthApartEachTurnedALittle()
    {
        var t = Built(12f, Prop("FallenTree", 3, "log_dead_large"));
        var trunks = Children(t).Where(o => o.Name == "FallenTree_log_dead_large").ToList();
        // Nine tenths of 3 m is 2.7, and the row is centred on the lane. Rounding to centimetres
        // absorbs small differences in position.
        Assert.Equal(new[] { -2.7f, 0f, 2.7f }, trunks.Select(o => MathF.Round(Lateral(t, 60f, o.Transform.Position), 2)).ToArray());
        // Only a single prop gets a handle: several trunks from one record could not each be
        // written back to its one offset.
        Assert.All(trunks, o => Assert.Null(o.GetComponent<PropHandle>()));
    }

    [Fact]
    public void AHandPlacedPairOfTrunksIsPlacedAutomaticallyAndKeepsItsColliders()
    {
        var o = Prop("FallenTree", 2, "log_dead_large");
        o.manual = true;
        o.offset = new Vector3(3f, 0f, 5f);
        var t = Built(12f, o);
        var trunks = Children(t).Where(x => x.Name == "FallenTree_log_dead_large").ToList();
        Assert.Equal(2, trunks.Count);
        // The manual flag still leaves out the bump, so the trunks' own colliders must stay on or
        // nothing would stop the bike.
        Assert.All(trunks, x => Assert.True(x.GetComponent<CapsuleCollider>()!.Enabled));
        Assert.DoesNotContain(Children(t), x => x.Name == "Bump");
    }

    [Fact]
    public void APropAtLaneOnePointThreeStandsOnTheTerrainBeyondTheEdge()
    {
        var t = Built(8f, Prop("TreeRoots", 3, lane: 1.3f));
        var prop = Assert.Single(Children(t), o => o.Name == "TreeRoots_oak_roots");
        var at = prop.Transform.Position;
        // Half of the 8 m width times 1.3 is 5.2 m, which is 1.2 m past the edge. Out there the
        // height must come from the terrain, as the track's surface has ended.
        Assert.Equal(5.2f, Lateral(t, 60f, at), 1);
        Assert.Equal(t.TerrainHeight(at.X, at.Z), at.Y, 2);
    }

    /// <summary>
    /// A size of 0.1 is too small to be taken as a diameter, so the model keeps its own, which the
    /// row marks with 0. A count of 0 still makes one tyre.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0, 1, 0f)]
    [InlineData(0.6f, 3, 3, 0.6f)]
    public void ScanTyresUseTheModelsOwnDiameterAndAtLeastOneTyre(float size, int count, int tyres, float diameter)
    {
        var t = Built(9f, Prop("ScanTyres", count, "tyre_offroad", size));
        var made = Children(t).Where(o => o.Name == "ScanTyre").ToList();
        Assert.Equal(tyres, made.Count);
        // the model's own diameter is its mesh's width: about 0.8 m with the tread
        var model = Resources.Load<ObjectTemplate>("Props/tyre_offroad")!.Instantiate();
        // Extents are half sizes, hence the factor of two. It is measured on a fresh, unscaled
        // copy, because the placed tyres may be scaled.
        float own = 2f * model.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Extents.X;
        Assert.InRange(own, 0.78f, 0.82f);
        // The scale is the wanted diameter divided by the model's own, so multiplying back gives
        // the diameter.
        Assert.All(made, o => Assert.Equal(diameter == 0f ? own : diameter, own * o.Transform.LocalScale.X, 3));
        Assert.All(made, o => Assert.False(o.GetComponent<Collider>()!.Enabled));
        Assert.All(made, o => Assert.Single(o.Transform.Children, c => c.SceneObject.Name == "TyreFill"));
    }

    [Fact]
    public void AHandPlacedPropTurnsBackIntoItsValues()
    {
        var o = Prop("TreeRoots", 4);
        o.manual = true;
        o.offset = new Vector3(1.5f, 0.2f, -2f);
        o.rotation = new Vector3(10f, 200f, -5f);
        o.size = 1.4f;
        var t = Built(9f, o);
        var handle = Assert.Single(Children(t), x => x.Name == "TreeRoots_stump_big_roots").GetComponent<PropHandle>()!;
        // ToSpec is the reverse of placing: it turns the object's pose back into the values of the
        // record, so a prop that was not moved must return what was put in.
        handle.ToSpec(out var offset, out var rotation, out float scale);
        Assert.Equal(1.5f, offset.X, 3);
        Assert.Equal(0.2f, offset.Y, 3);
        Assert.Equal(-2f, offset.Z, 3);
        // 200 degrees comes back as -160, the same direction. Wrap keeps angles above -180 and up
        // to 180, with 180 itself left unchanged.
        Assert.Equal(new Vector3(10f, -160f, -5f), rotation);
        Assert.Equal(1.4f, scale, 4);
        Assert.Equal(-179.9f, PropHandle.Wrap(180.1f));
        Assert.Equal(180f, PropHandle.Wrap(180f));
    }

    /// <summary>
    /// A model that is not in the table gets the label of its first entry instead of an empty text
    /// or an exception, so the order of the table matters.
    /// </summary>
    [Theory]
    [InlineData("tyre_army", "Армейская покрышка")]
    [InlineData("nothing", "Внедорожная покрышка")]
    public void LabelsFallBackToTheFirstEntry(string model, string label) =>
        Assert.Equal(label, PropModels.Label(PropModels.Tyres, model));
}
