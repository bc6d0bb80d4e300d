using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>
/// The one cache of track materials and measured soil colours. Materials come from built-in
/// resources by name; a missing one degrades to a plain coloured material, so a track can always
/// be built. Returned materials are shared: callers must not change them.
/// </summary>
public static class SurfaceVisuals
{
    static readonly Dictionary<string, Material?> Cache = new(StringComparer.Ordinal);
    static readonly Dictionary<SurfaceType, Color> SoilColors = new();
    static Material? chalkTerrain;
    static Material? ivy;

    static readonly Color ChalkWhite = new(1.9f, 1.88f, 1.78f, 1f);

    static SurfaceVisuals() => SurfaceContent.Register();

    static Material? Load(string name)
    {
        if (Cache.TryGetValue(name, out var m)) return m;
        m = Resources.Load<Material>("Materials/" + name);
        Cache[name] = m;
        return m;
    }

    static Material Plain(Color c) => ProtoMaterials.Get(c);
    static Material Plain(SurfaceType type) => Plain(SurfaceProps.Of(type).Color);

    /// <summary>How loose the track shader draws a surface (its own table, not the geometry's).</summary>
    public static float ShaderLooseness(SurfaceType type) => type switch
    {
        SurfaceType.HardDirt => 0.7f,
        SurfaceType.SoftDirt => 0.8f,
        SurfaceType.Chalk => 0.75f,
        SurfaceType.LooseDirt => 1.0f,
        SurfaceType.ShallowSand => 0.9f,
        SurfaceType.DeepSand => 1.0f,
        SurfaceType.Rock => 0.5f,
        SurfaceType.Log => 0.5f,
        SurfaceType.Forest => 0.35f,
        _ => 0.5f,
    };

    /// <summary>The ribbon material of a surface, re-shaded with the track shader.</summary>
    public static Material Surface(SurfaceType type)
    {
        string key = "Track_" + type;
        if (Cache.TryGetValue(key, out var cached) && cached != null) return cached;
        var baseMat = Load("Surface_" + type);
        if (baseMat == null && type == SurfaceType.Chalk) baseMat = Load("Surface_HardDirt");
        if (baseMat == null) return Plain(type);

        var result = baseMat;
        var shader = Resources.Load<Shader>("Shaders/TrackSurface");
        if (shader != null)
        {
            var m = baseMat.Copy();
            m.Shader = shader;
            m.Name = key;
            var terrain = Terrain();
            if (terrain.HasProperty("_DirtTex") && m.HasProperty("_EdgeTex"))
            {
                var edge = terrain.GetTexture("_DirtTex");
                m.SetTexture("_EdgeTex", edge);
                if (m.HasProperty("_EdgeColor") && edge is Texture2D dirt && MeanColor(dirt) is { } mean) m.SetColor("_EdgeColor", mean);
            }
            m.SetFloat("_Smoothness", baseMat.GetFloat("_Smoothness"));
            m.SetFloat("_Loose", ShaderLooseness(type));
            if (m.HasProperty("_GrainTex")) m.SetTexture("_GrainTex", SurfaceContent.GrainTexture());
            if (type == SurfaceType.Forest)
            {
                m.SetFloat("_Forest", 1f);
                m.EnableKeyword("_TH_FOREST");
                var leaves = Resources.Load<Texture2D>("Textures/Forest/forest_leaves_diff");
                if (leaves == null)
                    Log.Warn("[Surface] Нет Resources/Textures/Forest/* — покров лесной тропы не загружен (ассеты не импортированы?)");
                m.SetTexture("_MossTex", leaves);
                m.SetTexture("_MossNormal", Resources.Load<Texture2D>("Textures/Forest/forest_leaves_nor"));
                m.SetTexture("_CoverTex", Resources.Load<Texture2D>("Textures/Forest/leafy_grass_diff"));
                m.SetTexture("_CoverNormal", Resources.Load<Texture2D>("Textures/Forest/leafy_grass_nor"));
                m.SetFloat("_Cover", 0.8f);
                if (Load("Surface_SoftDirt") is { } soft)
                {
                    m.SetTexture("_RutTex", soft.GetTexture("_BaseMap"));
                    m.SetTexture("_RutNormal", soft.GetTexture("_BumpMap"));
                }
            }
            else if (type == SurfaceType.Chalk)
            {
                m.SetColor("_BaseColor", ChalkWhite);
                m.SetFloat("_Smoothness", 0.06f);
            }
            result = m;
        }
        Cache[key] = result;
        return result;
    }

