using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Coarser levels of the big static meshes on the low and medium tiers. The build only notes what each level is
// made from; one worker makes them all after the build and hands each renderer its levels when
// done, so the build takes no longer and until then the full meshes draw. The levels depend on the
// meshes only: the same on every run.
public sealed partial class MountainTrack
{
    readonly List<Action> lodJobs = new();
    readonly object lodGate = new();
    int lodRun;

    /// <summary>Stops the level jobs of earlier builds: their meshes are released and must not fill again.</summary>
    void CancelSceneryLods()
    {
        lock (lodGate) lodRun++;
    }

    /// <summary>Low and Medium trade detail far away for triangles, and only in play with something drawn; High keeps every mesh whole.</summary>
    internal static bool MakesMeshLods => GraphicsQuality.Current <= GraphicsQuality.Tier.Medium && !Renderer.Unseen && Playing;

    /// <summary>A card left out goes whole, which shows as a pop even a pixel wide: only Low takes that.</summary>
    internal static bool MakesCardLods => MakesMeshLods && GraphicsQuality.Low;

    /// <summary>Grid steps tried for terrain tiles and ridge sectors.</summary>
    static readonly int[] GridSteps = [2, 4, 8];

    /// <summary>Empty meshes for the levels, named as the mesh they stand for, registered now so the next build releases them.</summary>
    Mesh[] LodShells(string name, int count)
    {
        var shells = new Mesh[count];
        for (int i = 0; i < count; i++) shells[i] = Generated(new Mesh(name))!;
        return shells;
    }

    /// <summary>
    /// The mesh's channels as they are now (arrays shared, vertices copied when asked): the seal
    /// frees the mesh's own arrays on upload, and deformable ground changes its vertices.
    /// </summary>
    static Mesh LodSource(Mesh mesh, bool copyVertices)
    {
        var s = new Mesh(mesh.Name) { Vertices = copyVertices ? (Vector3[])mesh.Vertices.Clone() : mesh.Vertices };
        s.Normals = mesh.Normals;
        s.Tangents = mesh.Tangents;
        if (mesh.Colors32 != null) s.Colors32 = mesh.Colors32;
        else if (mesh.Colors != null) s.Colors = mesh.Colors;
        for (int c = 0; c < Mesh.UvChannels; c++)
            if (mesh.GetUv(c) is { } uv) s.SetUv(c, uv, mesh.UvDimension(c));
        return s;
    }

    /// <summary>Levels of a w × h grid mesh (terrain tile, ridge sector): every 2nd, 4th, 8th row and column, borders whole.</summary>
    void QueueGridLod(MeshRenderer renderer, Mesh mesh, int w, int h, bool flip)
    {
        if (!MakesMeshLods || mesh.VertexCount != w * h) return;
        int levels = 0;
        while (levels < GridSteps.Length && GridSteps[levels] < Math.Min(w, h) - 1) levels++;
        if (levels == 0) return;
        var source = LodSource(mesh, false);
        var shells = LodShells(mesh.Name, levels);
        var toWorld = renderer.Transform.LocalToWorld;
        lodJobs.Add(() => renderer.Lod = GridLodLevels(source, w, h, flip, shells, toWorld));
    }

    /// <summary>Cells a side of the blocks whose errors are measured apart.</summary>
    public const int LodBlock = 8;

    internal static MeshLod GridLodLevels(Mesh source, int w, int h, bool flip, Mesh[] into, Matrix4x4 toWorld)
    {
        var levels = new List<MeshLod.Level>(into.Length);
        float error = 0f;
        int fewest = (w - 1) * (h - 1) * 6;
        MeshLod.Region[]? last = null;
        for (int i = 0; i < into.Length; i++)
        {
            var tris = GridLod.Triangles(w, h, GridSteps[i], flip);
            // a ragged edge can leave a coarser step with no fewer triangles: no level for it
            if (tris.Length >= fewest) continue;
            fewest = tris.Length;
            error = MathF.Max(error, GridLod.Error(source.Vertices, w, tris));
            var regions = GridLod.RegionErrors(source.Vertices, w, h, tris, LodBlock);
            for (int r = 0; r < regions.Length; r++)
            {
                // a coarser level is never taken where a finer one would not be
                float e = last == null ? regions[r].Error : MathF.Max(regions[r].Error, last[r].Error);
                regions[r] = new MeshLod.Region(regions[r].Bounds, e);
            }
            last = (MeshLod.Region[])regions.Clone();
            for (int r = 0; r < regions.Length; r++) regions[r] = regions[r] with { Bounds = regions[r].Bounds.Transformed(toWorld) };
            levels.Add(new MeshLod.Level(Seal(MeshLod.Subset(source, tris, into[i])), error, regions));
        }
        var lod = new MeshLod();
        lod.SetLevels(levels.ToArray());
        return lod;
    }

