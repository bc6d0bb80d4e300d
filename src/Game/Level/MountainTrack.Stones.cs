using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Loose stones on the track, boulders and bushes on the hillsides, and the shared rock and log
// meshes. Hundreds of rocks become a few merged meshes with two levels of detail.
public sealed partial class MountainTrack
{
    public const int RockVariants = 5;
    static Mesh[]? rockMeshes, rockMeshesLow, pebbleMeshes;
    static Mesh? logMesh, logMeshLow;
    static Material? boulderMaterial;

    /// <summary>The fence log, built once.</summary>
    public static Mesh LogMesh => logMesh ??= BuildLogMesh(3.2f, 0.14f, 12);

    /// <summary>
    /// The log the fence is built of: on Low six-sided, which at its 28 cm thickness reads the same
    /// and halves the triangles (a fence in view was 67k of a Low frame's 126k, all shaded on the GL thread).
    /// </summary>
    public static Mesh FenceLogMesh => GraphicsQuality.Low ? logMeshLow ??= BuildLogMesh(3.2f, 0.14f, 6) : LogMesh;

    /// <summary>Index of the sample at or nearest to a distance, found as the route queries find it.</summary>
    internal int SampleIndexAt(float s)
    {
        int n = dist.Count;
        if (n < 2) return 0;
        float d = OnRoute(s);
        int i = Upper(d);
        return d - dist[i - 1] <= dist[i] - d ? i - 1 : i;
    }

    /// <summary>How often a 0.5 m step of a surface gets stones.</summary>
    static float StoneChance(SurfaceType surface) => surface switch
    {
        SurfaceType.HardDirt => 0.9f,
        SurfaceType.SoftDirt => 0.54f,
        SurfaceType.Chalk => 0.135f,
        SurfaceType.LooseDirt => 1.17f,
        _ => 0.135f,
    };

    // the track stones being drawn and merged on a worker while the ribbon is built
    Task<(List<(int, Matrix4x4)> Items, RockMerge Merge)>? stonesJob;

    // Low: stones a hand across read the same with a fifth of the faces; Medium draws them so past the switch
    static Mesh[]? TrackStoneShapes() => GraphicsQuality.Current <= GraphicsQuality.Tier.Medium ? PebbleMeshes() : null;

    static bool Medium => GraphicsQuality.Current == GraphicsQuality.Tier.Medium;

    partial void BuildTrackStones()
    {
        var job = stonesJob;
        stonesJob = null;
        var (items, merge) = job != null ? job.GetAwaiter().GetResult() : MergedTrackStones(TrackStoneShapes());
        PlaceRocks("TrackStones", items, merge, BoulderMaterial(), false, Medium ? 8f : 12f,
            Medium ? TrackStoneCullDistance : 0f);
    }

    (List<(int, Matrix4x4)>, RockMerge) MergedTrackStones(Mesh[]? lowShapes)
    {
        var items = TrackStoneItems();
        // short groups off Low, so only the stones by the bike keep their fine faces: a group of 40 held them out to 40 m
        return (items, MergeForLod(items, GraphicsQuality.Low ? 40 : 16, lowShapes));
    }

    /// <summary>
    /// Starts the track stones on a worker: they read only the sampled route, and no other builder
    /// draws from their generator. The shared rock shapes are made here first.
    /// </summary>
    internal void StartTrackStones()
    {
        RunOut(ref stonesJob);
        if (dist.Count < 2 || Definition == null) return;
        var low = TrackStoneShapes();
        _ = RockMeshesHi();
        _ = RockMeshesLow();
        SettlePoseForWorkers();
        stonesJob = Task.Run(() => MergedTrackStones(low));
    }

    /// <summary>
    /// Medium: where the track stones' groups disappear. A group is metres long but its stones are a
    /// hand across: past this they are under a pixel, yet the whole climb's stones stayed in the frame.
    /// </summary>
    public const float TrackStoneCullDistance = 100f;

