/*
 * Builds the roots, logs and tyres that obstacles can place, and lists the choices an editor shows
 * for them. PropModels holds the catalogues and turns a stored model id into a known one.
 * PropModelContent.Register then files an object template under "Props/" plus that id, so the ids
 * in the two classes must match. No mesh is built at registration: the first object a template
 * makes builds it, and later objects share it along with the cached material. Registration has to
 * run before a prop is looked up by its path.
 */
using System.Numerics;
using Tarnhollow.Bike.Models;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>The prop models each prop obstacle can use, with the editor's labels.</summary>
public static class PropModels
{
    /// <summary>
    /// Id is the resource path after "Props/". Crown is set for the two models that carry a tall
    /// upright trunk, tree_roots and roots_on_hill.
    /// </summary>
    public readonly record struct Entry(string Id, string Label, bool Crown = false);

    /// <summary>
    /// Order matters in these lists: the first entry is what Resolve and Label fall back to, so
    /// moving another entry to the top changes the model used for unset or unknown ids.
    /// </summary>
    public static readonly Entry[] TreeRoots =
    [
        new("pine_trunk", "Поваленная сосна с корнями"),
        new("tree_roots", "Дерево на обрыве", true),
        new("roots_on_hill", "Корни на бугре", true),
        new("oak_roots", "Дубовый пень с корнями"),
        new("stump_big_roots", "Пень с большими корнями"),
    ];

    public static readonly Entry[] FallenTrees =
    [
        new("log_birch", "Берёзовое бревно (1 м)"),
        new("log_dead_large", "Сухой ствол (3 м)"),
        new("log_ash_trunks", "Ясень, стволы (2.5 м)"),
        new("log_dead_mossy", "Сухое дерево во мху (4 м)"),
        new("log_mossy", "Бревно во мху (1.7 м)"),
        new("log_branch", "Сук во мху (3 м)"),
    ];

    public static readonly Entry[] Tyres =
    [
        new("tyre_offroad", "Внедорожная покрышка"),
        new("tyre_army", "Армейская покрышка"),
    ];

    /// <summary>The model when the list has it, else the list's first.</summary>
    public static string Resolve(IReadOnlyList<Entry> list, string? model)
    {
        // The match is exact and case-sensitive. Null, empty and unknown ids all reach the
        // fallback: "log_birch" looked up in Tyres gives "tyre_offroad". The list must have at
        // least one entry.
        if (!string.IsNullOrEmpty(model))
            foreach (var e in list)
                if (e.Id == model) return e.Id;
        return list[0].Id;
    }

    public static string Label(IReadOnlyList<Entry> list, string? model)
    {
        // A null model matches no entry and gets the first label, the same entry Resolve picks, so
        // the label shown and the model placed agree.
        foreach (var e in list)
            if (e.Id == model) return e.Label;
        return list[0].Label;
    }
}

/// <summary>The tree-roots catalogue for the editor.</summary>
public static class TreeRootsModels
{
    public static IReadOnlyList<PropModels.Entry> All => PropModels.TreeRoots;
}

/// <summary>
/// The prop models built in code: roots and stumps, fallen logs, scanned tyres and the barrier tyre.
/// Each is a template that builds a fresh tree per placement over meshes made once; wood and rubber
/// colours are vertex colours under one white material.
/// </summary>
public static class PropModelContent
{
    static readonly Color Bark = new(0.33f, 0.24f, 0.16f), RootBrown = new(0.27f, 0.19f, 0.12f), Soil = new(0.34f, 0.27f, 0.18f);
    static readonly Color BirchWhite = new(0.9f, 0.89f, 0.84f), BirchMark = new(0.1f, 0.1f, 0.09f);
    static readonly Color DeadGrey = new(0.46f, 0.44f, 0.41f), Moss = new(0.27f, 0.42f, 0.13f), Wood = new(0.62f, 0.5f, 0.34f);

    static Material? wood, rubber;

