/*
 * Checks the level-of-detail code for meshes: GridLod builds coarser triangles over a vertex grid
 * and measures their error, and MeshLod picks a level by how large that error looks on screen. The
 * grid tests work on index arrays alone, reading vertex v as column v % w and row v / w. The
 * selection tests place a camera and compare the mesh chosen, first through MeshLod.Select and
 * then through a full CollectDraws.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class MeshLodTests : RenderFixture
{
    /// <summary>
    /// Width, height, step and flip. A side fits when its vertex count less one divides by the
    /// step: 33 gives 32 cells, which suits 2, 4 and 8, while 20 gives 19, leaving 3 cells over at
    /// step 4.
    /// </summary>
    public static TheoryData<int, int, int, bool> Grids => new()
    {
        { 33, 33, 2, false }, { 33, 33, 4, false }, { 33, 33, 8, true },
        // ragged: the last cells do not fill a step
        { 20, 13, 4, false }, { 18, 25, 8, true }, { 6, 6, 2, false },
    };

    static (int X, int Z) At(int v, int w) => (v % w, v / w);

    /// <summary>
    /// Area in grid cells, whose sign tells which way the triangle winds. For w = 33, vertices 0, 1
    /// and 33 are (0,0), (1,0) and (0,1), which gives +0.5.
    /// </summary>
    static float SignedArea(int a, int b, int c, int w)
    {
        var (ax, az) = At(a, w); var (bx, bz) = At(b, w); var (cx, cz) = At(c, w);
        return 0.5f * ((bx - ax) * (cz - az) - (cx - ax) * (bz - az));
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void A_coarse_grid_covers_the_grid_once_facing_alike_with_every_border_vertex_kept(int w, int h, int step, bool flip)
    {
        // Step 1 is the full grid and serves as the reference for both triangle count and winding.
        var fine = GridLod.Triangles(w, h, 1, flip);
        var coarse = GridLod.Triangles(w, h, step, flip);
        Assert.True(coarse.Length < fine.Length);
        float fineSign = MathF.Sign(SignedArea(fine[0], fine[1], fine[2], w));
        float area = 0f;
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < coarse.Length; t += 3)
        {
            float a = SignedArea(coarse[t], coarse[t + 1], coarse[t + 2], w);
            // A flipped triangle has the opposite sign and a degenerate one has sign 0, so both
            // fail here.
            Assert.Equal(fineSign, MathF.Sign(a));
            area += MathF.Abs(a);
            for (int e = 0; e < 3; e++)
            {
                int p = coarse[t + e], q = coarse[t + (e + 1) % 3];
                // Stored with the smaller index first, so an edge is found whichever way its
                // triangle runs along it.
                edges.Add((Math.Min(p, q), Math.Max(p, q)));
            }
        }
        // A hole lowers the sum and an overlap raises it. For 33×33 the total has to be 32 × 32 =
        // 1024.
        Assert.Equal((w - 1) * (h - 1), area, 3);
        // a neighbour at any level meets the same border segments: no crack along the seam
        void Border(int from, int stride, int count)
        {
            // A border of count vertices has count - 1 segments. Each must be an edge of some
            // triangle, so skipping even one border vertex fails.
            for (int k = 0; k + 1 < count; k++)
            {
                int p = from + k * stride, q = p + stride;
                Assert.Contains((Math.Min(p, q), Math.Max(p, q)), edges);
            }
        }
        // Rows step by 1 and columns by w: first row, last row, first column, last column.
        Border(0, 1, w);
        Border((h - 1) * w, 1, w);
        Border(0, w, h);
        Border(w - 1, w, h);
    }

    [Fact]
    public void Rows_keep_every_column_and_both_end_rows()
    {
        var t = GridLod.Rows(5, 10, 4);
        var rows = t.Select(i => i / 5).Distinct().OrderBy(r => r).ToArray();
        // Steps of 4 give rows 0, 4 and 8; row 9 is the last and is kept although it is just one
        // row further.
        Assert.Equal([0, 4, 8, 9], rows);
        Assert.Equal(Enumerable.Range(0, 5), t.Select(i => i % 5).Distinct().OrderBy(c => c));
    }

    [Fact]
    public void The_error_is_the_farthest_a_dropped_vertex_lies_from_the_coarse_surface()
    {
        const int w = 9;
        var v = new Vector3[w * w];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % w, 0f, i / w);
        // The grid is flat, so dropping vertices costs nothing.
        Assert.Equal(0f, GridLod.Error(v, w, GridLod.Triangles(w, w, 4)));
        // a bump on a vertex every coarse level drops
        v[3 + 3 * w].Y = 1.5f;
        Assert.Equal(1.5f, GridLod.Error(v, w, GridLod.Triangles(w, w, 2)), 4);
        Assert.Equal(0f, GridLod.Error(v, w, GridLod.Triangles(w, w, 1)));
    }

    [Fact]
    public void Each_block_is_measured_at_its_own_distance()
    {
        // 17 × 17 vertices one metre apart, a bump in the far corner block only
        const int w = 17;
        var v = new Vector3[w * w];
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i % w, 0f, i / w);
        v[13 + 13 * w].Y = 2f;
        var tris = GridLod.Triangles(w, w, 2);
        // 16 cells in blocks of 8 give 2 × 2 regions, row by row. The bump at (13, 13) falls in
        // the last, whose bounds run from 8 to 16 in x and z and from 0 to 2 in height, hence the
        // centre (12, 1, 12).
        var regions = GridLod.RegionErrors(v, w, w, tris, 8);
        Assert.Equal([0f, 0f, 0f, 2f], regions.Select(r => MathF.Round(r.Error, 3)));
        Assert.Equal(new Vector3(12f, 1f, 12f), regions[3].Bounds.Center);

        var cam = MakeCamera(new Vector3(0, 0, -1), new(0, 0, 10));
        var lod = new MeshLod();
        var coarse = new Mesh("coarse");
        var full = new Mesh("full");
        var bounds = Bounds.FromMinMax(Vector3.Zero, new Vector3(16, 2, 16));
        // one error for the whole mesh holds it fine by its near side; the regions let it go
        lod.SetLevels(new MeshLod.Level(coarse, 2f));
        Assert.Same(full, lod.Select(full, bounds, cam, 4f));
        lod.SetLevels(new MeshLod.Level(coarse, 2f, regions));
        // The bumpy block starts 9 m from the camera, still near enough for an error of 2 m to
        // exceed 4 pixels.
        Assert.Same(full, lod.Select(full, bounds, cam, 4f));
        cam.Transform.Position = new Vector3(0, 0, -400);
        Assert.Same(coarse, lod.Select(full, bounds, cam, 4f));
        lod.SetLevels(new MeshLod.Level(coarse, 2f));
        // The camera is as far from the grid as before, but these bounds reach to 5 m from it.
        // Without regions the near side of the bounds sets the distance, so the full mesh stays.
        Assert.Same(full, lod.Select(full, Bounds.FromMinMax(new Vector3(0, 0, -395), new Vector3(16, 2, 16)), cam, 4f));
    }

    [Fact]
    public void A_subset_keeps_only_the_used_vertices_with_every_channel()
    {
        var m = new Mesh("src")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX],
            Colors32 = [new(1, 1, 1, 1), new(2, 2, 2, 2), new(3, 3, 3, 3), new(4, 4, 4, 4)],
        };
        m.SetUv(1, new Vector3[] { new(0, 0, 1), new(1, 0, 1), new(2, 0, 1), new(3, 0, 1) });
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Vertices are renumbered in order of first use: 3, 2, 0 become 0, 1, 2, and vertex 1 is
        // dropped. Each channel below must follow that same order.
        var s = MeshLod.Subset(m, [3, 2, 0]);
        Assert.Equal([new(3, 0, 0), new(2, 0, 0), new(0, 0, 0)], s.Vertices);
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY], s.Normals!);
        Assert.Equal(4, s.Colors32![0].R);
        Assert.Equal(3, s.UvDimension(1));
        // Entry 1 comes from source vertex 2. GetUv returns four components, and the one that a
        // three-component channel lacks reads 0.
        Assert.Equal(new Vector4(2, 0, 1, 0), s.GetUv(1)![1]);
        Assert.Equal([0, 1, 2], s.Triangles);
    }

    [Fact]
    public void A_camera_draws_the_coarsest_level_whose_error_stays_under_the_threshold()
    {
        var cam = MakeCamera(Vector3.Zero, new(0, 0, 1));
        cam.FieldOfView = 60;
        var o = Primitives.Create(PrimitiveType.Cube, "ground");
        var r = o.GetComponent<MeshRenderer>()!;
        var full = r.Mesh!;
        Mesh coarse = new("coarse"), coarser = new("coarser");
        var lod = new MeshLod();
        lod.SetLevels(new MeshLod.Level(coarse, 0.1f), new MeshLod.Level(coarser, 1f));
        r.Lod = lod;
        // pixels per metre at d: 720 / (2 · d · tan 30°); the cube's near face is 0.5 m before its centre
        float DistanceFor(float error, float pixels) => error * 720f / (2f * pixels * MathF.Tan(30f * MathX.Deg2Rad)) + 0.5f;
        string Drawn()
        {
            var items = new List<DrawItem>();
            RenderWorld.Of(Scene).CollectDraws(cam, items, new List<Renderer>());
            return Assert.Single(items).Mesh.Name;
        }

        QualitySettings.Current.MeshLodThreshold = 4;
        // For 0.1 m at 4 pixels the switch lies at about 16.1 m. Testing at 0.9 and 1.1 times that
        // keeps clear of rounding at the border.
        o.Transform.Position = new Vector3(0, 0, DistanceFor(0.1f, 4f) * 0.9f);
        Assert.Same(full.Name, Drawn());
        o.Transform.Position = new Vector3(0, 0, DistanceFor(0.1f, 4f) * 1.1f);
        Assert.Equal("coarse", Drawn());
        // At about 172 m both levels are under the threshold, so this also shows that the coarser
        // one wins.
        o.Transform.Position = new Vector3(0, 0, DistanceFor(1f, 4f) * 1.1f);
        Assert.Equal("coarser", Drawn());
        // the bias halves how big the error looks: the coarser level comes at half the distance
        QualitySettings.Current.LodBias = 0.5f;
        o.Transform.Position = new Vector3(0, 0, DistanceFor(1f, 8f) * 1.1f);
        Assert.Equal("coarser", Drawn());
        // With a threshold of 0 no level with an error qualifies, and the full mesh returns at a
        // distance that just drew the coarser one.
        QualitySettings.Current.MeshLodThreshold = 0;
        Assert.Same(full.Name, Drawn());

        // Levels have to be given with rising error; 1 followed by 0.5 is refused.
        Assert.Throws<ArgumentException>(() => lod.SetLevels(new MeshLod.Level(coarse, 1f), new MeshLod.Level(coarser, 0.5f)));
    }
}