    /// <summary>The average of an 8-bit texture's texels (none for float textures): Low's stand-in for reading it.</summary>
    public static Color? MeanColor(Texture2D t)
    {
        var b = t.RawBytes;
        if (b == null || b.Length < 4) return null;
        long r = 0, g = 0, bl = 0;
        int n = b.Length / 4;
        for (int i = 0; i < n * 4; i += 4) { r += b[i]; g += b[i + 1]; bl += b[i + 2]; }
        float k = 1f / (255f * n);
        return new Color(r * k, g * k, bl * k, 1f);
    }

    /// <summary>The plain lit material of a surface, for objects made of it.</summary>
    public static Material SurfaceLit(SurfaceType type) => Load("Surface_" + type) ?? Plain(type);

    public static Material Rock() => Load("RockObject") ?? Plain(SurfaceType.Rock);

    public static Material Terrain() => Load("Terrain") ?? Hillside();

    public static Material Hillside() => Load("Hillside") ?? Plain(new Color(0.33f, 0.4f, 0.24f, 1f));

    /// <summary>The hillside material for a mountain or chunk of a surface, with that surface's dirt swapped in.</summary>
    public static Material TerrainFor(SurfaceType type)
    {
        if (type is SurfaceType.HardDirt or SurfaceType.Rock or SurfaceType.Log) return Terrain();
        if (type == SurfaceType.Chalk) return ChalkTerrain();
        string key = "Terrain_" + type;
        if (Cache.TryGetValue(key, out var cached) && cached != null) return cached;
        var m = Terrain().Copy();
        m.Name = key;
        if (Load("Surface_" + type) is { } surface && m.HasProperty("_DirtTex"))
        {
            m.SetTexture("_DirtTex", surface.GetTexture("_BaseMap"));
            if (m.HasProperty("_DirtNormal")) m.SetTexture("_DirtNormal", surface.GetTexture("_BumpMap"));
        }
        Cache[key] = m;
        return m;
    }

    /// <summary>Queue of the far scenery: after the other solid draws, so the ground in front fills the depth first.</summary>
    public const int DistantQueue = RenderQueue.Geometry + 400;

    /// <summary>
    /// The terrain material for the horizon plane and the ridge rings. Their boxes are kilometres
    /// wide, so sorting by the box's centre would draw them before nearer ground they lie behind.
    /// </summary>
    public static Material DistantTerrain()
    {
        const string key = "Terrain_Distant";
        if (Cache.TryGetValue(key, out var cached) && cached != null) return cached;
        var m = Terrain().Copy();
        m.Name = key;
        m.RenderQueue = DistantQueue;
        Cache[key] = m;
        return m;
    }

    /// <summary>
    /// The hillside of a landscape that is not meadow: sand over the dunes, pale grit and cut
    /// stone in the quarry, scree and rock in the Alps; none where the meadow hillside serves.
    /// </summary>
    public static Material? RegionTerrain(LookRegion region)
    {
        if (region is LookRegion.Hills or LookRegion.Forest) return null;
        string key = "Terrain_" + region;
        if (Cache.TryGetValue(key, out var cached) && cached != null) return cached;
        var m = Terrain().Copy();
        m.Name = key;
        m.SetTexture("_BaseMap", SurfaceContent.RegionGround(region));
        switch (region)
        {
            case LookRegion.Dunes:
                m.SetTexture("_DirtTex", SurfaceContent.GroundTexture(SurfaceType.DeepSand));
                if (m.HasProperty("_RockTint")) m.SetColor("_RockTint", new Color(1.45f, 1.2f, 0.85f, 1f));
                break;
            case LookRegion.Quarry:
                m.SetTexture("_DirtTex", SurfaceContent.GroundTexture(SurfaceType.ShallowSand));
                // the cut faces: pale stone
                if (m.HasProperty("_RockTint")) m.SetColor("_RockTint", new Color(1.6f, 1.5f, 1.3f, 1f));
                break;
            case LookRegion.Alps:
                if (m.HasProperty("_RockTint")) m.SetColor("_RockTint", new Color(1.15f, 1.15f, 1.18f, 1f));
                break;
        }
        Cache[key] = m;
        return m;
    }

    public static Material ChalkTerrain()
    {
        if (chalkTerrain != null) return chalkTerrain;
        var m = Terrain().Copy();
        m.Name = "Terrain_Chalk";
        if (m.HasProperty("_DirtTint")) m.SetColor("_DirtTint", ChalkWhite);
        if (m.HasProperty("_RockTint")) m.SetColor("_RockTint", new Color(1.5f, 1.5f, 1.45f, 1f));
        return chalkTerrain = m;
    }

