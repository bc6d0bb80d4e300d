using System.Numerics;
using System.Text.Json;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>Description of an impostor sheet: how many objects it holds and their width over height.</summary>
public sealed class ImpostorMeta
{
    public int objects { get; set; } = 1;
    public float aspect { get; set; } = 0.5f;
}

// The forest on the hillsides and the grass band along the edges, as impostor quads.
public sealed partial class MountainTrack
{
    public const int TreeStep = 7;
    static Mesh? treeMesh;
    static Material[]? treeMaterials;

    /// <summary>(objects, aspect) of a foliage sheet; one object of aspect 0.5 when it has no readable description.</summary>
    public static (int Objects, float Aspect) ImpostorInfo(string name)
    {
        string path = "Materials/Impostor_" + name;
        var text = Resources.Load<string>(path) ?? Resources.Load<string>(path + ".json");
        var meta = new ImpostorMeta();
        if (!string.IsNullOrWhiteSpace(text))
        {
            try { meta = JsonSerializer.Deserialize<ImpostorMeta>(text) ?? meta; }
            catch (JsonException) { meta = new ImpostorMeta(); }
        }
        return (Math.Max(meta.objects, 1), meta.aspect);
    }

    /// <summary>Right of the track at d on the ground plane; zero where the heading is.</summary>
    Vector3 FlatRight(float d)
    {
        var h = HeadingAt(d);
        var r = new Vector3(h.Z, 0f, -h.X);
        return r.Length() <= 1e-5f ? Vector3.Zero : r;
    }

    string MountainName => Definition?.name ?? "";

    /// <summary>Impostor tree candidates per 6 m: forest, "лес", "ущелье" or other; halved on the low tier.</summary>
    internal int TreeCandidates()
    {
        string name = MountainName;
        // no firs on the dunes; a few on the quarry's rims and the Alps' high meadows
        var region = Region;
        int c = IsForest ? 8
            : region == LookRegion.Dunes ? 0
            : region is LookRegion.Quarry or LookRegion.Alps ? 1
            : name.Contains("лес", StringComparison.Ordinal) ? 6
            : name.Contains("ущелье", StringComparison.Ordinal) ? 2 : 4;
        return GraphicsQuality.Low ? c / 2 : c;
    }

    partial void BuildImpostorTrees(Material material)
    {
        if (pos.Count < 2) return;
        var rng = new Rng(BuilderSeeds.Trees(Definition!.seed));
        var (objects, aspect) = ImpostorInfo("Fir");
        bool forest = IsForest;
        int candidates = TreeCandidates();
        bool dwarf = Region == LookRegion.Alps;
        var batch = new QuadBatch("Trees", material, geometryRoot!, true, 0.004f, 1000) { DeferPlacement = true };
        float total = TotalLength;
        float keep = forest ? 0.85f : 0.7f, gap = forest ? 2.5f : 6f, power = forest ? 1.6f : 1.3f;
        for (int step = 0; ; step++)
        {
            float s = -40f + 6f * step;
            if (s > total + 40f) break;
            for (int c = 0; c < candidates; c++)
            {
                if (rng.NextDouble() > keep) continue;
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                float spread = MathF.Pow((float)rng.NextDouble(), power);
                float d = MathX.Clamp(s + (float)rng.NextDouble() * 6f, 0f, total);
                GetPose(d, out var p, out _);
                var point = p + FlatRight(d) * side * (gap + spread * 110f + WidthAt(d) * 0.5f);
                int hint = -1;
                float y = TerrainHeight(point.X, point.Z, out float offset, ref hint);
                if (offset < gap || IsSteep(point.X, point.Z, ref hint)) continue;
                float height = (float)rng.NextDouble() * 11f + 9f;
                // the Alps' pines are dwarfed by the wind
                if (dwarf) height *= 0.4f;
                float yaw = (float)rng.NextDouble() * 180f;
                int index = rng.Next(objects);
                batch.Add(new Vector3(point.X, y - 0.3f, point.Z), height, height * aspect, yaw, index, objects);
            }
        }
        batch.Finish();
    }

