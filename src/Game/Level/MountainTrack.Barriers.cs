using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// Track-side barriers along both edges and across the start: scenery only, the ribbon's side
// walls are the physical edge. One generator feeds every style, so a definition keeps its look.
public sealed partial class MountainTrack
{
    static Mesh? tyreMesh, tyreLowMesh;

    /// <summary>The style of the current build's barriers.</summary>
    public BarrierStyle Barrier { get; private set; }

    /// <summary>A named style (any case), else bushes in a forest, else one picked by the id and seed.</summary>
    public BarrierStyle ResolveBarrier()
    {
        var d = Definition;
        if (d == null) return BarrierStyle.Tyres;
        if (EnumNames<BarrierStyle>.TryParse(d.barrier, false, out var named)) return named;
        if (IsForest) return BarrierStyle.Bushes;
        int v = unchecked(TextHash(d.id) + d.seed * 7919);
        long abs = Math.Abs((long)v);
        return (BarrierStyle)(int)(abs % 5);
    }

    /// <summary>A 32-bit hash of the text's UTF-16 units, even and odd positions apart; it must never change.</summary>
    public static int TextHash(string? text)
    {
        int h1 = 5381, h2 = 5381;
        text ??= "";
        for (int i = 0; i < text.Length && text[i] != '\0'; i++)
        {
            if ((i & 1) == 0) h1 = unchecked((h1 * 33) ^ text[i]);
            else h2 = unchecked((h2 * 33) ^ text[i]);
        }
        return unchecked(h1 + h2 * 1566083941);
    }

    partial void BuildBarriers()
    {
        if (dist.Count < 2 || Definition == null) return;
        Barrier = ResolveBarrier();
        var rng = new Rng(BuilderSeeds.Barriers(Definition.seed));
        switch (Barrier)
        {
            case BarrierStyle.Tyres: BuildTyres(rng); break;
            case BarrierStyle.Bushes: BuildHedge(rng, false); break;
            case BarrierStyle.Trees: BuildHedge(rng, true); break;
            case BarrierStyle.Rocks: BuildRocks(rng); break;
            default: BuildLogFence(rng); break;
        }
    }

    /// <summary>An edge point: where a piece stands, the line's direction, and away from the track.</summary>
    public readonly record struct EdgePoint(Vector3 Point, Vector3 Along, Vector3 Outward);

    /// <summary>Both edges (left, then right) from capBack behind the start to the plateau's end, then the start cap.</summary>
    public IEnumerable<EdgePoint> EdgePoints(float step, float inset, float capBack)
    {
        float end = PlateauEnd;
        for (int side = -1; side <= 1; side += 2)
        {
            // s from the count, not summed, so whole steps meet the plateau's end exactly
            for (int k = 0; ; k++)
            {
                float s = -capBack + k * step;
                if (s > end) break;
                GetPose(MathF.Max(s, 0f), out var p, out _);
                var h = HeadingAt(s);
                if (s < 0f) p += h * s;
                var r = FlatRightOf(h);
                float w = WidthAt(MathF.Max(s, 0f));
                var point = p + r * side * (w / 2f + inset);
                point.Y = MathF.Min(p.Y, TerrainHeight(point.X, point.Z));
                yield return new EdgePoint(point, h, r * side);
            }
        }
        {
            GetPose(0f, out var p, out _);
            var h = HeadingAt(0f);
            var r = FlatRightOf(h);
            var outward = -h;
            float w = WidthAt(0f);
            for (int k = 0; ; k++)
            {
                float x = -w / 2f + k * step;
                if (x > w / 2f) break;
                var point = p + r * x + outward * (inset + capBack);
                point.Y = p.Y;
                yield return new EdgePoint(point, r, outward);
            }
        }
    }

    /// <summary>(h.z, 0, −h.x): right of a heading; zero when the heading is.</summary>
    static Vector3 FlatRightOf(Vector3 h)
    {
        var r = new Vector3(h.Z, 0f, -h.X);
        return r.Length() > 1e-5f ? Vector3.Normalize(r) : Vector3.Zero;
    }