    /// <summary>The stones' (variant, matrix) items in draw order.</summary>
    internal List<(int Variant, Matrix4x4 Matrix)> TrackStoneItems()
    {
        if (dist.Count < 2 || Definition == null) return new List<(int, Matrix4x4)>();
        var rng = new Rng(BuilderSeeds.Stones(Definition.seed));
        // Medium: half the stones, each a sliver of the screen that costs the rasteriser's thread its faces
        float step = GraphicsQuality.Low ? 2.5f : Medium ? 1f : 0.5f;
        float end = FinishDistance + Definition.plateau;
        var toLocal = Transform.WorldToLocal;
        // the draws in order here; the lift and the matrix, which no draw depends on, after on worker threads
        var stones = new List<Stone>();
        for (int i = 0; ; i++)
        {
            float d = 0.5f + step * i;
            if (d >= end) break;
            var surface = surf[SampleIndexAt(d)];
            if (!(rng.NextDouble() < StoneChance(surface))) continue;
            int count = rng.Next(3) + 1;
            GetPose(d, out var p, out _);
            var r = FlatRight(d);
            float half = WidthAt(d) * 0.5f;
            float rut = RutAt(6, d, half);
            for (int k = 0; k < count; k++)
            {
                float x = (half - 0.4f) * ((float)rng.NextDouble() * 2f - 1f);
                if (MathF.Abs(x - rut) < 0.6f && rng.NextDouble() < 0.75) continue;
                float u = (float)rng.NextDouble();
                float size = u * u * 0.2f + 0.05f;
                float ax = (float)rng.NextDouble() * 360f, ay = (float)rng.NextDouble() * 360f;
                float sx = (float)rng.NextDouble() * 0.6f + 1f, sy = (float)rng.NextDouble() * 0.5f + 0.6f;
                int variant = rng.Next(RockVariants);
                stones.Add(new Stone(d, x, half, size, ax, ay, sx, sy, variant, surface, p, r));
            }
        }
        var items = new (int, Matrix4x4)[stones.Count];
        ParallelRows((stones.Count + StoneRun - 1) / StoneRun, run =>
        {
            for (int i = run * StoneRun, last = Math.Min(stones.Count, i + StoneRun); i < last; i++)
            {
                var st = stones[i];
                float lift = VisualLift(st.D, st.X, st.Half, Looseness(st.Surface), st.Surface == SurfaceType.Forest, out _) - 0.35f * st.Size;
                var scale = new Vector3(st.Sx * st.Size, st.Sy * st.Size, st.Size);
                var position = st.Pose + st.Right * st.X + Vector3.UnitY * lift;
                items[i] = (st.Variant, MathX.TRS(position, MathX.Euler(st.Ax, st.Ay, 0f), scale) * toLocal);
            }
        });
        return new List<(int, Matrix4x4)>(items);
    }

    const int StoneRun = 512;

    readonly record struct Stone(float D, float X, float Half, float Size, float Ax, float Ay, float Sx, float Sy, int Variant, SurfaceType Surface, Vector3 Pose, Vector3 Right);

    partial void BuildScatter() => BuildHillsideScatter();

    // the scatter being drawn on a worker since the terrain went in; placed at its own phase
    Task<ScatterPlan?>? scatterJob;

    /// <summary>The hillside's boulders and its bush batch, whose meshes are under way on workers; nothing is in the scene yet.</summary>
    sealed record ScatterPlan(QuadBatch? Bushes, List<(int, Matrix4x4)> Rocks);

    public void BuildHillsideScatter()
    {
        var job = scatterJob;
        scatterJob = null;
        var plan = job != null ? job.GetAwaiter().GetResult() : PlanScatter(ScatterBushes());
        if (plan == null) return;
        plan.Bushes?.Finish();
        // Medium's hillside rocks take their coarse faces nearer: beyond 25 m a rock is a few pixels of the slope
        // groups of 20 off Low switch at the distance asked; a group of 60 spans so much of the slope that it held its fine faces to 90 m
        AddRocksWithLod("HillRocks", plan.Rocks, BoulderMaterial(), true, Medium ? 25f : 45f, GraphicsQuality.Low ? 60 : 20, GraphicsQuality.Low ? PebbleMeshes() : null);
    }

    /// <summary>
    /// Starts drawing the scatter on a worker: it reads only the route and the terrain, which stay
    /// as they are from the terrain phase on, and no other builder draws from its generator.
    /// </summary>
    internal void StartScatter()
    {
        RunOut(ref scatterJob);
        if (dist.Count < 2 || Definition == null) return;
        var bushes = ScatterBushes();
        SettlePoseForWorkers();
        scatterJob = Task.Run(() => PlanScatter(bushes));
    }