    /// <summary>Mesh pines, where there is no fir sheet.</summary>
    partial void BuildTrees()
    {
        if (pos.Count < 2) return;
        treeMesh ??= BuildTreeMesh();
        treeMaterials ??= [Instanced(new Color(0.3f, 0.21f, 0.14f, 1f)), Instanced(new Color(0.13f, 0.27f, 0.14f, 1f))];
        var rng = new Rng(BuilderSeeds.Trees(Definition!.seed));
        string name = MountainName;
        int a = name.Contains("лес", StringComparison.Ordinal) ? 2
            : name.Contains("Альп", StringComparison.Ordinal) ? 1
            : name.Contains("ущелье", StringComparison.Ordinal) ? 0 : 1;
        float chance = a * 0.25f + 0.35f;
        float total = TotalLength, half = Definition.width * 0.5f;
        var root = geometryRoot!;
        for (int step = 0; ; step++)
        {
            float s = -40f + TreeStep * step;
            if (s > total + 40f) break;
            for (int c = 0; c <= a; c++)
            {
                if (rng.NextDouble() > chance) continue;
                float side = rng.NextDouble() < 0.5 ? -1f : 1f;
                float outward = (float)rng.NextDouble() * 60f + 7f;
                float d = MathX.Clamp(s + (float)rng.NextDouble() * 7f, 0f, total);
                GetPose(d, out var p, out _);
                var point = p + FlatRight(d) * side * (half + outward);
                float y = TerrainHeight(point.X, point.Z);
                float scale = (float)rng.NextDouble() * 0.8f + 0.7f;
                float yaw = (float)rng.NextDouble() * 360f;
                var o = new SceneObject("Tree", root.SceneObject, root.SceneObject.Scene);
                o.Transform.Position = new Vector3(point.X, y - 0.2f, point.Z);
                o.Transform.Rotation = MathX.AngleAxis(yaw, Vector3.UnitY);
                o.Transform.LocalScale = new Vector3(scale);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = treeMesh;
                r.Materials = treeMaterials;
                r.ShadowMode = outward < 30f ? ShadowMode.On : ShadowMode.Off;
            }
        }
    }

    /// <summary>The "Pine": a trunk and three stacked cones of foliage, in two sub-meshes.</summary>
    public static Mesh BuildTreeMesh()
    {
        var v = new List<Vector3>();
        var trunk = new List<int>();
        var crown = new List<int>();
        Cone(v, trunk, 0f, 2.2f, 0.22f, 0.15f, 6);
        Cone(v, crown, 1.4f, 5.5f, 2.2f, 0f, 8);
        Cone(v, crown, 3.2f, 7.5f, 1.7f, 0f, 8);
        Cone(v, crown, 5f, 9.5f, 1.1f, 0f, 8);
        var mesh = new Mesh("Pine") { Vertices = v.ToArray() };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(trunk.ToArray(), 0);
        mesh.SetTriangles(crown.ToArray(), 1);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Appends the side of a frustum, no caps.</summary>
    public static void Cone(List<Vector3> v, List<int> t, float y0, float y1, float r0, float r1, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            int o = v.Count;
            v.Add(new Vector3(r0 * MathF.Cos(a0), y0, r0 * MathF.Sin(a0)));
            v.Add(new Vector3(r1 * MathF.Cos(a0), y1, r1 * MathF.Sin(a0)));
            v.Add(new Vector3(r1 * MathF.Cos(a1), y1, r1 * MathF.Sin(a1)));
            v.Add(new Vector3(r0 * MathF.Cos(a1), y0, r0 * MathF.Sin(a1)));
            t.Add(o); t.Add(o + 1); t.Add(o + 2);
            t.Add(o); t.Add(o + 2); t.Add(o + 3);
        }
    }

    public static Material Instanced(Color color)
    {
        var m = ProtoMaterials.Get(color).Copy();
        m.Color = color;
        m.SetFloat("_Smoothness", 0.05f);
        return m;
    }

    // the grass being drawn on a worker since the terrain went in, with the sheet it was drawn for; placed at its own phase
    Task<QuadBatch?>? grassJob;
    Material? grassJobMaterial;