    public void BuildTyres(Rng random)
    {
        var material = Resources.Load<Material>("Materials/Prop_Tyre");
        tyreMesh ??= Resources.Load<Mesh>("Props/Tyre");
        if (material == null || tyreMesh == null)
        {
            BuildRocks(random);
            return;
        }
        tyreLowMesh ??= BuildTorus(0.3f, 0.085f, 14, 6);
        var painted = material.Copy();
        painted.Name = "Prop_Tyre_Painted";
        painted.Color = new Color(0.86f, 0.86f, 0.83f, 1f);
        painted.SetTexture("_BaseMap", null);
        painted.SetFloat("_Smoothness", 0.3f);
        var instancer = geometryRoot!.SceneObject.AddComponent<PropInstancer>();
        if (GraphicsQuality.Low) instancer.lodDistance = 14f;
        float height = tyreMesh.Bounds.Size.Y;
        var toLocal = Transform.WorldToLocal;
        int c = 0;
        foreach (var e in EdgePoints(0.62f, 0.36f, 0f))
        {
            int layers = random.NextDouble() < 0.35 ? 3 : 2;
            var stackMaterial = (c / 4) % 2 == 0 ? material : painted;
            for (int i = 0; i < layers; i++)
            {
                float x = (float)random.NextDouble(), z = (float)random.NextDouble();
                float pitch = ((float)random.NextDouble() - 0.5f) * 4f;
                float yaw = (float)random.NextDouble() * 360f;
                float roll = ((float)random.NextDouble() - 0.5f) * 4f;
                var at = e.Point + new Vector3((x - 0.5f) * 0.04f, 0f, (z - 0.5f) * 0.04f) + Vector3.UnitY * (height * i * 0.96f - 0.05f);
                instancer.Add(tyreMesh, tyreLowMesh, stackMaterial, MathX.TRS(at, MathX.Euler(pitch, yaw, roll), Vector3.One) * toLocal);
            }
            c++;
        }
        instancer.Finish();
    }

    /// <summary>
    /// Metres between the hedge's bush clusters. Seen along the track the cut-out quads stack many
    /// deep, the dearest pixels of a frame on a software rasteriser, so Low plants half as many
    /// clusters, of two bushes each.
    /// </summary>
    public static float HedgeStep => GraphicsQuality.Low ? 1.1f : 0.55f;

    public void BuildHedge(Rng random, bool trees)
    {
        var bush2 = SurfaceVisuals.Foliage("Bush2");
        var bush = SurfaceVisuals.Foliage("Bush");
        var fir = SurfaceVisuals.Foliage("Fir");
        if (bush2 == null)
        {
            BuildRocks(random);
            return;
        }
        var root = geometryRoot!;
        var (objects, aspect) = ImpostorInfo("Bush2");
        var hedge = new QuadBatch("Hedge", bush2, root, true, 0f, 4000);
        float baseHeight = trees ? 0.9f : 1.2f, range = trees ? 0.8f : 1.1f;
        bool low = GraphicsQuality.Low;
        foreach (var e in EdgePoints(HedgeStep, 0.5f, 3f))
        {
            int k = random.Next(2) + 2;
            if (low) k = 2;
            for (int i = 0; i < k; i++)
            {
                float o = (float)random.NextDouble() * 1.4f;
                float a = (float)random.NextDouble() - 0.5f;
                float height = baseHeight + range * (float)random.NextDouble();
                float yaw = (float)random.NextDouble() * 180f;
                int index = random.Next(objects);
                hedge.Add(e.Point + e.Outward * o + e.Along * a * 0.5f - Vector3.UnitY * 0.1f, height, height * aspect * 1.3f, yaw, index, objects);
            }
        }
        hedge.Finish();

        if (bush != null)
        {
            (objects, aspect) = ImpostorInfo("Bush");
            var weeds = new QuadBatch("Weeds", bush, root, false, 0f, 4000);
            foreach (var e in EdgePoints(0.9f, 0.2f, 2.5f))
            {
                float height = (float)random.NextDouble() * 0.6f + 0.5f;
                float a = (float)random.NextDouble() - 0.5f;
                float yaw = (float)random.NextDouble() * 180f;
                int index = random.Next(objects);
                weeds.Add(e.Point + e.Along * a, height, height * aspect, yaw, index, objects);
            }
            weeds.Finish();
        }

        if (trees && fir != null)
        {
            (objects, aspect) = ImpostorInfo("Fir");
            var edgeTrees = new QuadBatch("EdgeTrees", fir, root, true, 0f, 4000);
            foreach (var e in EdgePoints(2.2f, 1.6f, 4.5f))
            {
                float height = (float)random.NextDouble() * 7f + 6f;
                float o = (float)random.NextDouble() * 1.5f;
                float a = (float)random.NextDouble() - 0.5f;
                float yaw = (float)random.NextDouble() * 180f;
                int index = random.Next(objects);
                edgeTrees.Add(e.Point + e.Outward * o + e.Along * a - Vector3.UnitY * 0.3f, height, height * aspect, yaw, index, objects);
            }
            edgeTrees.Finish();
        }
    }

