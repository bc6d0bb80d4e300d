using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>A directional sun (shining along its forward axis) or a point light with a range.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights: metres to where the light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Whether the sun casts shadows.</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>0 (no darkening) to 1 (full shadow).</summary>
    public float ShadowStrength { get; set; } = 1f;
    /// <summary>Renderers on layers outside the mask are not lit by it.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>A texture projected along the sun, tiled every CookieSize metres (cloud shadows).</summary>
    public Texture? Cookie { get; set; }
    public float CookieSize { get; set; } = 10f;
    public Vector2 CookieOffset { get; set; }

    /// <summary>The direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    public bool Lights(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// How much of a point light's intensity reaches a surface DISTANCE metres away: inverse square,
    /// faded by a smooth window to nothing at RANGE. The lit shaders compute the same.
    /// </summary>
    public static float Falloff(float distance, float range)
    {
        if (range <= 0f) return 0f;
        float q = distance / range;
        float w = Math.Clamp(1f - q * q * q * q, 0f, 1f);
        return w * w / MathF.Max(distance * distance, 0.01f);
    }

    protected override void OnEnable() => RenderWorld.Of(SceneObject.Scene).Lights.Add(this);
    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).Lights.Remove(this);

    /// <summary>The designated sun, or the brightest enabled directional light of the scene.</summary>
    public static Light? FindSun(Scene scene)
    {
        if (RenderSettings.Sun is { } s && s.IsActiveAndEnabled && s.Type == LightType.Directional && s.SceneObject.Scene == scene) return s;
        Light? best = null;
        foreach (var l in RenderWorld.Of(scene).Lights)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }
}

/// <summary>
/// Levels of detail: each level's renderers show while the object's height on screen (a fraction
/// of the view's height) is at least the level's threshold; below the last level nothing shows.
/// </summary>
public sealed class LodGroup : Component
{
    public sealed class Level
    {
        public float ScreenRelativeHeight;
        public Renderer[] Renderers;
        public Level(float screenRelativeHeight, params Renderer[] renderers)
        {
            ScreenRelativeHeight = screenRelativeHeight;
            Renderers = renderers;
        }
    }

    Level[] levels = Array.Empty<Level>();

    /// <summary>World-size of the object in metres before scale; 0 measures the renderers' bounds.</summary>
    public float Size { get; set; }
    public Vector3 LocalReferencePoint { get; set; }

    /// <summary>Thresholds must fall from level to level.</summary>
    public Level[] Levels
    {
        get => levels;
        set
        {
            value ??= Array.Empty<Level>();
            for (int i = 1; i < value.Length; i++)
                if (value[i].ScreenRelativeHeight > value[i - 1].ScreenRelativeHeight)
                    throw new ArgumentException("level thresholds must fall from level to level");
            levels = value;
        }
    }

    public void SetLevels(params Level[] l) => Levels = l;

    /// <summary>Size from the renderers' bounds, in local units.</summary>
    public void RecalculateBounds()
    {
        bool any = false;
        var b = default(Bounds);
        foreach (var l in levels)
            foreach (var r in l.Renderers)
            {
                if (r == null) continue;
                if (!any) { b = r.Bounds; any = true; } else b.Encapsulate(r.Bounds);
            }
        if (!any) return;
        var s = Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var sz = b.Size;
        Size = MathF.Max(sz.X, MathF.Max(sz.Y, sz.Z)) / (scale > 0 ? scale : 1);
        LocalReferencePoint = Transform.InverseTransformPoint(b.Center);
    }

    /// <summary>The object's height on the camera's screen as a fraction of the view height.</summary>
    public float ScreenRelativeHeight(Camera camera)
    {
        if (Size <= 0) RecalculateBounds();
        var s = Transform.LossyScale;
        float size = Size * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float bias = QualitySettings.Current.LodBias;
        if (camera.Orthographic) return size / (2f * camera.OrthographicSize) * bias;
        float dist = Vector3.Distance(camera.Transform.Position, Transform.TransformPoint(LocalReferencePoint));
        float half = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        if (dist < 1e-4f) return float.PositiveInfinity;
        return size / (2f * dist * half) * bias;
    }

    /// <summary>The level shown to the camera, or −1 when the object is too small for every level.</summary>
    public int SelectLevel(Camera camera, float bias = 1f)
    {
        if (levels.Length == 0) return -1;
        float h = ScreenRelativeHeight(camera) * bias;
        for (int i = 0; i < levels.Length; i++)
            if (h >= levels[i].ScreenRelativeHeight) return i;
        return -1;
    }

    protected override void OnEnable() => RenderWorld.Of(SceneObject.Scene).LodGroups.Add(this);
    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).LodGroups.Remove(this);
}