    /// <summary>
    /// Levels of a track chunk laid as rows of n columns: every 2nd, 4th, 8th cross-section, the end
    /// rows kept. Their error is at least minError: dents the coarse rows would not show.
    /// </summary>
    void QueueRowLod(MeshRenderer renderer, Mesh mesh, int n, float minError)
    {
        if (!MakesMeshLods || n < 2 || mesh.VertexCount % n != 0) return;
        int rows = mesh.VertexCount / n;
        int levels = 0;
        while (levels < GridSteps.Length && GridSteps[levels] < rows - 1) levels++;
        if (levels == 0) return;
        var source = LodSource(mesh, true);
        var shells = LodShells(mesh.Name, levels);
        lodJobs.Add(() =>
        {
            var lv = new MeshLod.Level[levels];
            float error = minError;
            for (int i = 0; i < levels; i++)
            {
                var tris = GridLod.Rows(n, rows, GridSteps[i]);
                error = MathF.Max(error, GridLod.Error(source.Vertices, n, tris));
                lv[i] = new MeshLod.Level(Seal(MeshLod.Subset(source, tris, shells[i])), error);
            }
            var lod = new MeshLod();
            lod.SetLevels(lv);
            renderer.Lod = lod;
        });
    }

    /// <summary>
    /// Levels of a batch of upright card sides (each a run of triangles, <paramref name="sideStarts"/>
    /// says where each begins, in the order they were laid): every 2nd, then every 4th side. Their
    /// error is the largest side left out.
    /// </summary>
    internal void QueueCardLod(MeshRenderer renderer, Mesh mesh, int[] sideStarts)
    {
        if (!MakesCardLods || sideStarts.Length < 5) return;
        var source = LodSource(mesh, false);
        var tris = mesh.GetTriangles(0);
        var shells = LodShells(mesh.Name, 2);
        lodJobs.Add(() => renderer.Lod = CardLodLevels(source, tris, sideStarts, shells));
    }

    internal static MeshLod CardLodLevels(Mesh source, int[] tris, int[] sideStarts, Mesh[] into)
    {
        var v = source.Vertices;
        int sides = sideStarts.Length - 1;
        var levels = new MeshLod.Level[into.Length];
        float error = 0f;
        for (int i = 0; i < into.Length; i++)
        {
            int step = 2 << i;
            var kept = new List<int>(tris.Length / step + 12);
            for (int q = 0; q < sides; q++)
            {
                int from = sideStarts[q], to = sideStarts[q + 1];
                if (q % step == 0) { kept.AddRange(tris.AsSpan(from, to - from)); continue; }
                error = MathF.Max(error, SideReach(v, tris.AsSpan(from, to - from)));
            }
            levels[i] = new MeshLod.Level(Seal(MeshLod.Subset(source, kept.ToArray(), into[i])), error);
        }
        var lod = new MeshLod();
        lod.SetLevels(levels);
        return lod;
    }

    // the widest a side reaches: the two corners farthest apart
    static float SideReach(Vector3[] v, ReadOnlySpan<int> tris)
    {
        float far = 0f;
        for (int a = 0; a < tris.Length; a++)
            for (int b = a + 1; b < tris.Length; b++)
                far = MathF.Max(far, Vector3.DistanceSquared(v[tris[a]], v[tris[b]]));
        return MathF.Sqrt(far);
    }

    static Mesh Seal(Mesh m)
    {
        m.RecalculateBounds();
        m.UploadAndFree();
        return m;
    }

    /// <summary>Starts the worker on what the build noted; called once the build is sealed.</summary>
    void StartSceneryLods()
    {
        if (lodJobs.Count == 0) return;
        var jobs = lodJobs.ToArray();
        lodJobs.Clear();
        int run;
        lock (lodGate) run = lodRun;
        Task.Run(() =>
        {
            // a level that fails leaves its mesh drawn in full; the others still come
            foreach (var job in jobs)
                lock (lodGate)
                {
                    if (run != lodRun) return;
                    try { job(); }
                    catch (Exception e) { Log.Exception("SceneryLod", e); }
                }
        });
    }
}

public sealed partial class MountainTrack
{
    /// <summary>Rocks smaller than this (largest extent, metres) leave the farthest levels of a merged rock mesh.</summary>
    public const float RockDropSize = 0.6f;

    static Mesh[]? octaRocks, tetraRocks;
    static readonly float[] octaError = new float[RockVariants], tetraError = new float[RockVariants];
    static readonly object coarseRockGate = new();

    /// <summary>Levels of one merged mesh of bare-icosahedron rocks (its items in merge order).</summary>
    void QueueRockLod(MeshRenderer renderer, string name, List<(int Variant, Matrix4x4 Matrix)> items)
    {
        if (!MakesMeshLods || items.Count == 0) return;
        var shells = LodShells(name, 3);
        lodJobs.Add(() => renderer.Lod = RockLodLevels(items, shells));
    }