    /// <summary>
    /// One material serves the wood props, so a change to it shows on all of them. Colour
    /// differences must go into the vertex colours.
    /// </summary>
    static Material WoodMaterial()
    {
        if (wood != null) return wood;
        var m = new Material("Tarnhollow/Lit") { Name = "Prop_Wood" };
        m.SetFloat("_Smoothness", 0.08f);
        return wood = m;
    }

    /// <summary>
    /// The first tyre built settles this for good: if "Materials/Prop_Tyre" yields nothing then,
    /// the wood material is kept as the rubber too. PropContent registers that path before it calls
    /// Register here.
    /// </summary>
    static Material RubberMaterial() => rubber ??= Resources.Load<Material>("Materials/Prop_Tyre") ?? WoodMaterial();

    public static void Register()
    {
        Register("pine_trunk", PineTrunk, null);
        Register("tree_roots", TreeOnBank, null);
        Register("roots_on_hill", RootsOnHill, null);
        Register("oak_roots", () => Stump(0.55f, 0.7f, 7, 0.2f, 1.3f), null);
        Register("stump_big_roots", () => Stump(0.38f, 0.95f, 5, 0.22f, 2.1f), null);
        RegisterLog("log_birch", 1f, 0.13f, k => k % 3 == 1 ? BirchMark : BirchWhite, 0);
        RegisterLog("log_dead_large", 3f, 0.26f, _ => DeadGrey, 0);
        // Band functions get the band's index from the root end. At 2.5 m the main trunk has 10
        // bands, and k % 4 == 2 puts moss on bands 2 and 6.
        RegisterLog("log_ash_trunks", 2.5f, 0.17f, k => k % 4 == 2 ? Moss : Bark, 2);
        RegisterLog("log_dead_mossy", 4f, 0.3f, k => k % 3 == 0 ? Moss : DeadGrey, 0);
        RegisterLog("log_mossy", 1.7f, 0.2f, k => k % 2 == 0 ? Moss : Bark, 0);
        RegisterLog("log_branch", 3f, 0.09f, k => k % 3 == 0 ? Moss : Bark, 1);
        RegisterTyre("tyre_offroad", 0.78f, 0.2f, (u, v) => BlockTread(u, v));
        RegisterTyre("tyre_army", 0.9f, 0.24f, (u, v) => ChevronTread(u, v));
        // A tread of zero lifts nothing, so this is the bare torus. Unlike the other paths,
        // "Props/Tyre" yields a mesh and not an object template.
        var plain = new Lazy<Mesh>(() => TyreMesh("Tyre", 0.3f, 0.085f, 28, 10, (_, _) => 0f));
        Resources.Register("Props/Tyre", () => plain.Value);
    }

    /// <summary>
    /// Wraps the build in a Lazy, so it runs at the first placement and its mesh is shared by later
    /// ones.
    /// </summary>
    static void Register(string id, Func<Mesh> build, Action<SceneObject>? extra)
    {
        var mesh = new Lazy<Mesh>(build);
        var template = new ObjectTemplate(id, () =>
        {
            var o = new SceneObject(id);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Value;
            r.Material = WoodMaterial();
            var c = o.AddComponent<MeshCollider>();
            c.SharedMesh = mesh.Value;
            // The collider is the convex hull of the whole mesh, so it also fills the space
            // between spread roots. Geometry added far out in a model widens what can be hit.
            c.Convex = true;
            extra?.Invoke(o);
            return o;
        });
        Resources.Register("Props/" + id, () => template);
    }