    // the sheet and its layout, loaded on the building thread
    (Material Material, int Objects, float Aspect)? ScatterBushes()
    {
        if (SurfaceVisuals.Foliage("Bush2") is not { } bush) return null;
        var (objects, aspect) = ImpostorInfo("Bush2");
        return (bush, objects, aspect);
    }

    ScatterPlan? PlanScatter((Material Material, int Objects, float Aspect)? bushes)
    {
        if (dist.Count < 2 || Definition == null) return null;
        var rng = new Rng(BuilderSeeds.Scatter(Definition.seed));
        QuadBatch? batch = null;
        int objects = 1;
        float aspect = 0.5f;
        if (bushes is { } b0)
        {
            (objects, aspect) = (b0.Objects, b0.Aspect);
            batch = new QuadBatch("HillBushes", b0.Material, geometryRoot!, true, 0.01f, 1000) { DeferPlacement = true };
        }
        bool low = GraphicsQuality.Low;
        var items = new List<(int, Matrix4x4)>();
        var toLocal = Transform.WorldToLocal;
        float total = TotalLength;
        for (int i = 0; ; i++)
        {
            float s = -30f + 2f * i;
            if (s > total + 30f) break;
            float e = MathX.Clamp(s, 0f, total);
            GetPose(e, out var p, out _);
            var r = FlatRight(e);
            var h = HeadingAt(e);
            float half = WidthAt(e) * 0.5f;
            for (int c = 0; c < 6; c++)
            {
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                float m = half + MathF.Pow((float)rng.NextDouble(), 1.6f) * 70f + 4f;
                float a = (float)rng.NextDouble() * 2.5f;
                var point = p + r * side * m + h * a;
                // the slope probes and bushes around the point start their searches from its nearest line entry
                int hint = -1;
                float y = TerrainHeight(point.X, point.Z, out float offset, ref hint);
                if (offset < 3f) continue;
                bool steep = IsSteep(point.X, point.Z, ref hint);
                double roll = rng.NextDouble();
                if (roll < (steep ? 0.5 : 0.12))
                {
                    float u = (float)rng.NextDouble();
                    float size = steep ? 1.2f + 2.6f * u * u : 0.5f + 1.4f * u * u;
                    float sx = (float)rng.NextDouble(), sy = (float)rng.NextDouble();
                    float yaw = (float)rng.NextDouble() * 360f;
                    float tilt = ((float)rng.NextDouble() - 0.5f) * 20f;
                    int variant = rng.Next(RockVariants);
                    var scale = new Vector3((sx * 0.6f + 1f) * size, (sy * 0.4f + 0.55f) * size, size);
                    var position = new Vector3(point.X, y - 0.3f * scale.Y, point.Z);
                    items.Add((variant, MathX.TRS(position, MathX.Euler(0f, yaw, tilt), scale) * toLocal));
                }
                else if (batch != null && roll < 0.45 && !steep && (!low || !(rng.NextDouble() < 0.5)))
                {
                    int n = rng.Next(3) + 2;
                    for (int b = 0; b < n; b++)
                    {
                        float bx = point.X + ((float)rng.NextDouble() - 0.5f) * 2.2f;
                        float bz = point.Z + ((float)rng.NextDouble() - 0.5f) * 2.2f;
                        float height = (float)rng.NextDouble() * 1.4f + 0.8f;
                        float by = TerrainHeight(bx, bz, ref hint);
                        float yaw = (float)rng.NextDouble() * 180f;
                        int index = rng.Next(objects);
                        batch.Add(new Vector3(bx, by - 0.1f, bz), height, height * aspect * 1.3f, yaw, index, objects);
                    }
                }
            }
        }
        return new ScatterPlan(batch, items);
    }

    public static Material BoulderMaterial()
    {
        if (boulderMaterial != null) return boulderMaterial;
        var m = SurfaceVisuals.Rock().Copy();
        m.Name = "Boulder";
        m.Color = new Color(0.62f, 0.6f, 0.56f, 1f);
        m.SetFloat("_Smoothness", 0.1f);
        return boulderMaterial = m;
    }