    /// <summary>
    /// Every rock as an octahedron; then the bigger ones only; then those as tetrahedra. Each
    /// level's error is the worst radial gap of its shapes to the icosahedra, or the largest rock
    /// it leaves out.
    /// </summary>
    internal static MeshLod RockLodLevels(List<(int Variant, Matrix4x4 Matrix)> items, Mesh[] into)
    {
        var (octa, tetra) = CoarseRocks();
        var pebbles = PebbleMeshes();
        float octaWorst = 0f, tetraWorst = 0f, dropped = 0f;
        var big = new List<(int Variant, Matrix4x4 Matrix)>(items.Count);
        foreach (var it in items)
        {
            var m = it.Matrix;
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            var sz = pebbles[it.Variant].Bounds.Size;
            float size = MathF.Max(sz.X, MathF.Max(sz.Y, sz.Z)) * scale;
            octaWorst = MathF.Max(octaWorst, octaError[it.Variant] * scale);
            if (size < RockDropSize) { dropped = MathF.Max(dropped, size); continue; }
            tetraWorst = MathF.Max(tetraWorst, tetraError[it.Variant] * scale);
            big.Add(it);
        }
        float e1 = octaWorst, e2 = MathF.Max(e1, dropped), e3 = MathF.Max(e2, tetraWorst);
        var lod = new MeshLod();
        lod.SetLevels(
            new MeshLod.Level(Adopt(MergeRocks(octa, items, items.Count), into[0]), e1),
            new MeshLod.Level(Adopt(MergeRocks(octa, big, Math.Max(big.Count, 1)), into[1]), e2),
            new MeshLod.Level(Adopt(MergeRocks(tetra, big, Math.Max(big.Count, 1)), into[2]), e3));
        return lod;
    }

    /// <summary>A merged mesh's arrays moved into a registered shell (empty when nothing was merged).</summary>
    static Mesh Adopt(Mesh[] merged, Mesh into)
    {
        into.Clear();
        if (merged.Length > 0)
        {
            var m = merged[0];
            into.Vertices = m.Vertices;
            into.Normals = m.Normals;
            into.SetUv(0, m.GetUv(0), 2);
            into.SetTriangles(m.GetTriangles(0), 0);
        }
        return Seal(into);
    }

    /// <summary>The boulder variants shaped over an octahedron and a tetrahedron, with their radial error.</summary>
    static (Mesh[] Octa, Mesh[] Tetra) CoarseRocks()
    {
        lock (coarseRockGate)
        {
            if (octaRocks != null && tetraRocks != null) return (octaRocks, tetraRocks);
            var pebbles = PebbleMeshes();
            var o = new Mesh[RockVariants];
            var t = new Mesh[RockVariants];
            for (int v = 0; v < RockVariants; v++)
            {
                var (ov, ot) = Octahedron();
                o[v] = ShapeRock(v, ov, ot);
                var (tv, tt) = Tetrahedron();
                t[v] = ShapeRock(v, tv, tt);
                octaError[v] = RadialGap(pebbles[v], o[v]);
                tetraError[v] = RadialGap(pebbles[v], t[v]);
            }
            tetraRocks = t;
            octaRocks = o;
            return (o, t);
        }
    }

    static (List<Vector3>, List<int>) Octahedron() => Outwards(
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ],
        [0, 2, 4, 0, 4, 3, 0, 3, 5, 0, 5, 2, 1, 2, 5, 1, 5, 3, 1, 3, 4, 1, 4, 2]);

    // a face underneath: the rock sits on it rather than on a point
    static (List<Vector3>, List<int>) Tetrahedron()
    {
        float s = MathF.Sqrt(8f / 9f), c = -1f / 3f;
        return Outwards(
            [Vector3.UnitY, new(s, c, 0f), new(-s / 2f, c, MathF.Sqrt(2f / 3f)), new(-s / 2f, c, -MathF.Sqrt(2f / 3f))],
            [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2]);
    }

    static (List<Vector3>, List<int>) Outwards(Vector3[] v, int[] t)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        return (v.ToList(), t.ToList());
    }

    /// <summary>The widest gap, along rays from the centre through either shape's vertices, between two shapes around the origin.</summary>
    internal static float RadialGap(Mesh a, Mesh b)
    {
        float worst = 0f;
        foreach (var mesh in new[] { a, b })
            foreach (var p in mesh.Vertices)
            {
                float l = p.Length();
                if (l < 1e-6f) continue;
                var d = p / l;
                float ra = RayOut(a, d), rb = RayOut(b, d);
                if (ra > 0f && rb > 0f) worst = MathF.Max(worst, MathF.Abs(ra - rb));
            }
        return worst;
    }

    // the farthest hit of a ray from the origin: the outer skin of a shape around it
    static float RayOut(Mesh m, Vector3 d)
    {
        var v = m.Vertices;
        var t = m.GetTriangles(0);
        float best = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 p0 = v[t[i]], e1 = v[t[i + 1]] - p0, e2 = v[t[i + 2]] - p0;
            var q = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, q);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = -p0;
            float u = Vector3.Dot(s, q) * inv;
            if (u < -1e-5f || u > 1f + 1e-5f) continue;
            var r = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, r) * inv;
            if (w < -1e-5f || u + w > 1f + 1e-5f) continue;
            float dist = Vector3.Dot(e2, r) * inv;
            if (dist > best) best = dist;
        }
        return best;
    }
}