    /// <summary>A fallen trunk along x, resting on y = 0, with a capsule along it; extra side trunks or a branch.</summary>
    static void RegisterLog(string id, float length, float radius, Func<int, Color> band, int extra)
    {
        var mesh = new Lazy<Mesh>(() =>
        {
            var kit = new MeshKit(1);
            Trunk(kit, new Vector3(-length / 2f, radius, 0f), new Vector3(length / 2f, radius * 0.9f, 0f), radius, band);
            if (extra == 2)
            {
                // a second, thinner ash trunk grown from the same root
                Trunk(kit, new Vector3(-length / 2f, radius * 0.8f, 0.05f), new Vector3(length * 0.42f, radius * 0.75f, radius * 2.4f), radius * 0.75f, band);
            }
            else if (extra == 1)
            {
                // These x positions are fixed in metres and do not scale with the length, so the
                // log must reach past x = 0.2 for the branch to start on it.
                kit.Use(0, Bark).Tube([new(0.2f, radius, 0f), new(0.6f, radius * 1.5f, 0.45f), new(0.9f, radius * 2f, 0.7f)], radius * 0.6f, radius * 0.25f, 6);
            }
            return kit.ToMesh(id);
        });
        var template = new ObjectTemplate(id, () =>
        {
            var o = new SceneObject(id);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Value;
            r.Material = WoodMaterial();
            // The capsule follows the main trunk at its full root radius. A second trunk or a
            // branch adds nothing to collision.
            var c = o.AddComponent<CapsuleCollider>();
            c.Direction = CapsuleAxis.X;
            c.Height = length;
            c.Radius = radius;
            c.Center = new Vector3(0f, radius, 0f);
            return o;
        });
        Resources.Register("Props/" + id, () => template);
    }

    /// <summary>A trunk in coloured bands about 0.25 m long, sawn ends in pale wood.</summary>
    static void Trunk(MeshKit kit, Vector3 from, Vector3 to, float radius, Func<int, Color> band)
    {
        float length = Vector3.Distance(from, to);
        // A 1 m log gets 4 bands. Very short pieces still get two: 0.3 m would round to 1.
        int bands = Math.Max(2, (int)MathF.Round(length / 0.25f));
        for (int k = 0; k < bands; k++)
        {
            var a = Vector3.Lerp(from, to, (float)k / bands);
            var b = Vector3.Lerp(from, to, (float)(k + 1) / bands);
            // The trunk loses 15 % of its radius from end to end. Each band's rb equals the next
            // band's ra, so the surface has no step at a colour change; a 0.13 m birch log ends at
            // about 0.11 m.
            float ra = radius * (1f - 0.15f * k / bands), rb = radius * (1f - 0.15f * (k + 1) / bands);
            kit.Use(0, band(k)).Tube([a, b], ra, rb, 10, false);
        }
        // The pale discs stand 1 cm out of each end, so they are not hidden inside the bark. Their
        // radii sit just under the bark's there, 0.98 against 1 and 0.83 against 0.85, and must
        // follow the taper if it changes.
        var dir = Vector3.Normalize(to - from);
        kit.Use(0, Wood).Tube([from - dir * 0.01f, from + dir * 0.005f], radius * 0.98f, radius * 0.98f, 10);
        kit.Use(0, Wood).Tube([to - dir * 0.005f, to + dir * 0.01f], radius * 0.83f, radius * 0.83f, 10);
    }

    /// <summary>Roots spread from a stump's foot, arching down into the ground.</summary>
    static void Roots(MeshKit kit, Vector3 foot, float stumpRadius, int count, float thickness, float reach, float phase)
    {
        for (int i = 0; i < count; i++)
        {
            // Even spacing plus a sine of the index makes the roots look irregular without a
            // random source, so a model comes out the same on each run. The length varies
            // likewise, between half of reach and all of it.
            float a = phase + 2f * MathF.PI * i / count + 0.3f * MathF.Sin(i * 2.3f);
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float r = reach * (0.75f + 0.25f * MathF.Cos(i * 1.7f));
            // Each root starts inside the stump, at 0.6 of its radius, so the joint is covered,
            // and ends 0.12 m below the foot. With the oak stump's radius 0.55 and reach 1.3, root
            // 0 ends 1.85 m from the centre.
            kit.Use(0, RootBrown).Tube(
            [
                foot + d * (stumpRadius * 0.6f) + Vector3.UnitY * 0.35f,
                foot + d * (stumpRadius + r * 0.35f) + Vector3.UnitY * 0.18f,
                foot + d * (stumpRadius + r * 0.7f) + Vector3.UnitY * 0.04f,
                foot + d * (stumpRadius + r) - Vector3.UnitY * 0.12f,
            ], thickness, thickness * 0.2f, 7);
        }
    }

