using System.Numerics;

using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>
/// Values by name bound on every draw (the game's use the "_TH_" prefix), and global keywords
/// that join every material's own keywords when a variant is chosen.
/// </summary>
public static class GlobalShaderValues
{
    public const string Prefix = "_TH_";

    static readonly PropertyValues values = new();
    static readonly SortedSet<string> keywords = new(StringComparer.Ordinal);

    internal static PropertyValues Values => values;
    public static IReadOnlyCollection<string> Keywords => keywords;

    public static void SetFloat(string name, float v) => values.SetFloat(name, v);
    public static void SetInt(string name, int v) => values.SetInt(name, v);
    public static void SetVector(string name, Vector4 v) => values.SetVector(name, v);
    public static void SetColor(string name, Color c) => values.SetColor(name, c);
    public static void SetMatrix(string name, Matrix4x4 m) => values.SetMatrix(name, m);
    public static void SetTexture(string name, Texture? t) => values.SetTexture(name, t);
    public static void SetVectorArray(string name, Vector4[] v) => values.SetVectorArray(name, v);
    public static void SetFloatArray(string name, float[] v) => values.SetFloatArray(name, v);

    public static float GetFloat(string name) => values.TryGet(name, out var v) && v is float f ? f : 0f;
    public static Vector4 GetVector(string name) => values.TryGet(name, out var v) && v is Vector4 x ? x : Vector4.Zero;
    public static Texture? GetTexture(string name) => values.TryGet(name, out var v) ? v as Texture : null;
    public static bool Has(string name) => values.Has(name);

    /// <summary>Moves whenever the set of global keywords changes, so chosen variants can be kept until then.</summary>
    internal static int KeywordVersion { get; private set; }

    public static void EnableKeyword(string k) { if (keywords.Add(k)) KeywordVersion++; }
    public static void DisableKeyword(string k) { if (keywords.Remove(k)) KeywordVersion++; }
    public static void SetKeyword(string k, bool on) { if (on) EnableKeyword(k); else DisableKeyword(k); }
    public static bool IsKeywordEnabled(string k) => keywords.Contains(k);

    public static void Reset()
    {
        values.Clear();
        keywords.Clear();
        KeywordVersion++;
    }
}

/// <summary>Scene-wide look: linear fog, ambient light, the sky, the designated sun.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f);
    public static float FogStart { get; set; } = 50f;
    public static float FogEnd { get; set; } = 300f;
    public static Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);
    /// <summary>Multiplies the ambient colour.</summary>
    public static float AmbientIntensity { get; set; } = 1f;
    /// <summary>Drawn behind everything by cameras that clear to the sky; none clears to the camera's colour.</summary>
    public static Material? Skybox { get; set; }
    /// <summary>The sun; when none, the brightest enabled directional light.</summary>
    public static Light? Sun { get; set; }

    /// <summary>0 before FogStart, 1 at and past FogEnd, linear between.</summary>
    public static float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        if (FogEnd <= FogStart) return distance >= FogEnd ? 1f : 0f;
        return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
    }

    /// <summary>
    /// An outdoor look from scratch: linear fog fading into a sky of the horizon colour, an ambient light,
    /// and a sun travelling along the given direction. Returns the sun.
    /// </summary>
    public static Light Outdoor(Color horizon, float fogStart, float fogEnd, Color ambient, System.Numerics.Vector3 sunTravel, float sunIntensity)
    {
        Reset();
        Fog = true;
        FogColor = horizon;
        FogStart = fogStart;
        FogEnd = fogEnd;
        AmbientColor = ambient;
        var sky = new Material("Tarnhollow/Sky") { Name = "Sky" };
        sky.SetColor("_HorizonColor", horizon);
        Skybox = sky;
        var sunObj = new Core.SceneObject("Sun");
        sunObj.Transform.Rotation = Core.MathX.LookRotation(System.Numerics.Vector3.Normalize(sunTravel));
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = sunIntensity;
        Sun = sun;
        return sun;
    }

    public static void Reset()
    {
        Fog = false;
        FogColor = new(0.6f, 0.7f, 0.8f);
        FogStart = 50f; FogEnd = 300f;
        AmbientColor = new(0.35f, 0.38f, 0.45f);
        AmbientIntensity = 1f;
        Skybox = null;
        Sun = null;
    }
}

/// <summary>
/// What the renderer may spend: shadows, multisampling, HDR, render scale, post-processing and
/// level-of-detail bias. A plain object; the renderer reads Current every frame.
/// </summary>
public sealed class QualitySettings
{
    public static QualitySettings Current { get; set; } = Medium();

