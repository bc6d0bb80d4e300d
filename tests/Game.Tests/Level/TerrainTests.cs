/*
 * Checks the ground around a generated track: its height, normals, colour, grid size, collider and
 * distant ridges. TerrainHeight finds the nearest track sample, measures the offset from the
 * ribbon's edge, and adds a profile and noise to a base that goes from the line's height to an
 * average over the mountain. Several tests undo the profile and noise to compare that base alone.
 * Others hold the fast paths, an index of every fourth sample and a hint from an earlier query, to
 * the result of the plain scan. The graphics tier is shared static state, so it is set to medium
 * before and after each test.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class TerrainTests : IDisposable
{
    public TerrainTests() => GraphicsQuality.Apply("medium");
    public void Dispose() => GraphicsQuality.Apply("medium");

    /// <summary>A winding mountain with bumps and width changes: the hillside has something to follow.</summary>
    internal static MountainDefinition Winding(int sections = 6, int seed = 5)
    {
        // The angles rise by 3 degrees a section, from 12 to 27 for six sections, and the turns
        // alternate between 50 and -35, so the line swings both ways but keeps a net turn.
        var d = new MountainDefinition { runup = 20, plateau = 15, seed = seed, bumps = 0.3f, widthVariation = 0.2f };
        for (int k = 0; k < sections; k++) d.sections.Add(new MountainSection { length = 90, angle = 12 + 3 * k, turn = k % 2 == 0 ? 50 : -35 });
        return d;
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 5)]
    [InlineData(7, 4)]
    public void GridNormalsAreTheWholeMeshsNormalsToTheBit(int nx, int nz)
    {
        var v = new Vector3[nx * nz];
        // Vertices lie row by row, with column i of row k at i + k * nx. The small cross terms
        // skew the grid, so its cells are not plain squares seen from above.
        for (int k = 0; k < nz; k++)
            for (int i = 0; i < nx; i++)
                v[i + k * nx] = new Vector3(3f * i + 0.1f * k, MathF.Sin(1.3f * i) * MathF.Cos(0.7f * k) * 4f, 3f * k - 0.2f * i);
        var cells = new int[(nx - 1) * (nz - 1) * 6];
        int n = 0;
        for (int k = 0; k + 1 < nz; k++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int o = i + k * nx;
                // Both triangles share the diagonal from o to o + nx + 1; a 2 by 2 grid gives 0,
                // 2, 3 and 0, 3, 1. GridNormals takes no indices, so it has to assume this same
                // diagonal and winding, or the normals of a bumpy grid would differ.
                cells[n++] = o; cells[n++] = o + nx; cells[n++] = o + nx + 1;
                cells[n++] = o; cells[n++] = o + nx + 1; cells[n++] = o + 1;
            }
        var whole = new Mesh("Whole") { Vertices = v };
        whole.SetTriangles(cells, 0, false);
        whole.RecalculateNormals();
        Assert.Equal(whole.Normals!, MountainTrack.GridNormals(v, nx, nz));
    }

    [Fact]
    public void OnTheCentreLineTheGroundIsTheLineLessFiveCentimetresWithNoNoise()
    {
        var t = TrackFixture.Sampled(Winding());
        foreach (float s in new[] { 30f, 101.3f, 250f })
        {
            t.GetPose(s, out var p, out _);
            float h = t.TerrainHeight(p.X, p.Z, out float offset);
            // The offset is counted from the ribbon's edge and is negative inside it, so the
            // centre line reads minus half the width: -5 on a ribbon 10 m wide.
            Assert.Equal(-t.WidthAt(s) / 2f, offset, 0.02f);
            Assert.Equal(p.Y - 0.05f, h, 0.01f);
        }
    }

    /// <summary>
    /// The profile is constant past both ends: -2 gives the same values as 0, and 900 the same as
    /// 260.
    /// </summary>
    [Theory]
    [InlineData(-2f, -0.05f, 0f)]
    [InlineData(0f, -0.05f, 0f)]
    [InlineData(1.5f, -0.18f, 0.05f)]
    [InlineData(260f, -70f, 20f)]
    [InlineData(900f, -70f, 20f)]
    public void TheHillProfileEasesBetweenItsRows(float offset, float lift, float amplitude)
    {
        MountainTrack.HillLift(offset, out float l, out float a);
        Assert.Equal(lift, l, 1e-5f);
        Assert.Equal(amplitude, a, 1e-5f);
    }

    [Fact]
    public void BetweenThreeAndThirtyMetresTheHillsideBlendsFromTheLineToTheWholeMountain()
    {
        var t = TrackFixture.Sampled(Winding());
        t.GetPose(200f, out var p, out _);
        // Up cross heading points to the right of travel: a heading along +Z gives +X.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.HeadingAt(200f)));
        float half = t.WidthAt(200f) / 2f;
        // the profile, lift and noise of a point, without the base height it stands on
        float Rest(Vector3 q, float offset)
        {
            MountainTrack.HillLift(offset, out float lift, out float amp);
            var n = t.noiseSeed;
            // Repeats the terrain's noise: a broad layer at 0.02 and a finer one at 0.09, with the
            // two seed offsets swapped between them. These scales must match TerrainHeight, or
            // subtracting Rest would not leave the base height.
            float na = Perlin.Noise(q.X * 0.02f + n.X, q.Z * 0.02f + n.Y), nb = Perlin.Noise(q.X * 0.09f + n.Y, q.Z * 0.09f + n.X);
            // Centring on 0.5 lets the noise push both up and down. The fine layer, at most 0.8 m
            // either way for noise between 0 and 1, fades in from offset 4 to offset 12, where (12
            // - 4) * 0.125 reaches 1.
            return lift + (na - 0.5f) * 2f * amp + (nb - 0.5f) * 1.6f * MathX.Clamp01((offset - 4f) * 0.125f);
        }
        var far = p + right * (half + 45f);
        float h = t.TerrainHeight(far.X, far.Z, out float o);
        // The line winds, so another stretch could lie closer than the one this point was measured
        // from. The check makes sure the point really is in the zone where the base is the average
        // alone.
        Assert.True(o > 30f);
        Assert.Equal(t.ExactHillsideAverage(far.X, far.Z), h - Rest(far, o), 0.02f);

        var near = p + right * (half + 2f);
        h = t.TerrainHeight(near.X, near.Z, out o);
        Assert.InRange(o, 0f, 3f);
        // Within 3 m of the edge the base is still the height of the line itself, so p.Y is what
        // remains.
        Assert.Equal(p.Y, h - Rest(near, o), 0.05f);
    }

    /// <summary>
    /// The offsets are 13.7 and 7.3 times the seed, modulo 1000: seed 100 gives 1370, which wraps
    /// to 370, and 730. The C# remainder takes the sign of its left operand, so negative seeds give
    /// negative offsets.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(-10, -137f, -73f)]
    [InlineData(100, 370f, 730f)]
    public void TheNoiseOffsetsKeepTheSeedsSign(int seed, float x, float y)
    {
        var n = MountainTrack.NoiseOffsets(seed);
        Assert.Equal(x, n.X, 1e-3f);
        Assert.Equal(y, n.Y, 1e-3f);
    }

    /// <summary>
    /// The line is 1000 m long and gets a 260 m margin on each side, making 1520 by 520 m. The
    /// counts fit cells of 3 m on medium, 507 + 1 by 174 + 1 vertices, and of 4.5 m on low, 338 + 1
    /// by 116 + 1.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Tier.Medium, 508, 175)]
    [InlineData(GraphicsQuality.Tier.Low, 339, 117)]
    public void AThousandMetreLineAlongXGivesTheGridOfItsTier(GraphicsQuality.Tier tier, int nx, int nz)
    {
        // The tier has to be applied before TerrainCell is read below, since the cell size depends
        // on it.
        GraphicsQuality.Apply(tier.ToString().ToLowerInvariant());
        var bounds = new Bounds(new Vector3(500f, 0f, 0f), new Vector3(1000f, 0f, 0f));
        var (x, z, minX, minZ) = MountainTrack.TerrainGrid(bounds, MountainTrack.TerrainCell);
        Assert.Equal((nx, nz), (x, z));
        Assert.Equal(-260f, minX);
        Assert.Equal(-260f, minZ);
    }

    [Fact]
    public void TheIndexFindsWhatAScanFindsAndHeightsDoNotChangeWhenItIsBuilt()
    {
        var t = TrackFixture.Sampled(Winding());
        var rng = new Rng(3);
        var points = new List<Vector2>();
        for (int i = 0; i < 300; i++) points.Add(new Vector2(rng.Range(-300f, 500f), rng.Range(-300f, 700f)));
        // as the obstacle phase asks, before the terrain step
        var before = points.Select(q => t.TerrainHeight(q.X, q.Y, out float o) + o * 1000f).ToArray();
        // ToArray has already computed the heights above without the index. A lazy query would run
        // only when compared, after the index exists, and would prove nothing.
        t.BuildTerrainIndex();
        for (int i = 0; i < points.Count; i++)
        {
            var q = points[i];
            Assert.Equal(before[i], t.TerrainHeight(q.X, q.Y, out float o) + o * 1000f);
            int e = t.NearestIndexedSample(q.X, q.Y, out float best);
            int scan = 0;
            float bestScan = float.MaxValue;
            // The scan looks at the same every fourth sample as the index. The strict comparison
            // keeps the first of two equal distances, which the index must do as well.
            for (int k = 0; k < t.SampleCount; k += 4)
            {
                var p = t.SamplePosition(k);
                float d = (p.X - q.X) * (p.X - q.X) + (p.Z - q.Y) * (p.Z - q.Y);
                if (d < bestScan) { bestScan = d; scan = k; }
            }
            // Entry e of the index stands for sample 4 * e, and best is a squared horizontal
            // distance.
            Assert.Equal(scan, 4 * e);
            Assert.Equal(bestScan, best);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("m13")]
    public void AHintFromAnotherPointChangesNoHeightNormalOrSlope(string? id)
    {
        // m13 folds back over its start: the lower-pass rule is in play there
        var d = id == null ? Winding() : MountainDefinition.FromJson(Tarnhollow.Engine.Platform.Resources.LoadText("Mountains/" + id)!);
        var t = TrackFixture.Sampled(d);
        t.BuildTerrainIndex();
        var rng = new Rng(11);
        // Rounds up, so a last incomplete group still counts: 10 samples give entries for 0, 4 and
        // 8, and (10 + 3) / 4 = 3. The first round tries -1, which is no valid entry.
        int entries = (t.SampleCount + 3) / 4, previous = -1;
        for (int i = 0; i < 400; i++)
        {
            // near the line and far from it, and a grid row's walk
            t.GetPose(rng.Range(0f, t.TotalLength), out var p, out _);
            float x = p.X + rng.Range(-1f, 1f) * (i % 2 == 0 ? 12f : 300f), z = p.Z + rng.Range(-1f, 1f) * (i % 2 == 0 ? 12f : 300f);
            float plain = t.TerrainHeight(x, z, out float offset);
            // A hint is only a place to start searching. The previous point's entry, both ends of
            // the line and a random entry are mostly poor guesses, and none may alter the result.
            foreach (int start in new[] { previous, 0, entries - 1, rng.Next(entries) })
            {
                int hint = start;
                Assert.Equal(plain, t.TerrainHeight(x, z, out float o, ref hint));
                Assert.Equal(offset, o);
                // The hint is passed by reference and may be overwritten by the call, so it is put
                // back before each query to test the same start.
                hint = start;
                Assert.Equal(t.TerrainNormal(x, z), t.TerrainNormal(x, z, ref hint));
                hint = start;
                Assert.Equal(t.IsSteep(x, z), t.IsSteep(x, z, ref hint));
            }
            // Starting from -1, the call leaves its own hint here, and that becomes the stale hint
            // for the next, unrelated point.
            int mine = -1;
            t.TerrainHeight(x, z, out _, ref mine);
            previous = mine;
        }
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(11f)]
    public void TwoEntriesAtTheSameDistanceGoToTheLowerSample(float z)
    {
        // a flat straight line: every fourth sample stands exactly 2 m apart along z
        var d = new MountainDefinition { runup = 10, plateau = 10 };
        d.sections.Add(new MountainSection { length = 40, angle = 0 });
        var t = TrackFixture.Sampled(d);
        // For z = 3 the entry is (int)1.5 = 1, which is sample 4 at 2 m, and the next entry is
        // sample 8 at 4 m. The point is 1 m from both, so the squared distances tie at 1.
        var a = t.SamplePosition(4 * (int)(z / 2f));
        var b = t.SamplePosition(4 * (int)(z / 2f) + 4);
        Assert.Equal(z - 1f, a.Z, 1e-4f);
        Assert.Equal(z + 1f, b.Z, 1e-4f);
        // Taken before the index is built, so it records how the plain scan settles the tie.
        float scanHeight = t.TerrainHeight(a.X, z);
        t.BuildTerrainIndex();
        int e = t.NearestIndexedSample(a.X, z, out float best);
        Assert.Equal((int)(z / 2f), e);
        Assert.Equal(1f, best, 1e-3f);
        Assert.Equal(scanHeight, t.TerrainHeight(a.X, z));
    }

    [Fact]
    public void TheGroupedHillsideAverageStaysWithinTwoCentimetresOfTheExactSum()
    {
        var t = TrackFixture.Sampled(Winding(14, 9));
        float worst = 0f;
        for (float x = -700f; x <= 900f; x += 41f)
            for (float z = -400f; z <= 1300f; z += 37f)
            {
                float h = t.TerrainHeight(x, z, out float o);
                // Nearer than this the base still contains some of the line's own height, so it
                // cannot be compared with the average.
                if (o <= 30f) continue;
                // beyond 30 m the height is the average plus the profile and noise
                MountainTrack.HillLift(o, out float lift, out float amp);
                var n = t.noiseSeed;
                float na = Perlin.Noise(x * 0.02f + n.X, z * 0.02f + n.Y), nb = Perlin.Noise(x * 0.09f + n.Y, z * 0.09f + n.X);
                // The fine noise needs no fade factor here, because past 30 m that factor has long
                // reached 1.
                float avg = h - lift - (na - 0.5f) * 2f * amp - (nb - 0.5f) * 1.6f;
                worst = MathF.Max(worst, MathF.Abs(avg - t.ExactHillsideAverage(x, z)));
            }
        Assert.InRange(worst, 0f, 0.02f);
    }

    [Fact]
    public void TheChalkBandStartsAboveTheStartAndFadesAwayFromTheTrack()
    {
        var t = TrackFixture.Sampled(Winding());
        float y0 = t.StartHeight;
        // Position in plan is fixed at 300, 300, so only height, offset and the chalk flag can
        // change the colour. Bytes are scaled to the range 0 to 1.
        float Red(float y, float offset) => t.TerrainColor(new Vector3(300f, y, 300f), 1f, offset, true).R / 255f;
        float plain = t.TerrainColor(new Vector3(300f, y0 + 10f, 300f), 1f, 60f, false).R / 255f;
        // Neither a point far from the track nor one only 1.4 m above the start shows chalk, so
        // the flag makes no difference there.
        Assert.Equal(plain, Red(y0 + 1.4f, 60f), 0.01f);
        Assert.Equal(Red(y0 + 1.4f, 10f), t.TerrainColor(new Vector3(300f, y0 + 1.4f, 300f), 1f, 10f, false).R / 255f, 0.01f);
        // At 6.5 m above the start the band is bright, at 3.75 m it already lifts the red, and at
        // offset 46 it has faded out even though the height is 10 m.
        Assert.True(Red(y0 + 6.5f, 10f) >= 0.84f);
        Assert.True(Red(y0 + 3.75f, 10f) > plain);
        Assert.Equal(plain, Red(y0 + 10f, 46f), 0.01f);
    }

    [Fact]
    public void AGroundWithNoCellWithinSeventyMetresGetsNoCollider()
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight());
        int before = t.GetComponentsInChildrenNamed("TerrainCollider");
        Assert.Equal(1, before);
        var verts = new Vector3[9];
        // With all nine vertices beyond 70 m no cell qualifies, and the count must stay at the one
        // collider from Build.
        var offsets = Enumerable.Repeat(70.5f, 9).ToArray();
        t.BuildTerrainCollider(verts, offsets, 3, 3);
        Assert.Equal(1, t.GetComponentsInChildrenNamed("TerrainCollider"));
        // Index 4 is the middle vertex of the 3 by 3 grid and a corner of all four cells, so one
        // near vertex is enough. The call adds a collider beside the existing one, hence 2.
        offsets[4] = 69f;
        t.BuildTerrainCollider(verts, offsets, 3, 3);
        Assert.Equal(2, t.GetComponentsInChildrenNamed("TerrainCollider"));
    }

    [Fact]
    public void TheTerrainStepBuildsTilesAColliderAHorizonAndTwoRidgeRings()
    {
        var t = TrackFixture.NewTrack();
        t.Build(Winding());
        var names = t.GeometryRoot!.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Contains("Terrain", names);
        Assert.Contains("Horizon", names);
        Assert.Contains("Backdrop0", names);
        Assert.Contains("Backdrop1", names);
        var tile = t.GeometryRoot.Children.First(c => c.SceneObject.Name == "Terrain").SceneObject.GetComponent<MeshRenderer>()!;
        // A tile holds at most 32 by 32 cells, which need 33 vertices a side.
        Assert.True(tile.Mesh!.VertexCount <= 33 * 33);
        var collider = t.GeometryRoot.Children.First(c => c.SceneObject.Name == "TerrainCollider").SceneObject.GetComponent<MeshCollider>()!;
        Assert.Equal(SurfaceType.HardDirt, Surface.TypeOf(collider));
        // ridges face the sky; snow sits only on the outer ring's heights; the ring comes in sectors
        var sectors = t.GeometryRoot.Children.Where(c => c.SceneObject.Name == "Backdrop1").Select(c => c.SceneObject.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        Assert.Equal(MountainTrack.RidgeSectors, sectors.Count);
        Assert.True(sectors.Sum(r => r.Normals!.Sum(n => n.Y)) > 0f);
        Assert.Contains(sectors.SelectMany(r => r.Colors32!), c => c.B > 200);
        Assert.Contains(sectors.SelectMany(r => r.Colors32!), c => c.A < 100);
    }

    [Theory]
    [InlineData("m13")]
    [InlineData("m14")]
    public void WhereTheLinePassesOverItselfTheGroundFollowsTheLowerPass(string id)
    {
        // these climbs fold back over their own start: the horizontally nearest sample is the pass above
        var d = MountainDefinition.FromJson(Tarnhollow.Engine.Platform.Resources.LoadText("Mountains/" + id)!);
        var t = TrackFixture.Sampled(d);
        float worst = 0f;
        for (float s = 0f; s < t.TotalLength; s += 2f)
        {
            t.GetPose(s, out var p, out _);
            var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.HeadingAt(s)));
            float half = t.WidthAt(s) / 2f;
            // Samples the ribbon's width and 2 m beyond each edge. If the pass above were used
            // here, the ground would rise far over the lower ribbon and bury it.
            for (float x = -half - 2f; x <= half + 2f; x += 1f)
            {
                var q = p + r * x;
                worst = MathF.Max(worst, t.TerrainHeight(q.X, q.Z) - p.Y);
            }
        }
        // The value starts at 0 and only grows, so the upper limit of 0.5 m is the one that
        // decides.
        Assert.InRange(worst, -100f, 0.5f);
    }
}

static class SceneCounts
{
    /// <summary>
    /// Looks at direct children of the geometry root only and skips destroyed ones. A build must
    /// have run first, since there is no root before it.
    /// </summary>
    public static int GetComponentsInChildrenNamed(this MountainTrack t, string name) =>
        t.GeometryRoot!.Children.Count(c => c.SceneObject.Name == name && !c.SceneObject.IsDestroyed);
}