    static Mesh Stump(float radius, float height, int roots, float thickness, float reach)
    {
        var kit = new MeshKit(1);
        // The bark starts 0.1 m below ground and flares by 15 % at the base, which hides the lower
        // edge on slightly uneven ground.
        kit.Use(0, Bark).Tube([new(0f, -0.1f, 0f), new(0f, height, 0f)], radius * 1.15f, radius, 12, false);
        kit.Use(0, Wood).Tube([new(0f, height - 0.01f, 0f), new(0f, height + 0.01f, 0f)], radius * 0.97f, radius * 0.97f, 12);
        Roots(kit, Vector3.Zero, radius, roots, thickness, reach, 0.2f);
        return kit.ToMesh("Stump");
    }

    static Mesh PineTrunk()
    {
        var kit = new MeshKit(1);
        // the trunk along x, the torn-up root plate standing on its end
        Trunk(kit, new Vector3(0.3f, 0.3f, 0f), new Vector3(7f, 0.2f, 0f), 0.28f, k => k % 5 == 0 ? RootBrown : Bark);
        // The plate's centre is 0.85 m up with a radius of 1.05 m, so its lower edge lies 0.2 m
        // under the ground. The nine roots fan out in the yz plane, 40 degrees apart, and bend
        // back away from the trunk.
        kit.Use(0, Soil).Tube([new(0f, 0.85f, 0f), new(0.35f, 0.85f, 0f)], 1.05f, 0.8f, 14);
        for (int i = 0; i < 9; i++)
        {
            float a = 2f * MathF.PI * i / 9f;
            var d = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            kit.Use(0, RootBrown).Tube([new(0.1f, 0.85f, 0f), new Vector3(-0.05f, 0.85f, 0f) + d * 1.1f, new Vector3(-0.25f, 0.85f, 0f) + d * 1.5f],
                0.1f, 0.02f, 5);
        }
        return kit.ToMesh("PineTrunk");
    }

    /// <summary>
    /// Two cones that share the ring at 0.6 of both height and radius; change both together or the
    /// mound splits. For radius 2.2 and height 0.9 the profile runs from 2.2 m at y = -0.25 through
    /// 1.32 m at 0.54 to 0.33 m at the top.
    /// </summary>
    static void Bank(MeshKit kit, float radius, float height)
    {
        kit.Use(0, Soil).Tube([new(0f, -0.25f, 0f), new(0f, height * 0.6f, 0f)], radius, radius * 0.6f, 14, false);
        kit.Use(0, Soil).Tube([new(0f, height * 0.6f, 0f), new(0f, height, 0f)], radius * 0.6f, radius * 0.15f, 14);
    }

    static Mesh TreeOnBank()
    {
        var kit = new MeshKit(1);
        Bank(kit, 2.2f, 0.9f);
        // The trunk starts at 0.6, below the bank's top at 0.9, so its lower end stays buried in
        // the soil.
        kit.Use(0, Bark).Tube([new(0f, 0.6f, 0f), new(0.05f, 2.5f, 0f), new(0.1f, 4.5f, 0f)], 0.26f, 0.14f, 10);
        Roots(kit, new Vector3(0f, 0.55f, 0f), 0.26f, 6, 0.12f, 1.7f, 0.4f);
        return kit.ToMesh("TreeOnBank");
    }

    static Mesh RootsOnHill()
    {
        var kit = new MeshKit(1);
        Bank(kit, 1.8f, 0.7f);
        kit.Use(0, Bark).Tube([new(0f, 0.5f, 0f), new(0f, 3f, 0f)], 0.22f, 0.15f, 10);
        Roots(kit, new Vector3(0f, 0.45f, 0f), 0.22f, 8, 0.1f, 1.5f, 0f);
        return kit.ToMesh("RootsOnHill");
    }

