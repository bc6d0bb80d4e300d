/*
 * Checks tracks whose route comes from a scanned terrain instead of from sections. Small hand-made
 * ScanTerrain components test the spine distances and the height lookup on their own, while the
 * other tests run a whole track build on a scan id. A scan that cannot be loaded or has no line
 * must leave the track empty and flagged as failed, yet ready for the next build.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game.Tests.Level;

public class ScanTests : MediumTierTest
{
    /// <summary>
    /// Carries only a spine and its two milestone indices, with no ground mesh, which is enough for
    /// sampling the path.
    /// </summary>
    static ScanTerrain Terrain(Vector3[] spine, int start, int finish)
    {
        var s = new SceneObject("Scan").AddComponent<ScanTerrain>();
        s.spine = spine;
        s.slopeStartIndex = start;
        s.finishIndex = finish;
        return s;
    }

    /// <summary>
    /// The spine's segments are 10 and 5 long, so the running distances are 0, 10 and 15. Milestone
    /// indices outside the spine are clamped to its ends: -3 becomes 0, at distance 0, and 9
    /// becomes 2, at distance 15.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 10f, 15f)]
    [InlineData(-3, 9, 0f, 15f)]
    public void TheSpineGivesRunningDistancesAndClampedMilestones(int start, int finish, float slope, float top)
    {
        var t = TrackFixture.NewTrack();
        t.SampleOnly(new MountainDefinition { scan = "none" });
        t.SampleScanPath(Terrain([Vector3.Zero, new(0f, 0f, 10f), new(0f, 5f, 10f)], start, finish));
        Assert.Equal(new[] { 0f, 10f, 15f }, t.dist);
        Assert.Equal(slope, t.SlopeStartDistance);
        Assert.Equal(top, t.FinishDistance);
        Assert.Equal(finish >= 2 ? 5f : 0f, t.TopHeight);
    }

    [Fact]
    public void HeightsInterpolateInsideAndHoldTheEdgeOutside()
    {
        TrackFixture.NewTrack();
        var s = Terrain([], 0, 0);
        // Vertices run along x first, then z. The heights 0, 2, 4 and 6 average to 3 in the middle
        // of the cell, whichever diagonal splits it.
        var mesh = new Mesh("G") { Vertices = [new(0, 0, 0), new(1, 2, 0), new(0, 4, 1), new(1, 6, 1)] };
        s.ground = s.SceneObject.AddComponent<MeshCollider>();
        s.ground.SharedMesh = mesh;
        s.nx = 2;
        s.nz = 2;
        Assert.Equal(3f, s.HeightAt(0.5f, 0.5f), 3);
        Assert.Equal(6f, s.HeightAt(50f, 50f), 1);
        Assert.Equal(0f, s.HeightAt(-50f, -50f), 2);
        s.nz = 3; // claims more vertices than the mesh has
        Assert.Equal(0f, s.HeightAt(0.5f, 0.5f));
        // Without a ground collider the height is 0 and nothing throws.
        Assert.Equal(0f, new SceneObject("X").AddComponent<ScanTerrain>().HeightAt(0f, 0f));
    }

    [Fact]
    public void TheSkirtIsOpenOverTheFootprintAndRisesAwayFromIt()
    {
        var t = TrackFixture.NewTrack();
        t.Build(new MountainDefinition { scan = "quarry", width = 8 });
        Assert.False(t.BuildFailed);
        var skirt = t.GeometryRoot!.Children.Select(c => c.SceneObject).Single(o => o.Name == "ScanSkirt").GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(151 * 151, skirt.VertexCount);
        // 120 × 400 m: the cells wholly inside are the 20 m cells between the footprint's edges
        var b = t.Scan!.LocalBounds;
        // Counts the skirt cells that must be missing. Only a cell wholly within the bounds is cut
        // out, so cells crossing the edge remain and no gap opens there. A footprint of exactly
        // 120 × 400 m holds 6 × 20 = 120 such cells; each remaining cell adds two triangles, six
        // indices.
        int inside = 0;
        for (int j = 0; j < 150; j++)
            for (int i = 0; i < 150; i++)
            {
                float x = b.Center.X - 1500f + 20f * i, z = b.Center.Z - 1500f + 20f * j;
                if (x >= b.Min.X && x + 20f <= b.Max.X && z >= b.Min.Z && z + 20f <= b.Max.Z) inside++;
            }
        // Without this, a skirt with no opening at all could pass the count below.
        Assert.True(inside > 0);
        Assert.Equal((150 * 150 - inside) * 6, skirt.Triangles.Length);
        Assert.Equal(4, t.GeometryRoot.Children.Count(c => c.SceneObject.Name == "EndWall" && c.SceneObject.Layer == 2));
        Assert.InRange(t.TopHeight - t.StartHeight, 150f, 300f);
        Assert.True(GameSession.ScanExists("quarry"));
        Assert.False(GameSession.ScanExists("nowhere"));
    }

    /// <summary>
    /// The failing build comes after a good one, so leftovers of the old route would show. ToList
    /// runs the steps to the end, and the only progress reported is the final 1.
    /// </summary>
    [Fact]
    public void AMissingScanEmptiesThePreviousRouteAndFlagsTheTrack()
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight());
        Assert.True(t.dist.Count > 2);
        int version = t.lineVersion;
        var steps = t.BuildSteps(new MountainDefinition { scan = "nowhere" }).ToList();
        Assert.Equal(new[] { 1f }, steps);
        Assert.True(t.BuildFailed);
        Assert.Empty(t.dist);
        Assert.Empty(t.Obstacles);
        // The version has to rise on a failed build too, because the line did change: it is now
        // empty.
        Assert.True(t.lineVersion > version);
        t.Build(TrackFixture.Straight());
        Assert.False(t.BuildFailed);
    }

    /// <summary>
    /// The template loads, but its object carries no ScanTerrain, so the failure comes after
    /// loading and not from a missing resource.
    /// </summary>
    [Fact]
    public void AScanWithoutAClimbingLineFailsTheSameWay()
    {
        Resources.Register("Scans/flat", () => new ObjectTemplate("flat", () => new SceneObject("flat")));
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight());
        t.Build(new MountainDefinition { scan = "flat" });
        Assert.True(t.BuildFailed);
        Assert.Empty(t.dist);
    }
}