    /// <summary>Rocks merged in groups; off the low tier each group switches to its low meshes at about switchDistance.</summary>
    public void AddRocksWithLod(string name, List<(int Variant, Matrix4x4 Matrix)> items, Material material, bool shadows, float switchDistance, int chunk, Mesh[]? lowShapes = null)
    {
        if (items.Count == 0) return;
        PlaceRocks(name, items, MergeForLod(items, chunk, lowShapes), material, shadows, switchDistance, 0f);
    }

    /// <summary>A set of rocks merged for its tier (lowShapes: the low tier's shapes, else the far level's): the low tier's meshes (each of LodGroup items when they get coarser levels), or high and low pairs.</summary>
    sealed record RockMerge(Mesh[] Meshes, Mesh[]? Low, int LodGroup);

    /// <summary>The merging of <see cref="AddRocksWithLod"/>, which touches no scene: safe on a worker once the shapes exist.</summary>
    static RockMerge MergeForLod(List<(int Variant, Matrix4x4 Matrix)> items, int chunk, Mesh[]? lowShapes)
    {
        if (items.Count == 0) return new RockMerge([], null, 0);
        if (GraphicsQuality.Low)
        {
            var shapes = lowShapes ?? RockMeshesLow();
            // with coarser levels the groups are smaller, so a group near the bike keeps few rocks fine
            int lodGroup = MakesMeshLods && shapes == PebbleMeshes() ? chunk : 0;
            return new RockMerge(MergeRocks(shapes, items, lodGroup > 0 ? lodGroup : 150), null, lodGroup);
        }
        return new RockMerge(MergeRocks(RockMeshesHi(), items, chunk), MergeRocks(lowShapes ?? RockMeshesLow(), items, chunk), 0);
    }

    void PlaceRocks(string name, List<(int Variant, Matrix4x4 Matrix)> items, RockMerge merge, Material material, bool shadows, float switchDistance, float cullDistance)
    {
        if (items.Count == 0) return;
        var root = geometryRoot!;
        if (merge.Low == null)
        {
            var merged = merge.Meshes;
            int lodGroup = merge.LodGroup;
            for (int g = 0; g < merged.Length; g++)
            {
                var mesh = merged[g];
                mesh.Name = name;
                Generated(mesh);
                var lowOnly = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
                var r = lowOnly.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = material;
                r.ShadowMode = shadows ? ShadowMode.On : ShadowMode.Off;
                if (lodGroup > 0) QueueRockLod(r, name, items.GetRange(g * lodGroup, Math.Min(lodGroup, items.Count - g * lodGroup)));
            }
            return;
        }
        var cam = Camera.Main;
        float t = MathF.Tan((cam?.FieldOfView ?? 60f) * 0.5f * MathX.Deg2Rad);
        var his = merge.Meshes;
        var los = merge.Low;
        for (int g = 0; g < his.Length; g++)
        {
            var hiMesh = Generated(his[g])!;
            hiMesh.Name = name;
            var loMesh = Generated(los[g])!;
            loMesh.Name = name + "_LOD1";
            var o = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
            var hr = o.AddComponent<MeshRenderer>();
            hr.Mesh = hiMesh;
            hr.Material = material;
            hr.ShadowMode = shadows ? ShadowMode.On : ShadowMode.Off;
            var lowObject = new SceneObject(name + "_LOD1", o, o.Scene);
            var lr = lowObject.AddComponent<MeshRenderer>();
            lr.Mesh = loMesh;
            lr.Material = material;
            lr.ShadowMode = hr.ShadowMode;
            var lod = o.AddComponent<LodGroup>();
            lod.SetLevels(new LodGroup.Level(0.5f, hr), new LodGroup.Level(0.004f, lr));
            lod.RecalculateBounds();
            float size = lod.Size;
            float near = MathX.Clamp(size / (2f * switchDistance * t), 0.02f, 0.95f);
            float hide = cullDistance > 0 ? Math.Clamp(size / (2f * cullDistance * t), 0.004f, near) : 0.004f;
            lod.SetLevels(new LodGroup.Level(near, hr), new LodGroup.Level(hide, lr));
        }
    }