    /// <summary>A scanned tyre lying flat, origin at its bottom: the torus with a tread raised on its outer face.</summary>
    static void RegisterTyre(string id, float diameter, float height, Func<float, float, float> tread)
    {
        var mesh = new Lazy<Mesh>(() => TyreMesh(id, diameter / 2f, height / 2f, 64, 14, tread));
        var template = new ObjectTemplate(id, () =>
        {
            var o = new SceneObject(id);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Value;
            r.Material = RubberMaterial();
            var c = o.AddComponent<MeshCollider>();
            c.SharedMesh = mesh.Value;
            c.Convex = true;
            return o;
        });
        Resources.Register("Props/" + id, () => template);
    }

    /// <summary>Square knobs in two staggered rows: raised where both stripes agree.</summary>
    static float BlockTread(float u, float v)
    {
        if (MathF.Abs(v) > 0.9f) return 0f;
        int row = v < 0f ? 0 : 1;
        // The half-pitch shift staggers the rows: at u = 0.01, s is 0.24 in row 0, a knob, and
        // 0.74 in row 1, a groove. The 24 must stay whole, so that u = 0 and u = 1 agree where the
        // ring closes.
        float s = (u * 24f + row * 0.5f) % 1f;
        return s < 0.55f && MathF.Abs(MathF.Abs(v) - 0.45f) < 0.35f ? 1f : 0f;
    }

    /// <summary>Slanted bars meeting in a point at the middle of the tread.</summary>
    static float ChevronTread(float u, float v)
    {
        if (MathF.Abs(v) > 0.95f) return 0f;
        // Adding the absolute value of v shifts the bars equally on both sides, which makes the
        // point at the middle. The 20 must be whole for the ring to close, as in BlockTread.
        float s = (u * 20f + MathF.Abs(v) * 0.9f) % 1f;
        return s < 0.4f ? 1f : 0f;
    }

    /// <summary>
    /// A torus resting on y = 0; tread(u, v) in 0…1 (u round the tyre, v across the tread in −1…1)
    /// lifts the outer face by a fifth of the tube.
    /// </summary>
    static Mesh TyreMesh(string name, float radius, float tube, int segments, int sides, Func<float, float, float> tread)
    {
        // The loop below relies on BuildTorus laying out (segments + 1) rings of (sides + 1)
        // vertices, with the tyre's axis along y.
        var mesh = MountainTrack.BuildTorus(radius, tube, segments, sides);
        var vertices = mesh.Vertices;
        for (int i = 0; i <= segments; i++)
            for (int j = 0; j <= sides; j++)
            {
                float u = (float)i / segments, v = 2f * MathF.PI * j / sides;
                float outward = MathF.Cos(v);
                // Skips the sidewalls and the inner face. It also keeps the tread's v in range: at
                // a cosine of 0.3 the sine is about 0.954, and divided by 0.96 that stays under 1.
                // With 14 sides only j = 0, 1, 2, 12, 13 and 14 pass.
                if (outward < 0.3f) continue;
                // Scaling by outward fades the lift towards the sidewalls. The 0.2 m high off-road
                // tyre has a tube of 0.1 m, so its knobs rise at most 2.2 cm.
                float lift = tread(u, MathF.Sin(v) / 0.96f) * 0.22f * tube * outward;
                int k = i * (sides + 1) + j;
                var n = new Vector3(MathF.Cos(2f * MathF.PI * u) * outward, MathF.Sin(v), MathF.Sin(2f * MathF.PI * u) * outward);
                vertices[k] += n * lift;
            }
        mesh.Vertices = vertices;
        mesh.Name = name;
        var colors = new Color[vertices.Length];
        // the rubber's colour is the material's
        Array.Fill(colors, Color.White);
        mesh.Colors = colors;
        // Normals and bounds come last because both depend on the moved vertices; the torus's own
        // normals would shade the knobs as if they were flat.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