    public void BuildRocks(Rng random)
    {
        var items = new List<(int Variant, Matrix4x4 Matrix)>();
        var toLocal = Transform.WorldToLocal;
        foreach (var e in EdgePoints(0.95f, 0.55f, 0f))
        {
            float size = (float)random.NextDouble() * 0.8f + 0.7f;
            float sx = (float)random.NextDouble(), sy = (float)random.NextDouble();
            var scale = new Vector3((sx * 0.5f + 1f) * size, (sy * 0.4f + 0.6f) * size, size);
            var rotation = MathX.AngleAxis((float)random.NextDouble() * 360f, Vector3.UnitY) * MathX.LookRotation(e.Along, Vector3.UnitY);
            int variant = random.Next(RockVariants);
            var position = e.Point + e.Outward * 0.25f * scale.X - Vector3.UnitY * 0.25f * scale.Y;
            items.Add((variant, MathX.TRS(position, rotation, scale) * toLocal));
            if (random.NextDouble() < 0.5)
            {
                float c = (float)random.NextDouble() * 0.25f + 0.2f;
                float a = (float)random.NextDouble() - 0.5f;
                int v2 = random.Next(RockVariants);
                float ax = (float)random.NextDouble() * 360f, ay = (float)random.NextDouble() * 360f;
                var at = e.Point - e.Outward * 0.25f + e.Along * a - Vector3.UnitY * c * 0.3f;
                items.Add((v2, MathX.TRS(at, MathX.Euler(ax, ay, 0f), new Vector3(c)) * toLocal));
            }
        }
        // off Low in groups of 20, which switch where their boulders are (a group of 60 kept its fine faces to 90 m);
        // Medium takes Low's coarse boulders from 20 m: a thousand of them line a stretch in view
        bool medium = GraphicsQuality.Current == GraphicsQuality.Tier.Medium;
        AddRocksWithLod("BarrierRocks", items, BoulderMaterial(), true, medium ? 20f : 35f, GraphicsQuality.Low ? 60 : 20,
            GraphicsQuality.Current <= GraphicsQuality.Tier.Medium ? PebbleMeshes() : null);
    }

    public void BuildLogFence(Rng random)
    {
        var log = FenceLogMesh;
        var points = EdgePoints(3f, 0.3f, 0f).ToList();
        var toLocal = Transform.WorldToLocal;
        var pieces = new List<Mesh.CombineInstance>();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var (a, b) = (points[i], points[i + 1]);
            var d = b.Point - a.Point;
            // a change of side, the turn onto the cap and sharp bends get no rail
            if (d.Length() > 4f || Vector3.Dot(a.Outward, b.Outward) < 0.7f) continue;
            var look = MathX.LookRotation(d, Vector3.UnitY);
            for (int k = 0; k < 3; k++)
            {
                var rotation = look * MathX.AngleAxis((float)random.NextDouble() * 360f, Vector3.UnitZ);
                var at = a.Point + d * 0.5f + Vector3.UnitY * (0.16f + 0.27f * k) + a.Outward * 0.03f * k;
                var scale = new Vector3(1f, 1f, d.Length() / 3.2f * 1.04f);
                pieces.Add(new Mesh.CombineInstance(log, MathX.TRS(at, rotation, scale) * toLocal));
            }
            var post = MathX.LookRotation(Vector3.UnitY, d);
            var postAt = a.Point + Vector3.UnitY * 0.45f + a.Outward * 0.2f;
            pieces.Add(new Mesh.CombineInstance(log, MathX.TRS(postAt, post, new Vector3(0.75f, 0.75f, 0.42f)) * toLocal));
        }
        // on Low in shorter runs (about 36 m of edge each), so the view's culling drops more of the fence behind and beside it
        AddCombined("LogFence", pieces, SurfaceVisuals.SurfaceLit(SurfaceType.Log), true, GraphicsQuality.Low ? 48 : 150);
    }
}