    /// <summary>
    /// Rock items merged per run of chunk items, the runs side by side on worker threads: each
    /// writes only its own arrays from the shared, unchanging boulder shapes.
    /// </summary>
    static Mesh[] MergeRocks(Mesh[] shapes, List<(int Variant, Matrix4x4 Matrix)> items, int chunk)
    {
        int groups = (items.Count + chunk - 1) / chunk;
        var v = new Vector3[groups][];
        var n = new Vector3[groups][];
        var uv = new Vector4[groups][];
        var tri = new int[groups][];
        var shapeV = shapes.Select(m => m.Vertices).ToArray();
        var shapeN = shapes.Select(m => m.Normals!).ToArray();
        var shapeUv = shapes.Select(m => m.GetUv(0)!).ToArray();
        var shapeT = shapes.Select(m => m.Triangles).ToArray();
        ParallelRows(groups, g =>
        {
            int from = g * chunk, to = Math.Min(items.Count, from + chunk), vc = 0, tc = 0;
            for (int i = from; i < to; i++) { vc += shapeV[items[i].Variant].Length; tc += shapeT[items[i].Variant].Length; }
            var gv = v[g] = new Vector3[vc];
            var gn = n[g] = new Vector3[vc];
            var gu = uv[g] = new Vector4[vc];
            var gt = tri[g] = new int[tc];
            int at = 0, ti = 0;
            for (int i = from; i < to; i++)
            {
                var (variant, m) = items[i];
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                var sv = shapeV[variant];
                var sn = shapeN[variant];
                for (int k = 0; k < sv.Length; k++)
                {
                    gv[at + k] = Vector3.Transform(sv[k], m);
                    gn[at + k] = MathX.NormalizeSafe(Vector3.TransformNormal(sn[k], nm));
                }
                Array.Copy(shapeUv[variant], 0, gu, at, sv.Length);
                foreach (int index in shapeT[variant]) gt[ti++] = index + at;
                at += sv.Length;
            }
        });
        var meshes = new Mesh[groups];
        for (int g = 0; g < groups; g++)
        {
            var mesh = new Mesh("Rocks") { Vertices = v[g], Normals = n[g] };
            mesh.SetUv(0, uv[g], 2);
            mesh.SetTriangles(tri[g], 0);
            meshes[g] = mesh;
        }
        return meshes;
    }

    /// <summary>Mesh instances merged into meshes of at most 150 each.</summary>
    public void AddCombined(string name, List<Mesh.CombineInstance> combine, Material material, bool shadows, int chunk = 150)
    {
        var root = geometryRoot ?? throw new InvalidOperationException("no build is running");
        for (int start = 0; start < combine.Count; start += chunk)
        {
            var mesh = Generated(new Mesh(name))!;
            mesh.Combine(combine.GetRange(start, Math.Min(chunk, combine.Count - start)));
            var o = new SceneObject(name, root.SceneObject, root.SceneObject.Scene);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            r.ShadowMode = shadows ? ShadowMode.On : ShadowMode.Off;
        }
    }

    public static Mesh[] RockMeshesHi() => rockMeshes ??= Enumerable.Range(0, RockVariants).Select(v => BuildRockMesh(v, 2)).ToArray();

    /// <summary>The rock variants as bare icosahedra: for stones too small on screen to show more.</summary>
    public static Mesh[] PebbleMeshes() => pebbleMeshes ??= Enumerable.Range(0, RockVariants).Select(v => BuildRockMesh(v, 0)).ToArray();

    public static Mesh[] RockMeshesLow() => rockMeshesLow ??= Enumerable.Range(0, RockVariants).Select(v => BuildRockMesh(v, 1)).ToArray();

    public static Mesh[] RockMeshes() => GraphicsQuality.Low ? RockMeshesLow() : RockMeshesHi();