    /// <summary>The foliage material of impostor trees and grass of that name, or none.</summary>
    public static Material? Foliage(string name)
    {
        string key = "Foliage_" + name;
        if (Cache.TryGetValue(key, out var cached) && cached != null) return cached;
        var baseMat = Load("Impostor_" + name);
        if (baseMat == null) return null;
        var result = baseMat;
        var shader = Resources.Load<Shader>("Shaders/Foliage");
        if (shader != null)
        {
            var m = baseMat.Copy();
            m.Shader = shader;
            m.Name = key;
            if (baseMat.HasProperty("_Cutoff")) m.SetFloat("_Cutoff", baseMat.GetFloat("_Cutoff"));
            m.SetFloat("_Sway", name == "Grass" ? 0.16f : name == "Fir" ? 0.45f : 0.22f);
            m.SetFloat("_SwayFreq", name == "Grass" ? 2.2f : name == "Fir" ? 0.8f : 1.5f);
            result = m;
        }
        Cache[key] = result;
        return result;
    }

    /// <summary>The ivy leaf material, or none while its shader or texture is missing.</summary>
    public static Material? Ivy()
    {
        if (ivy != null) return ivy;
        var shader = Resources.Load<Shader>("Shaders/Foliage");
        var leaf = Resources.Load<Texture2D>("Textures/Forest/ivy_leaf");
        if (shader == null || leaf == null) return null;
        var m = new Material(shader) { Name = "IvyLeaf" };
        m.SetTexture("_BaseMap", leaf);
        m.SetColor("_BaseColor", new Color(0.45f, 0.54f, 0.36f, 1f));
        m.SetFloat("_Cutoff", 0.45f);
        m.SetFloat("_Smoothness", 0.25f);
        m.SetFloat("_Sway", 0.025f);
        m.SetFloat("_SwayFreq", 2.4f);
        return ivy = m;
    }

    /// <summary>The average colour of a surface's ground texture, tinted as the ground is; the surface colour when there is none.</summary>
    public static Color SoilColor(SurfaceType type)
    {
        if (SoilColors.TryGetValue(type, out var known)) return known;
        var colour = SurfaceProps.Of(type).Color;
        var m = Surface(type);
        bool forest = type == SurfaceType.Forest && m.HasProperty("_RutTex");
        Texture? texture = forest ? m.GetTexture("_RutTex") : m.HasProperty("_BaseMap") ? m.GetTexture("_BaseMap") : null;
        if (AverageColor(texture, out var a))
        {
            var tint = !forest && m.HasProperty("_BaseColor") ? m.GetColor("_BaseColor") : Color.White;
            colour = new Color(MathX.Clamp01(a.R * tint.R * 0.9f), MathX.Clamp01(a.G * tint.G * 0.9f), MathX.Clamp01(a.B * tint.B * 0.9f), 1f);
            if (forest) colour *= 0.85f;
        }
        SoilColors[type] = colour;
        return colour;
    }

    /// <summary>Measures every surface but rock and log ahead of need.</summary>
    public static void PrepareSoilColors()
    {
        foreach (SurfaceType t in Enum.GetValues<SurfaceType>())
            if (t is not (SurfaceType.Rock or SurfaceType.Log)) SoilColor(t);
    }

    /// <summary>
    /// The mean of a texture over a 16 × 16 grid of box-filtered cells, read from its pixels on the
    /// processor. Fails without a readable texture, or for one that is (nearly) black.
    /// </summary>
    static bool AverageColor(Texture? texture, out Color average)
    {
        average = Color.White;
        if (texture is not Texture2D t || (t.RawBytes == null && t.RawFloats == null)) return false;
        const int Grid = 16;
        float r = 0, g = 0, b = 0, al = 0;
        for (int cy = 0; cy < Grid; cy++)
            for (int cx = 0; cx < Grid; cx++)
            {
                int x0 = cx * t.Width / Grid, x1 = Math.Max(x0 + 1, (cx + 1) * t.Width / Grid);
                int y0 = cy * t.Height / Grid, y1 = Math.Max(y0 + 1, (cy + 1) * t.Height / Grid);
                float cr = 0, cg = 0, cb = 0, ca = 0;
                int n = 0;
                for (int y = y0; y < y1 && y < t.Height; y++)
                    for (int x = x0; x < x1 && x < t.Width; x++)
                    {
                        var p = t.GetPixel(x, y);
                        cr += p.R; cg += p.G; cb += p.B; ca += p.A;
                        n++;
                    }
                if (n == 0) continue;
                r += cr / n; g += cg / n; b += cb / n; al += ca / n;
            }
        const float cells = Grid * Grid;
        var mean = new Color(r / cells, g / cells, b / cells, al / cells);
        if (mean.R + mean.G + mean.B <= 0.03f) return false;
        average = mean;
        return true;
    }

    /// <summary>Forgets every material and measured colour.</summary>
    public static void ResetCache()
    {
        Cache.Clear();
        SoilColors.Clear();
        chalkTerrain = null;
        ivy = null;
    }
}
