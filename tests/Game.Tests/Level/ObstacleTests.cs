using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class ObstacleTests : IDisposable
{
    public ObstacleTests() => GraphicsQuality.Current = GraphicsQuality.Tier.Medium;

    public void Dispose() => GraphicsQuality.Current = GraphicsQuality.Tier.Medium;

    static MountainTrack Built(params ObstacleSpec[] obstacles)
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight(obstacles));
        return t;
    }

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
        Assert.Equal(0.1275f, Above(t, 50f, log.Transform.Position), 3);
        Assert.Equal(0.3f, log.Transform.LocalScale.X, 4);
        Assert.Equal(t.WidthAt(50f) * 0.96f, log.Transform.LocalScale.Y * 2f, 3);
        var collider = log.GetComponent<Collider>()!;
        Assert.False(collider.Enabled);
        Assert.Equal(SurfaceType.Log, Surface.TypeOf(collider));

        var bump = Assert.Single(Named(t, "Bump"));
        Assert.Null(bump.GetComponent<MeshRenderer>());
        var mc = bump.GetComponent<MeshCollider>()!;
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(mc));
        // 48.35 … 51.65 in 0.35 m steps: ten steps, two vertices each
        Assert.Equal(22, mc.SharedMesh!.VertexCount);
        float top = mc.SharedMesh.Vertices.Max(v => Above(t, 50f, v));
        Assert.InRange(top, 0.27f, 0.28f);
    }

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
        float expected = type == "LogBundle" && count != 2 ? 1.7f * 0.3f : 0.92f * 0.3f;
        Assert.InRange(bump.Vertices.Max(v => Above(t, 50.2f, v)), expected - 0.03f, expected + 0.03f);
    }

    [Fact]
    public void ALogPileOfCountThreeHasTwoLevelsThreeMetresShorterAtEachEnd()
    {
        var t = Built(TrackFixture.At("LogPile", 40f, 0.3f, 3));
        var logs = Named(t, "Log").Select(o => (S: t.DistanceAt(o.Transform.Position), H: Above(t, t.DistanceAt(o.Transform.Position), o.Transform.Position)))
            .ToList();
        var bottom = logs.Where(l => l.H < 0.2f).Select(l => l.S).ToList();
        var upper = logs.Where(l => l.H > 0.2f).Select(l => l.S).ToList();
        Assert.Equal(40f, bottom.Min(), 1);
        Assert.InRange(bottom.Max(), 48.7f, 49.01f);
        Assert.Equal(43f, upper.Min(), 1);
        Assert.InRange(upper.Max(), 45.7f, 46.01f);
    }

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
        Assert.Null(t.AddBump(50f, 51f, 0.02f, (-2f, 2f)));
    }

    [Fact]
    public void FortyNineLogsMergeIntoFortyEightAndOne()
    {
        var d = new MountainDefinition { runup = 20, plateau = 15 };
        for (int k = 0; k < 7; k++)
        {
            var s = new MountainSection { length = 40, angle = 10 };
            for (int i = 0; i < 7; i++) s.obstacles.Add(new ObstacleSpec { type = "Log", at = (i + 0.5f) / 7f, size = 0.3f });
            d.sections.Add(s);
        }
        var t = TrackFixture.NewTrack();
        t.Build(d);
        var name = "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name;
        var merged = Named(t, name).Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount).ToArray();
        int one = Primitives.GetMesh(PrimitiveType.Cylinder).VertexCount;
        Assert.Equal(new[] { 48 * one, one }, merged);
        Assert.All(Named(t, "Log"), o => Assert.Null(o.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void TheSameDefinitionGivesTheSameObstaclesAndASecondMountainRemovesThem()
    {
        var d = TrackFixture.Straight(TrackFixture.At("LogBundle", 40f, 0.3f), TrackFixture.At("LogPile", 70f, 0.25f, 4));
        var t = TrackFixture.NewTrack();
        t.Build(d);
        var first = Named(t, "Log").Select(o => o.Transform.Position).ToArray();
        var firstMerged = Named(t, "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name)
            .Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray();
        t.Build(d);
        Assert.Equal(first, Named(t, "Log").Select(o => o.Transform.Position).ToArray());
        Assert.Equal(firstMerged, Named(t, "Obstacles_" + SurfaceVisuals.SurfaceLit(SurfaceType.Log).Name)
            .Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray());
        t.Build(TrackFixture.Straight());
        Assert.Empty(Named(t, "Log"));
        Assert.Empty(Named(t, "Bump"));
    }
}

public class RockAndTyreObstacleTests : IDisposable
{
    public RockAndTyreObstacleTests() => GraphicsQuality.Current = GraphicsQuality.Tier.Medium;

    public void Dispose() => GraphicsQuality.Current = GraphicsQuality.Tier.Medium;

    static MountainTrack Built(float width, params ObstacleSpec[] obstacles)
    {
        var d = TrackFixture.Straight(obstacles);
        d.width = width;
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    static List<SceneObject> Named(MountainTrack t, string name) => ObstacleTests.Named(t, name);

    [Fact]
    public void ARockMeshHasEightyFlatFacesAndDrawsFortyTwoNumbers()
    {
        var a = new Rng(5);
        var mesh = MountainTrack.RockMesh(a);
        Assert.Equal(240, mesh.VertexCount);
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Length(), 0.424f, 0.576f));
        var b = new Rng(5);
        for (int i = 0; i < 42; i++) b.NextDouble();
        Assert.Equal(b.NextDouble(), a.NextDouble());
    }

    [Fact]
    public void NoRocksDrawNothingAndEachRockDrawsFortySevenNumbers()
    {
        var t = Built(9f);
        var a = new Rng(9);
        t.AddRocks(50f, 0.4f, 0, 8f, a);
        Assert.Empty(Named(t, "Rock"));
        t.AddRocks(50f, 0.4f, 2, 8f, a);
        var rocks = Named(t, "Rock");
        Assert.Equal(2, rocks.Count);
        Assert.All(rocks, r => Assert.False(r.GetComponent<MeshCollider>()!.Enabled));
        var b = new Rng(9);
        for (int i = 0; i < 2 * 47; i++) b.NextDouble();
        Assert.Equal(b.NextDouble(), a.NextDouble());
    }

    [Fact]
    public void AStepLeavesTheOtherObstaclesAsTheyWere()
    {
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
        var gate = TrackFixture.At("Gate", 60f, 3f, 1);
        var t = Built(8f, gate);
        t.GetPose(60f, out var p, out var q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var xs = Named(t, "GateTree").Select(o => Vector3.Dot(o.Transform.Position - p, right)).OrderBy(x => x).ToList();
        Assert.True(xs.Count >= 4);
        Assert.All(xs, x => Assert.True(x < -1.45f || x > 1.45f, $"tree at {x}"));
        Assert.InRange(xs.Min(), -4.1f, -3.9f);
        Assert.InRange(xs.Max(), 3.2f, 4.4f);
        Assert.All(Named(t, "GateTree"), o => Assert.True(o.GetComponent<Collider>()!.Enabled));
    }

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
        Assert.All(tyres, o => Assert.Single(o.Transform.Children));
        if (count == 14)
        {
            // the second row shifts by half a tyre towards the left: 5.6 m has no room for 7.75 tyres
            t.GetPose(50f, out var p, out var q);
            var right = Vector3.Transform(Vector3.UnitX, q);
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
        Assert.Equal(2 * 14, tyres.Count(o => o.Transform.ChildCount == 1));
    }
}