    /// <summary>A unit sphere from a subdivided icosahedron; vertices normalised after the last level.</summary>
    public static (List<Vector3> Vertices, List<int> Triangles) Icosphere(int subdivisions)
    {
        const float phi = 1.618034f;
        var v = new List<Vector3>
        {
            new(-1, phi, 0), new(1, phi, 0), new(-1, -phi, 0), new(1, -phi, 0),
            new(0, -1, phi), new(0, 1, phi), new(0, -1, -phi), new(0, 1, -phi),
            new(phi, 0, -1), new(phi, 0, 1), new(-phi, 0, -1), new(-phi, 0, 1),
        };
        var t = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // wind every face outwards
        for (int i = 0; i < t.Count; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) < 0f) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        for (int level = 0; level < subdivisions; level++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out int m)) return m;
                m = v.Count;
                v.Add((v[a] + v[b]) * 0.5f);
                cache[key] = m;
                return m;
            }
            var next = new List<int>(t.Count * 4);
            for (int i = 0; i < t.Count; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            t = next;
        }
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        return (v, t);
    }

    /// <summary>One boulder: a noisy sphere cut by four flattening planes; the same for a variant on every run.</summary>
    public static Mesh BuildRockMesh(int variant, int subdivisions)
    {
        var (verts, tris) = Icosphere(subdivisions);
        return ShapeRock(variant, verts, tris);
    }

    /// <summary>A boulder variant shaped over any unit polyhedron wound outwards.</summary>
    static Mesh ShapeRock(int variant, List<Vector3> verts, List<int> tris)
    {
        var rng = new Rng(BuilderSeeds.RockMesh(variant));
        float A = (float)rng.NextDouble() * 50f, B = (float)rng.NextDouble() * 50f, C = (float)rng.NextDouble() * 50f;
        var planes = new (Vector3 Dir, float Dist)[4];
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.3f, (float)rng.NextDouble() - 0.5f);
            float l = d.Length();
            d = l > 1e-5f ? d / l : Vector3.Zero;
            planes[i] = (d, (float)rng.NextDouble() * 0.3f + 0.55f);
        }
        var v = new Vector3[verts.Count];
        var uv = new Vector2[verts.Count];
        for (int i = 0; i < verts.Count; i++)
        {
            var n = Vector3.Normalize(verts[i]);
            float radius = Perlin.Noise(A + 1.7f * n.X, B + 1.7f * n.Y + n.Z) * 0.35f + Perlin.Noise(C + 4f * n.Z, A + 4f * n.X + n.Y) * 0.12f + 0.42f;
            var p = n * radius;
            foreach (var (dir, dist) in planes)
            {
                float k = Vector3.Dot(p, dir) - dist * 0.5f;
                if (k > 0f) p -= dir * k;
            }
            v[i] = p;
            uv[i] = new Vector2(MathF.Atan2(n.Z, n.X) / MathF.PI * 1.2f, n.Y * 1.2f);
        }
        var mesh = new Mesh("Boulder" + variant) { Vertices = v };
        mesh.SetUv(0, uv);
        mesh.SetTriangles(tris.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A capped log along z, centred on the origin, its side slightly lobed.</summary>
    public static Mesh BuildLogMesh(float length, float radius, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float th = 2f * MathF.PI * i / segments, m = 1f + 0.04f * MathF.Sin(3f * th);
            for (int k = 0; k < 2; k++)
            {
                v.Add(new Vector3(radius * m * MathF.Cos(th), radius * m * MathF.Sin(th), (k - 0.5f) * length));
                n.Add(new Vector3(MathF.Cos(th), MathF.Sin(th), 0f));
                uv.Add(new Vector2(i / (float)segments, k * length / 1.5f));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            t.AddRange([2 * i, 2 * i + 2, 2 * i + 1]);
            t.AddRange([2 * i + 1, 2 * i + 2, 2 * i + 3]);
        }
        foreach (float sign in new[] { -1f, 1f })
        {
            int c = v.Count;
            var normal = new Vector3(0f, 0f, sign);
            v.Add(new Vector3(0f, 0f, sign * length / 2f));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float th = 2f * MathF.PI * j / segments;
                v.Add(new Vector3(radius * MathF.Cos(th), radius * MathF.Sin(th), sign * length / 2f));
                n.Add(normal);
                uv.Add(new Vector2(0.1f * MathF.Cos(th) + 0.5f, 0.1f * MathF.Sin(th) + 0.5f));
            }
            for (int j = 0; j < segments; j++)
            {
                if (sign < 0f) t.AddRange([c, c + j + 2, c + j + 1]);
                else t.AddRange([c, c + j + 1, c + j + 2]);
            }
        }
        var mesh = new Mesh("Log") { Vertices = v.ToArray(), Normals = n.ToArray() };
        mesh.SetUv(0, uv.ToArray());
        mesh.SetTriangles(t.ToArray(), 0);
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
