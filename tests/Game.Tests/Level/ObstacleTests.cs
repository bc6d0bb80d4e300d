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
