/*
 * Checks the simplified meshes drawn at a distance: terrain tiles, rocks, grass cards, stakes and
 * the ridge backdrop. The level builders receive empty meshes from Shells, fill one for each level
 * and report an error with it, which must not shrink from one terrain or rock level to the next.
 * The quality tier and the surface cache are shared static state, so each test starts on the low
 * tier and Dispose puts the medium one back.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

/// <summary>The coarser levels the low tier draws far away.</summary>
public class SceneryLodTests : IDisposable
{
    /// <summary>
    /// The tier is applied before the cache is emptied, so visuals made from here on belong to the
    /// low tier.
    /// </summary>
    public SceneryLodTests()
    {
        GraphicsQuality.Apply("low");
        SurfaceContent.Register();
        SurfaceVisuals.ResetCache();
    }

    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        SurfaceVisuals.ResetCache();
    }

    /// <summary>
    /// Each level needs a mesh object of its own, so separate instances are made instead of one
    /// repeated.
    /// </summary>
    static Mesh[] Shells(int n) => Enumerable.Range(0, n).Select(_ => new Mesh("shell")).ToArray();

    [Fact]
    public void A_coarse_terrain_tile_keeps_the_border_its_neighbours_share_and_loses_height_detail_inside()
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight());
        const int side = MountainTrack.TerrainTileCells + 1;
        // The vertex count picks a tile with the full grid, because GridLodLevels is told the side
        // lengths and they have to match.
        var tile = t.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).First(m => m.Name == "Terrain" && m.VertexCount == side * side);
        var lod = MountainTrack.GridLodLevels(tile, side, side, false, Shells(3), Matrix4x4.Identity);
        Assert.Equal(3, lod.Levels.Count);

        var v = tile.Vertices;
        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);
        bool OnBorder(Vector3 p) => p.X == minX || p.X == maxX || p.Z == minZ || p.Z == maxZ;
        // Neighbouring tiles may be drawn at different levels, so every border vertex has to
        // survive unmoved or cracks would open between them. Sets are compared because the order
        // of vertices may differ.
        var border = v.Where(OnBorder).ToHashSet();
        int previous = tile.IndexCount;
        float previousError = 0f;
        foreach (var level in lod.Levels)
        {
            Assert.Equal(border, level.Mesh.Vertices.Where(OnBorder).ToHashSet());
            Assert.True(level.Mesh.IndexCount < previous);
            Assert.True(level.Error > 0f && level.Error >= previousError);
            // the shading of the full tile comes along
            Assert.Equal(level.Mesh.VertexCount, level.Mesh.Colors32!.Length);
            Assert.True(level.Mesh.WillFreeAfterUpload);
            previous = level.Mesh.IndexCount;
            previousError = level.Error;
        }
    }

    [Fact]
    public void Rock_levels_go_to_octahedra_then_leave_out_the_small_rocks_then_go_to_tetrahedra()
    {
        var items = new List<(int Variant, Matrix4x4 Matrix)>();
        // Six full-size rocks and four at a fifth of the size. The first level draws all ten with
        // 8 faces each (80), the second drops the small ones (48), the third gives the six left 4
        // faces each (24).
        for (int i = 0; i < 6; i++) items.Add((i % MountainTrack.RockVariants, Matrix4x4.CreateTranslation(3f * i, 0f, 0f)));
        for (int i = 0; i < 4; i++) items.Add((i, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(3f * i, 0f, 2f)));
        var lod = MountainTrack.RockLodLevels(items, Shells(3));

        Assert.Equal([10 * 8, 6 * 8, 6 * 4], lod.Levels.Select(l => l.Mesh.IndexCount / 3));
        var e = lod.Levels.Select(l => l.Error).ToArray();
        Assert.True(e[0] > 0f && e[1] >= e[0] && e[2] >= e[1]);
        // leaving a rock out is an error as big as the rock
        var pebble = MountainTrack.PebbleMeshes()[0].Bounds.Size;
        // The rocks dropped are scaled by 0.2, so the error must be at least 0.2 times the
        // pebble's longest side, less a little for rounding.
        Assert.True(e[1] >= 0.2f * MathF.Max(pebble.X, MathF.Max(pebble.Y, pebble.Z)) - 1e-4f);

        var small = items.Skip(6).ToList();
        // When all the rocks are small the last level has no triangles left, but the level itself
        // still exists.
        var none = MountainTrack.RockLodLevels(small, Shells(3));
        Assert.Equal(0, none.Levels[2].Mesh.IndexCount);
        Assert.Equal(0f, MountainTrack.RadialGap(MountainTrack.PebbleMeshes()[1], MountainTrack.PebbleMeshes()[1]), 4);
    }

    [Fact]
    public void Card_levels_keep_every_second_then_every_fourth_card_and_miss_the_largest_left_out()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int q = 0; q < 8; q++)
        {
            // Card 5 is the big one. Its odd index means the first level already leaves it out, so
            // that level's error is the card's diagonal, 3 × √2.
            float size = q == 5 ? 3f : 1f;
            int o = v.Count;
            v.AddRange([new(q, 0, 0), new(q, size, 0), new(q + size, size, 0), new(q + size, 0, 0)]);
            t.AddRange([o, o + 1, o + 2, o, o + 2, o + 3]);
        }
        var mesh = new Mesh("Grass") { Vertices = v.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        // The nine offsets are the index starts of the eight cards plus the end of the last one.
        // Cards 0, 2, 4 and 6 stay in the first level, 0 and 4 in the second, with four vertices
        // each.
        var lod = MountainTrack.CardLodLevels(mesh, t.ToArray(), Enumerable.Range(0, 9).Select(q => 6 * q).ToArray(), Shells(2));
        Assert.Equal([4 * 4, 2 * 4], lod.Levels.Select(l => l.Mesh.VertexCount));
        Assert.Equal(3f * MathF.Sqrt(2f), lod.Levels[0].Error, 4);
        Assert.Equal([new(0, 0, 0), new(4, 0, 0)], lod.Levels[1].Mesh.Vertices.Where(p => p.Y == 0f && p.X == MathF.Floor(p.X) && (int)p.X % 4 == 0));
    }

    public static TheoryData<string> LowForms => new() { "stake", "octahedron rocks", "tetrahedron rocks" };

    [Theory]
    [MemberData(nameof(LowForms))]
    public void Low_forms_face_outwards(string form)
    {
        // The identity matrix keeps the rock around the origin, so the direction from the origin
        // to a face's centre can serve as outward.
        var items = new List<(int, Matrix4x4)> { (2, Matrix4x4.Identity) };
        var mesh = form == "stake" ? MountainTrack.LowStakeMesh()
            : MountainTrack.RockLodLevels(items, Shells(3)).Levels[form.StartsWith("octa") ? 0 : 2].Mesh;
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // A level face of the stake counts as its top and must look up. Its other faces are
            // measured from the vertical axis, so the height is taken out of the centre first.
            var outward = form == "stake" && a.Y == b.Y && b.Y == c.Y ? Vector3.UnitY : form == "stake" ? centre with { Y = 0f } : centre;
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{form}: face {i / 3} faces in");
        }
    }

    [Fact]
    public void The_ridge_sectors_hold_the_whole_ring()
    {
        var t = TrackFixture.NewTrack();
        t.Build(TrackFixture.Straight());
        var sectors = t.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).Where(m => m.Name == "Backdrop0").ToList();
        Assert.Equal(MountainTrack.RidgeSectors, sectors.Count);
        // 240 angles × 17 cells, two triangles each
        Assert.Equal(240 * 17 * 2, sectors.Sum(m => m.IndexCount / 3));
    }
}
