using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Bike;

/// <summary>
/// Bike paint schemes: ten liveries bought with medal points, the selection, and the repaint that
/// swaps a model's plastics for tinted copies, made once per (material, livery) and shared.
/// </summary>
public static class BikeLivery
{
    public const string TintedShader = "Tarnhollow/TintedLit";

    public readonly record struct Entry(string Name, float Hue, float Saturation, float Value, Color Swatch);

    /// <summary>Index 0 is the factory look; the last, gold, is open to everyone.</summary>
    public static readonly Entry[] Palette =
    {
        new("Заводская", -1f, 1f, 1f, new Color(0.5f, 0.5f, 0.5f, 1f)),
        new("Белая", -1f, 0f, 1.75f, new Color(1f, 1f, 1f, 1f)),
        new("Чёрная", -1f, 0f, 0.22f, new Color(0.1f, 0.1f, 0.11f, 1f)),
        new("Синяя", 222f, 1f, 1f, new Color(0.15f, 0.35f, 0.9f, 1f)),
        new("Красная", 2f, 1f, 1f, new Color(0.85f, 0.12f, 0.1f, 1f)),
        new("Оранжевая", 26f, 1f, 1f, new Color(0.98f, 0.45f, 0.05f, 1f)),
        new("Жёлтая", 54f, 1f, 1.05f, new Color(0.98f, 0.85f, 0.1f, 1f)),
        new("Зелёная", 125f, 1f, 0.95f, new Color(0.2f, 0.7f, 0.25f, 1f)),
        new("Фиолетовая", 282f, 1f, 0.95f, new Color(0.55f, 0.2f, 0.8f, 1f)),
        new("Золотая", 44f, 1.15f, 1.25f, new Color(0.93f, 0.72f, 0.2f, 1f)),
    };

    static readonly int[] costs = { 0, 2, 4, 7, 10, 14, 18, 23, 28 };

    public readonly record struct Family(string[] Plastics, float NativeHue);

    /// <summary>Plastic material names and the hue they are painted in, per model family.</summary>
    public static readonly IReadOnlyDictionary<string, Family> Paint = new Dictionary<string, Family>(StringComparer.Ordinal)
    {
        ["korvan"] = new(new[] { "Orange_Plastics", "Orange_Metal" }, 26f),
        ["halden"] = new(new[] { "SHROUDS", "FENDERS", "Halden_Red", "FORKGUARD", "NUMBERPLATES" }, 0f),
        ["yarrow"] = new(new[] { "SHROUDS", "FENDERS", "Halden_Red", "FORKGUARD", "NUMBERPLATES", "RIMS", "BARPAD" }, 237f),
    };

    /// <summary>Index of the livery bikes are dressed in.</summary>
    public static int Selected;

    /// <summary>Material slots the last Apply replaced.</summary>
    public static int LastSwapped { get; private set; }

    /// <summary>Finds the tinted shader; tests replace it to see the missing-shader path.</summary>
    public static Func<Shader?> FindShader = () => Shader.Find(TintedShader);

    static readonly Dictionary<(Material, int), Material> cache = new();
    static Shader? shader;
    static readonly List<Renderer> renderers = new();

    public static int Cost(int index) => index >= 0 && index < costs.Length ? costs[index] : int.MaxValue;

    public static Family FamilyOf(string modelId) => Paint.TryGetValue(modelId, out var f) ? f : Paint["korvan"];

    /// <summary>The tinted shader, looked up until found, shared with the rider gear.</summary>
    internal static Shader? Tinted() => shader ??= FindShader();

    internal static void ForgetShader() => shader = null;

    /// <summary>A material's name without the engine's per-copy suffix.</summary>
    internal static string BareName(Material m) => m.Name.Replace(" (Instance)", "", StringComparison.Ordinal);

    /// <summary>Hue turn from native to target, wrapped into 0..360.</summary>
    public static float HueShift(float target, float native)
    {
        float d = target - native;
        return Math.Clamp(d - 360f * MathF.Floor(d / 360f), 0f, 360f);
    }

    /// <summary>What Apply does: the repaint below; tests put a recorder in to see who asks for which livery.</summary>
    public static Action<SceneObject, string, int> Painter = Repaint;

    public static void Apply(SceneObject? bikeRoot, string? bikeId, int livery) => Painter(bikeRoot!, bikeId!, livery);

