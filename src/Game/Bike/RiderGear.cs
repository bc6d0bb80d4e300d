/*
 * Keeps the chosen helmet, jacket and glove entries and paints them on a rider by swapping
 * materials. Apply passes the selection, or explicit indices, to GearPainter, which runs Recolour
 * unless replaced. Recolour walks the renderers under the root: helmet parts get HelmetValues,
 * while skinned body meshes first need the region mask from EnsureMask and then get BodyValues.
 * Tinted copies are cached per source material and choice, so riders with the same source and
 * colours share them. Index 0 in a table stands for leaving that item unpainted.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// Rider helmet, jacket and gloves colours. The helmet is repainted like a livery; jacket and gloves
/// share the one skinned body mesh, so a vertex-colour mask from its bone weights (red jacket,
/// green hands, blue legs) tells the tinted shader which region each tint paints.
/// </summary>
public static class RiderGear
{
    public enum Slot { Helmet = 0, Jacket = 1, Gloves = 2 }

    public const float HelmetNativeHue = 68f;

    /// <summary>
    /// Hue and Value matter only for helmets: a hue of 0 or more asks for a hue shift, a negative
    /// one for a plain grey tint of strength Value. Jackets and gloves are painted from Color
    /// alone.
    /// </summary>
    public readonly record struct Entry(string Name, Color Color, float Hue, float Value, int Cost);

    static Entry E(string name, float r, float g, float b, float hue, float value, int cost) => new(name, new Color(r, g, b, 1f), hue, value, cost);
    /// <summary>
    /// Sets Hue to 0, which HelmetValues would read as a real hue, so this overload suits only
    /// jackets and gloves.
    /// </summary>
    static Entry E(string name, float r, float g, float b, int cost) => new(name, new Color(r, g, b, 1f), 0f, 0f, cost);

    public static readonly Entry[] Helmets =
    {
        E("Заводской", 0.72f, 0.78f, 0.2f, -1f, 1f, 0),
        E("Белый", 0.95f, 0.95f, 0.95f, -1f, 1.9f, 3),
        E("Чёрный", 0.1f, 0.1f, 0.11f, -1f, 0.25f, 6),
        E("Оранжевый", 0.98f, 0.45f, 0.05f, 26f, 1.05f, 9),
        E("Красный", 0.85f, 0.12f, 0.1f, 2f, 1f, 13),
        E("Синий", 0.15f, 0.35f, 0.9f, 222f, 1f, 17),
        E("Зелёный", 0.2f, 0.7f, 0.25f, 125f, 0.95f, 22),
        E("Фиолетовый", 0.55f, 0.2f, 0.8f, 282f, 0.95f, 27),
    };

    public static readonly Entry[] Jackets =
    {
        E("Заводская", 0.42f, 0.40f, 0.33f, 0), E("Синяя", 0.15f, 0.32f, 0.85f, 2), E("Красная", 0.82f, 0.12f, 0.10f, 5),
        E("Оранжевая", 0.98f, 0.45f, 0.05f, 8), E("Белая", 0.92f, 0.92f, 0.90f, 12), E("Чёрная", 0.12f, 0.12f, 0.13f, 16),
        E("Жёлтая", 0.95f, 0.82f, 0.10f, 20), E("Зелёная", 0.20f, 0.65f, 0.25f, 25), E("Фиолетовая", 0.50f, 0.18f, 0.78f, 30),
    };

    public static readonly Entry[] Gloves =
    {
        E("Заводские", 0.72f, 0.60f, 0.55f, 0), E("Чёрные", 0.1f, 0.1f, 0.11f, 1), E("Белые", 0.92f, 0.92f, 0.90f, 3),
        E("Красные", 0.82f, 0.12f, 0.10f, 5), E("Синие", 0.15f, 0.32f, 0.85f, 8), E("Оранжевые", 0.98f, 0.45f, 0.05f, 11),
        E("Жёлтые", 0.95f, 0.82f, 0.10f, 15),
    };

    /// <summary>
    /// SetSelected keeps these in range, but they can also be written directly; Recolour clamps its
    /// arguments again before indexing.
    /// </summary>
    public static int SelectedHelmet, SelectedJacket, SelectedGloves;

    static readonly Dictionary<(Material, int, int, int), Material> cache = new();
    static readonly HashSet<Mesh> masked = new(ReferenceEqualityComparer.Instance);
    static readonly List<Renderer> renderers = new();

    public static Entry[] Of(Slot slot) => slot switch { Slot.Helmet => Helmets, Slot.Jacket => Jackets, _ => Gloves };
    public static Entry[] Of(int slot) => Of((Slot)slot);

    public static string SlotName(Slot slot) => slot switch { Slot.Helmet => "Шлем", Slot.Jacket => "Куртка", _ => "Перчатки" };

    /// <summary>Number of choices in a slot.</summary>
    public static int Count(int slot) => Of(slot).Length;
    public static int Count(Slot slot) => Of(slot).Length;

    public static int Cost(Slot slot, int index)
    {
        if (index < 1) return 0;
        var table = Of(slot);
        // An index past the end costs as much as the last entry: gloves 99 becomes 6, which costs
        // 15.
        return table[Math.Min(index, table.Length - 1)].Cost;
    }

    public static int Cost(int slot, int index) => Cost((Slot)slot, index);

    public static int Selected(Slot slot) => slot switch { Slot.Helmet => SelectedHelmet, Slot.Jacket => SelectedJacket, _ => SelectedGloves };

    public static void SetSelected(Slot slot, int index)
    {
        int v = Math.Clamp(index, 0, Of(slot).Length - 1);
        switch (slot)
        {
            case Slot.Helmet: SelectedHelmet = v; break;
            case Slot.Jacket: SelectedJacket = v; break;
            case Slot.Gloves: SelectedGloves = v; break;
        }
    }

    public static void SetSelected(int slot, int index)
    {
        if (slot is >= 0 and <= 2) SetSelected((Slot)slot, index);
    }

    public static void Apply(SceneObject? riderRoot) => Apply(riderRoot, SelectedHelmet, SelectedJacket, SelectedGloves);

    /// <summary>What Apply does: the recolour below; tests put a recorder in to see who asks for which colours.</summary>
    public static Action<SceneObject, int, int, int> GearPainter = Recolour;

    /// <summary>
    /// A null root is passed on as it is, so a replacement painter has to cope with it as Recolour
    /// does.
    /// </summary>
    public static void Apply(SceneObject? root, int helmet, int jacket, int gloves) => GearPainter(root!, helmet, jacket, gloves);

    /// <summary>Swaps the helmet's and the body's materials for tinted copies in the chosen colours.</summary>
    public static void Recolour(SceneObject? root, int helmet, int jacket, int gloves)
    {
        if (root == null) return;
        int h = Math.Clamp(helmet, 0, Helmets.Length - 1);
        int j = Math.Clamp(jacket, 0, Jackets.Length - 1);
        int g = Math.Clamp(gloves, 0, Gloves.Length - 1);
        if (h == 0 && j == 0 && g == 0) return;
        var sh = BikeLivery.Tinted();
        if (sh == null)
        {
            Log.Warn("[RiderGear] нет шейдера " + BikeLivery.TintedShader);
            return;
        }
        renderers.Clear();
        root.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
        {
            bool helmetPart = UnderHelmet(r.Transform);
            // The conditional spans the whole test: a helmet part is skipped only when no helmet
            // is chosen, and everything after the colon concerns body parts. EnsureMask comes last
            // because it writes to the mesh, so it runs only for a skinned renderer that needs
            // jacket or glove paint.
            if (helmetPart ? h <= 0 : (j <= 0 && g <= 0) || r is not SkinnedMeshRenderer skin || !EnsureMask(skin)) continue;
            var mats = r.Materials;
            bool changed = false;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null || m.Name == "Mud") continue;
                // -1 marks choices that do not affect this part, so helmet 3 gives (m, 3, -1, -1)
                // and keeps one copy whatever the jacket. Editing a cached copy would change each
                // rider wearing it.
                var key = helmetPart ? (m, h, -1, -1) : (m, -1, j, g);
                if (!cache.TryGetValue(key, out var copy))
                {
                    copy = new Material(sh) { Name = m.Name + (helmetPart ? "_Helmet" : "_Gear") };
                    BikeLivery.CopySurface(m, copy);
                    if (helmetPart) HelmetValues(copy, Helmets[h]);
                    else BodyValues(copy, j, g);
                    cache[key] = copy;
                }
                mats[i] = copy;
                changed = true;
            }
            if (changed) r.Materials = mats;
        }
        renderers.Clear();
    }

    static bool UnderHelmet(Transform t)
    {
        // Starts at the renderer itself and climbs to the top of the hierarchy, past the rider's
        // root too; the name must match exactly.
        for (var p = t; p != null; p = p.Parent)
            if (p.SceneObject.Name == "Helmet") return true;
        return false;
    }

    static void HelmetValues(Material m, Entry e)
    {
        // Zero is a valid hue, so only a negative one means none. The orange entry (26) shifts
        // from 68 with a white tint and saturation 1; the white entry (-1) sets saturation to 0
        // and uses a grey tint of 1.9.
        bool hue = e.Hue >= 0f;
        m.SetFloat("_HueShift", hue ? BikeLivery.HueShift(e.Hue, HelmetNativeHue) : 0f);
        m.SetFloat("_NativeHue", hue ? HelmetNativeHue : -1f);
        m.SetFloat("_TargetHue", hue ? e.Hue : 0f);
        m.SetColor("_Tint", hue ? Color.White : new Color(e.Value, e.Value, e.Value, 1f));
        m.SetFloat("_Saturation", hue ? 1f : 0f);
        m.SetFloat("_Value", e.Value);
        // the shell takes the table's colour itself, as the bike's plastics do
        m.SetColor("_TrueColor", e.Color);
    }

    static void BodyValues(Material m, int j, int g)
    {
        var jc = Jackets[j].Color;
        var gc = Gloves[g].Color;
        // Alpha carries whether the item was chosen: jacket 0 with gloves 3 writes 0 for A and C
        // and 1 for B.
        m.SetColor("_TintA", new Color(jc.R, jc.G, jc.B, j > 0 ? 1f : 0f));
        m.SetColor("_TintB", new Color(gc.R, gc.G, gc.B, g > 0 ? 1f : 0f));
        // Legs have no choice of their own and follow the jacket at 55 percent: blue (0.15, 0.32,
        // 0.85) becomes about (0.08, 0.18, 0.47).
        m.SetColor("_TintC", new Color(0.55f * jc.R, 0.55f * jc.G, 0.55f * jc.B, j > 0 ? 1f : 0f));
    }

    /// <summary>The region a bone's skin belongs to: red jacket, green gloves, blue legs.</summary>
    public static Color MaskFor(string? bone)
    {
        bone ??= "";
        // The order of tests decides names that match twice: hands go first, so a name with both
        // Hand and Arm counts as gloves. Matching is case-sensitive.
        if (bone.Contains("Hand", StringComparison.Ordinal)) return new Color(0, 1, 0, 1);
        if (bone.Contains("Arm", StringComparison.Ordinal) || bone.Contains("Spine", StringComparison.Ordinal)
            || bone.Contains("Neck", StringComparison.Ordinal) || bone.Contains("Shoulder", StringComparison.Ordinal)) return new Color(1, 0, 0, 1);
        // Feet stay black, meaning no region, as does an unmatched bone such as the head. Testing
        // them before legs keeps a name with both Foot and Leg black.
        if (bone.Contains("Foot", StringComparison.Ordinal) || bone.Contains("Toe", StringComparison.Ordinal)) return new Color(0, 0, 0, 1);
        if (bone.Contains("Hips", StringComparison.Ordinal) || bone.Contains("Leg", StringComparison.Ordinal)) return new Color(0, 0, 1, 1);
        return new Color(0, 0, 0, 1);
    }

    /// <summary>Writes the region mask into a body mesh's vertex colours, once per mesh; false when it cannot.</summary>
    static bool EnsureMask(SkinnedMeshRenderer skin)
    {
        var mesh = skin.SharedMesh;
        if (mesh == null) return false;
        if (masked.Contains(mesh)) return true;
        if (!mesh.IsReadable)
        {
            Log.Warn("[RiderGear] меш " + mesh.Name + " не читается — экипировка не красится");
            return false;
        }
        var weights = mesh.BoneWeights;
        // Each weight entry yields one vertex colour, so the counts must match; a failure is not
        // recorded and is checked again next time.
        if (skin.Bones.Length == 0 || weights == null || weights.Length == 0 || weights.Length != mesh.VertexCount) return false;
        var boneMasks = new Color[skin.Bones.Length];
        for (int b = 0; b < boneMasks.Length; b++) boneMasks[b] = MaskFor(skin.Bones[b]?.SceneObject.Name ?? "");
        var colors = new Color[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            float r = 0, gg = 0, bb = 0;
            void Add(int index, float weight)
            {
                if (weight == 0f || (uint)index >= (uint)boneMasks.Length) return;
                var c = boneMasks[index];
                r += weight * c.R; gg += weight * c.G; bb += weight * c.B;
            }
            Add(w.Index0, w.Weight0); Add(w.Index1, w.Weight1); Add(w.Index2, w.Weight2); Add(w.Index3, w.Weight3);
            // Channels blend by bone weight: 0.75 on a forearm and 0.25 on a hand gives (0.75,
            // 0.25, 0, 1), a gradual change at the wrist.
            colors[i] = new Color(r, gg, bb, 1f);
        }
        // Replaces the colours on the shared mesh, so other renderers using it get the mask too.
        mesh.Colors = colors;
        masked.Add(mesh);
        return true;
    }
}
