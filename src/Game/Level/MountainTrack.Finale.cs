using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

// The campaign's last mountain ends in a celebration: an orange arch just past the finish with
// a chequered banner, flags along the plateau and a crowd. Scenery only, no colliders.
public sealed partial class MountainTrack
{
    public const float ArchHeight = 6.2f;
    static Material? archMaterial;
    Transform? finaleRoot;

    /// <summary>Orange, off-white, blue, yellow, black, green: the plateau flags run through them in order.</summary>
    public static readonly Color[] FinaleColors =
    [
        new(1f, 0.42f, 0.05f, 1f), new(0.95f, 0.95f, 0.92f, 1f), new(0.15f, 0.35f, 0.8f, 1f),
        new(0.95f, 0.78f, 0.1f, 1f), new(0.1f, 0.1f, 0.1f, 1f), new(0.2f, 0.62f, 0.3f, 1f),
    ];

    /// <summary>
    /// Makes one spectator at a point facing a direction under a parent, drawing from the generator;
    /// none (and no draw) until the game fills it in.
    /// </summary>
    public static Func<Vector3, Vector3, Transform, Rng, SceneObject?>? SpectatorMaker;

    static SceneObject? CreateSpectator(Vector3 point, Vector3 facing, Transform parent, Rng random) =>
        SpectatorMaker?.Invoke(point, facing, parent, random);

    /// <summary>The finale was built on the current track (a rebuild takes it away with the old geometry).</summary>
    public bool Festive => finaleRoot != null && !finaleRoot.SceneObject.IsDestroyed && geometryRoot != null && finaleRoot.Parent == geometryRoot;

    /// <summary>Where the arch stands: past the finish by a third of the plateau, at most 6 m.</summary>
    public float ArchDistance => FinishDistance + MathF.Min(0.35f * (PlateauEnd - FinishDistance), 6f);

    public void BuildFinale()
    {
        var d = Definition;
        if (Festive || d == null || d.freeRide || geometryRoot == null || dist.Count < 2) return;
        float plateau = PlateauEnd - FinishDistance;
        if (plateau < 8f) return;
        var root = new SceneObject("Finale", geometryRoot.SceneObject, geometryRoot.SceneObject.Scene);
        finaleRoot = root.Transform;
        var rng = new Rng(BuilderSeeds.FinaleArch(d.seed));

        float sA = ArchDistance;
        var (p, h, r, half) = Frame(sA);
        float a = half + 0.8f, top = p.Y + ArchHeight;
        if (archMaterial == null)
        {
            archMaterial = new Material("Tarnhollow/Lit") { Name = "FinaleArch", Color = new Color(1f, 0.42f, 0.05f, 1f) };
            archMaterial.SetFloat("_Smoothness", 0.35f);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            var foot = p + r * side * a;
            float y = TerrainHeight(foot.X, foot.Z) - 0.3f;
            Beam("ArchPost", new Vector3(foot.X, (top + y) / 2f, foot.Z), Vector3.UnitY, top - y, 0.2f);
            AddFlag(new Vector3(foot.X, top - 0.1f, foot.Z), 1.9f, FinaleColors[side < 0 ? 0 : 1], h, finaleRoot);
        }
        Beam("ArchBeam", new Vector3(p.X, top, p.Z), r, 2f * a + 0.4f, 0.2f);
        Banner(new Vector3(p.X, top - 0.2f, p.Z), r, h, 2f * a - 0.5f, 1.1f);

        float s = sA;
        for (int c = 0; ; c += 2)
        {
            s += 3.2f;
            if (s > PlateauEnd - 1f) break;
            var (q, hq, rq, hh) = Frame(s);
            for (int j = -1; j <= 1; j += 2)
            {
                var b = q + rq * j * (hh + 0.9f);
                b.Y = TerrainHeight(b.X, b.Z);
                AddFlag(b, 2.8f, FinaleColors[(c + (j < 0 ? 0 : 1)) % 6], hq, finaleRoot);
            }
        }

        int n = GraphicsQuality.Current switch { GraphicsQuality.Tier.High => 22, GraphicsQuality.Tier.Low => 4, _ => 12 };
        int m = Math.Max(1, n / 2);
        for (int j = 0; j < n; j++)
        {
            float at = FinishDistance + 1.5f + (plateau - 3f) * ((0.8f * (float)rng.NextDouble() + j / 2) / m);
            var (q, _, rq, hh) = Frame(at);
            float lateral = hh + 1.7f + 1.8f * (float)rng.NextDouble();
            float side = j % 2 == 1 ? 1f : -1f;
            var point = q + rq * side * lateral;
            point.Y = TerrainHeight(point.X, point.Z);
            CreateSpectator(point, -(rq * side), finaleRoot, rng);
        }
        SealGeneratedMeshes();
    }

    /// <summary>Centre point, heading, right and half width at s.</summary>
    (Vector3 P, Vector3 H, Vector3 R, float Half) Frame(float s)
    {
        GetPose(s, out var p, out _);
        var h = HeadingAt(s);
        return (p, h, MathX.NormalizeSafe(Vector3.Cross(Vector3.UnitY, h)), WidthAt(s) / 2f);
    }

    /// <summary>A cylinder of the arch's orange between two points given by its middle, axis and length.</summary>
    public SceneObject Beam(string name, Vector3 middle, Vector3 axis, float length, float radius)
    {
        var o = new SceneObject(name, finaleRoot!.SceneObject, finaleRoot.SceneObject.Scene);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Cylinder();
        r.Material = archMaterial;
        o.Transform.Position = middle;
        o.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, axis);
        o.Transform.LocalScale = new Vector3(2f * radius, length / 2f, 2f * radius);
        return o;
    }

    /// <summary>The chequered banner under the beam, facing riders coming up; it carries no text.</summary>
    public SceneObject Banner(Vector3 topMiddle, Vector3 along, Vector3 facing, float width, float height)
    {
        var mesh = HangingStrip("ArchBanner", topMiddle - along * width / 2f, along * width, height, 16, -facing);
        var obj = new SceneObject("ArchBanner", finaleRoot!.SceneObject, finaleRoot.SceneObject.Scene);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        var material = TapeMaterial(new Color(0.08f, 0.08f, 0.09f, 1f), new Color(0.95f, 0.95f, 0.92f, 1f), width / 0.9f, false, "ArchBanner");
        // two rows of squares: a chequered flag rather than stripes
        if (material.HasProperty("_Rows")) material.SetFloat("_Rows", 2f);
        r.Material = material;
        return obj;
    }
}