    partial void BuildGrass(Material material)
    {
        var job = grassJob;
        grassJob = null;
        // drawn for another sheet, it is drawn again
        var batch = job != null && ReferenceEquals(grassJobMaterial, material) ? job.GetAwaiter().GetResult() : PlanGrass(material, ImpostorInfo("Grass"));
        batch?.Finish();
    }

    /// <summary>
    /// Starts drawing the grass on a worker: it reads only the route and the terrain, which stay
    /// as they are from the terrain phase on, and no other builder draws from its generator.
    /// </summary>
    internal void StartGrass()
    {
        RunOut(ref grassJob);
        if (pos.Count < 2 || Definition == null || SurfaceVisuals.Foliage("Grass") is not { } material) return;
        var info = ImpostorInfo("Grass");
        bool lods = MakesCardLods;
        SettlePoseForWorkers();
        grassJobMaterial = material;
        grassJob = Task.Run(() => PlanGrass(material, info, lods));
    }

    /// <summary>All the grass cards in a batch whose meshes are under way on workers; nothing is in the scene until its Finish.</summary>
    QuadBatch? PlanGrass(Material material, (int Objects, float Aspect) info) => PlanGrass(material, info, MakesCardLods);

    QuadBatch? PlanGrass(Material material, (int Objects, float Aspect) info, bool lods)
    {
        if (pos.Count < 2 || Definition == null) return null;
        var rng = new Rng(BuilderSeeds.Grass(Definition.seed));
        var (objects, aspect) = info;
        // with coarser levels the batches are shorter, so only the stretch by the bike stays dense
        var batch = new QuadBatch("Grass", material, geometryRoot!, false, 0.012f, lods ? 250 : 1000) { DeferPlacement = true };
        int perMetre = GraphicsQuality.Low ? 12 : GraphicsQuality.Current == GraphicsQuality.Tier.Medium ? 22 : 34;
        float total = TotalLength;
        var points = new List<Vector3>();
        for (int d = 0; d <= total; d++)
        {
            GetPose(d, out var p, out _);
            var h = HeadingAt(d);
            var r = FlatRight(d);
            float w = WidthAt(d);
            for (int c = 0; c < perMetre; c++)
            {
                float u1 = (float)rng.NextDouble(), u2 = (float)rng.NextDouble();
                float side = u2 < 0.5f ? -1f : 1f;
                float e = w * 0.5f + u1 * u1 * 30f + 0.2f;
                float u3 = (float)rng.NextDouble();
                points.Add(p + r * side * e + h * u3);
            }
        }
        int n = points.Count;
        var height = new float[n];
        var offset = new float[n];
        var ok = new bool[n];
        var up = new Vector3[n];
        var bare = new bool[n];
        var seed = noiseSeed;
        ParallelRows(n, k =>
        {
            var q = points[k];
            // bare patches take no draw, so their ground need not be known
            bare[k] = Perlin.Noise(q.X * 0.05f + seed.X, q.Z * 0.05f + seed.Y) > 0.66f;
            if (bare[k]) return;
            // the slope's points lie a metre apart: each search starts from the centre's nearest line entry
            int hint = -1;
            height[k] = TerrainHeight(q.X, q.Z, out offset[k], ref hint);
            int centre = hint;
            ok[k] = offset[k] >= 0.15f && !IsSteep(q.X, q.Z, ref hint);
            hint = centre;
            if (ok[k]) up[k] = MathX.NormalizeSafe(SlerpVector(Vector3.UnitY, TerrainNormal(q.X, q.Z, ref hint), 0.7f));
        });
        bool chalk = BaseSurface == SurfaceType.Chalk;
        for (int k = 0; k < n; k++)
        {
            if (bare[k] || !ok[k]) continue;
            if (chalk && offset[k] < 40f && height[k] > StartHeight + 2f) continue;
            float size = (float)rng.NextDouble() * 0.5f + 0.35f;
            float yaw = (float)rng.NextDouble() * 180f;
            int index = rng.Next(objects);
            var q = points[k];
            batch.Add(new Vector3(q.X, height[k] - 0.03f, q.Z), size, size * aspect, yaw, index, objects, up[k]);
        }
        return batch;
    }
}