    /// <summary>Swaps the model's plastic slots for the livery's tinted copies.</summary>
    public static void Repaint(SceneObject? bikeRoot, string? bikeId, int livery)
    {
        LastSwapped = 0;
        if (livery <= 0 || livery >= Palette.Length || bikeRoot == null) return;
        string key = BikeCatalog.Find(bikeId).ModelId;
        var family = FamilyOf(key);
        var sh = Tinted();
        if (sh == null)
        {
            Log.Warn("[Livery] нет шейдера " + TintedShader);
            return;
        }
        var entry = Palette[livery];
        int swapped = 0;
        renderers.Clear();
        bikeRoot.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
        {
            var mats = r.Materials;
            bool changed = false;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null || Array.IndexOf(family.Plastics, BareName(m)) < 0) continue;
                if (!cache.TryGetValue((m, livery), out var copy))
                {
                    copy = new Material(sh) { Name = m.Name + "_" + entry.Name };
                    CopySurface(m, copy);
                    bool hue = entry.Hue >= 0f;
                    copy.SetFloat("_HueShift", hue ? HueShift(entry.Hue, family.NativeHue) : 0f);
                    copy.SetFloat("_NativeHue", hue ? family.NativeHue : -1f);
                    copy.SetFloat("_TargetHue", hue ? entry.Hue : 0f);
                    copy.SetColor("_Tint", entry.Swatch);
                    copy.SetFloat("_Saturation", entry.Saturation);
                    copy.SetFloat("_Value", entry.Value);
                    // the plastics take the swatch itself: hue turns and value scales overshoot
                    // (white burnt to cream-orange, gold to lemon) under a bright sun
                    copy.SetColor("_TrueColor", entry.Swatch);
                    cache[(m, livery)] = copy;
                }
                mats[i] = copy;
                changed = true;
                swapped++;
            }
            if (changed) r.Materials = mats;
        }
        LastSwapped = swapped;
        if (swapped == 0)
        {
            var names = new List<string>();
            foreach (var r in renderers)
            {
                string n = r.Material?.Name ?? "null";
                if (!names.Contains(n)) names.Add(n);
            }
            Log.Warn("[Livery] " + key + ": материалы пластика не найдены (" + string.Join(", ", names) + ")");
        }
        renderers.Clear();
    }

    /// <summary>Carries a lit material's maps and factors over to a tinted-lit one.</summary>
    public static void CopySurface(Material source, Material destination)
    {
        if (First(source, "_BaseMap", "baseColorTexture") is { } baseMapName && source.GetTexture(baseMapName) is { } baseMap)
            destination.SetTexture("_BaseMap", baseMap);

        var baseColor = First(source, "_BaseColor", "baseColorFactor") is { } bc ? source.GetColor(bc) : Color.White;
        destination.SetColor("_BaseColor", baseColor);

        if (First(source, "_BumpMap", "normalTexture") is { } bumpName && source.GetTexture(bumpName) is { } bump)
        {
            destination.SetTexture("_BumpMap", bump);
            destination.EnableKeyword("_NORMALMAP");
        }

        float k = source.HasProperty("_GltfSource") && source.GetFloat("_GltfSource") > 0.5f ? 0.8f : 1f;
        if (source.HasProperty("_Smoothness")) destination.SetFloat("_Smoothness", k * source.GetFloat("_Smoothness"));
        else if (source.HasProperty("roughnessFactor"))
            destination.SetFloat("_Smoothness", 0.8f * Math.Clamp(1f - source.GetFloat("roughnessFactor"), 0f, 1f));

        if (First(source, "_Metallic", "metallicFactor") is { } metal) destination.SetFloat("_Metallic", source.GetFloat(metal));

        if (source.HasProperty("_MetallicRoughnessMap") && source.GetTexture("_MetallicRoughnessMap") is { } mr)
        {
            destination.SetTexture("_MetallicRoughnessMap", mr);
            destination.EnableKeyword("_MRMAP");
        }

        if (source.HasProperty("_OcclusionMap") && source.GetTexture("_OcclusionMap") is { } occ)
        {
            destination.SetTexture("_OcclusionMap", occ);
            destination.SetFloat("_OcclusionStrength", source.HasProperty("_OcclusionStrength") ? source.GetFloat("_OcclusionStrength") : 1f);
            destination.EnableKeyword("_OCCLUSIONMAP");
        }

        // our cull mode is render state every material has
        destination.Cull = source.Cull;
    }

    static string? First(Material m, string ours, string imported) =>
        m.HasProperty(ours) ? ours : m.HasProperty(imported) ? imported : null;
}