    public string Name = "Medium";
    public bool Shadows = true;
    /// <summary>Metres from the camera that receive the sun's shadow; 0 turns shadows off.</summary>
    public float ShadowDistance = 60f;
    /// <summary>1 to 4.</summary>
    public int ShadowCascades = 2;
    /// <summary>Side of the whole shadow map in texels (cascades share it in tiles).</summary>
    public int ShadowMapSize = 2048;
    /// <summary>Percentage-closer filtering over 3×3 taps; off takes one tap.</summary>
    public bool SoftShadows = true;
    /// <summary>Fraction of the shadow distance over which the last cascade fades out.</summary>
    public float CascadeBorder = 0.15f;
    /// <summary>Multiplies the level-of-detail bias in the shadow pass: a shadow's soft edge hides a coarser caster.</summary>
    public float ShadowLodBias = 1f;
    /// <summary>Casters smaller than this fraction of the view's height are left out of the shadow pass; 0 keeps all.</summary>
    public float ShadowCullHeight;
    /// <summary>
    /// Cascades after the first keep what stands still between frames and redraw only what moves,
    /// until the view leaves the cached box or the sun turns.
    /// </summary>
    public bool ShadowCache;
    /// <summary>1, 2 or 4.</summary>
    public int Msaa = 1;
    public bool Hdr = true;
    /// <summary>The scene draws into a target this fraction of the window (0.25 to 2); the UI stays at full size.</summary>
    public float RenderScale = 1f;
    public bool PostProcessing = true;
    /// <summary>Cameras keep a depth texture for their injected passes.</summary>
    public bool DepthTexture = true;
    /// <summary>Multiplies the screen height an object seems to have when levels of detail are chosen.</summary>
    public float LodBias = 1f;
    /// <summary>Top mip levels dropped from textures.</summary>
    public int TextureMipLimit;
    /// <summary>Screen-space error, in pixels, a generated mesh level of detail may show before a finer one is picked.</summary>
    public int MeshLodThreshold = 1;
    /// <summary>The most anisotropic filtering a texture may ask for; 1 filters without it.</summary>
    public int MaxAnisotropy = 16;

    public bool ShadowsActive => Shadows && ShadowDistance > 0 && ShadowCascades > 0;

    public QualitySettings Copy() => (QualitySettings)MemberwiseClone();

    public static QualitySettings Low() => new()
    {
        Name = "Low", Shadows = false, ShadowDistance = 0, ShadowCascades = 1, ShadowMapSize = 512, SoftShadows = false,
        Msaa = 1, Hdr = false, PostProcessing = false, DepthTexture = false, LodBias = 0.5f, TextureMipLimit = 1, MeshLodThreshold = 4,
        // the dropped top mip already softens textures; on a software rasteriser anisotropic sampling costs as much as the rest of the ground's shading
        MaxAnisotropy = 1,
    };

    public static QualitySettings Medium() => new();

    public static QualitySettings High() => new()
    {
        Name = "High", ShadowDistance = 90, ShadowCascades = 4, ShadowMapSize = 4096, Msaa = 2,
    };

    /// <summary>The tier a desktop picks by itself: Low on a software rasteriser, else High.</summary>
    public static string AutoTier(string glRenderer)
    {
        var r = glRenderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software") ? "low" : "high";
    }

    /// <summary>"low", "medium" or "high"; anything else is null.</summary>
    public static QualitySettings? ForTier(string? tier) => tier?.ToLowerInvariant() switch
    {
        "low" => Low(),
        "medium" => Medium(),
        "high" => High(),
        _ => null,
    };
}

/// <summary>The window's size in pixels, for cameras that draw to it.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
}

/// <summary>What the last rendered frame cost; filled by the GL backend.</summary>
public static class RenderStats
{
    public static int DrawCalls { get; internal set; }
    public static long Triangles { get; internal set; }
    public static int ShadowCasters { get; internal set; }
    /// <summary>Cached shadow cascades drawn afresh since start (they are copied in on the other frames).</summary>
    public static long ShadowCacheBuilds { get; internal set; }
    /// <summary>Milliseconds the CPU spent in the render phase.</summary>
    public static double CpuMs { get; internal set; }
    /// <summary>GPU milliseconds of a recent frame by timer query; −1 when the device has none.</summary>
    public static double GpuMs { get; internal set; } = -1;
    public static string Renderer { get; internal set; } = "";
}

/// <summary>
/// Where the last frames went, pass by pass: draws, triangles and the main thread's time issuing
/// them (on a software rasteriser that includes shading the vertices). Summed over frames until
/// <see cref="Reset"/>. With <see cref="FinishEachPass"/> the renderer waits for the rasteriser at
/// every change of pass, so each pass's time also holds its pixels (that frame runs slower).
/// </summary>
public static class PassProfile
{
    public const int Shadow = 0, Cull = 1, Clear = 2, Opaque = 3, Foliage = 4, Sky = 5, Transparent = 6, Post = 7, Hud = 8, Wait = 9, Other = 10, Count = 11;
    /// <summary>"wait": the main thread idle until the rasteriser finished the frame so far.</summary>
    public static readonly string[] Names = ["shadow", "cull", "clear", "opaque", "foliage", "sky", "transparent", "post", "hud", "wait", "other"];
    public static readonly long[] Draws = new long[Count];
    public static readonly long[] Triangles = new long[Count];
    public static readonly long[] Ticks = new long[Count];
    public static bool FinishEachPass;
    public static int Frames;
    /// <summary>When set, every draw adds its pass, mesh, shader and triangles here (allocates: measurements only).</summary>
    public static Action<int, string, string, long>? DrawLog;

    public static double Ms(int pass) => Frames == 0 ? 0 : Ticks[pass] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Frames;

    public static void Reset()
    {
        Array.Clear(Draws);
        Array.Clear(Triangles);
        Array.Clear(Ticks);
        Frames = 0;
    }
}
