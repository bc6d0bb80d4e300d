using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum FlareShape { Circle, Polygon }

/// <summary>One glint of a flare, placed on the line from the light through the middle of the screen.</summary>
public sealed class FlareElement
{
    public FlareShape Shape { get; set; } = FlareShape.Circle;
    /// <summary>0 at the light, 1 at the middle of the screen, beyond it past the middle.</summary>
    public float Position { get; set; }
    /// <summary>Fraction of a tenth of the screen height.</summary>
    public float Size { get; set; } = 1f;
    /// <summary>Width and height scale of the glint (the aspect is not kept).</summary>
    public Vector2 Stretch { get; set; } = Vector2.One;
    public Color Tint { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public int Sides { get; set; } = 6;
    public bool ModulateByLightColor { get; set; } = true;
    /// <summary>Turns with the flare axis.</summary>
    public bool AutoRotate { get; set; } = true;
}

/// <summary>Additive glints over window cameras where a directional light shines into the view.</summary>
public sealed class LensFlare : Component
{
    public List<FlareElement> Elements { get; } = new();
    public float Intensity { get; set; } = 1f;
    public float Scale { get; set; } = 1f;
    /// <summary>Hides the flare behind opaque geometry, read from the camera's depth.</summary>
    public bool OccludeWithDepth { get; set; }
    /// <summary>Fraction of the screen height sampled around the light for occlusion.</summary>
    public float OcclusionRadius { get; set; } = 0.1f;

    protected override void OnEnable() => Flares(SceneObject.Scene).Add(this);
    protected override void OnDisable() => Flares(SceneObject.Scene).Remove(this);

    internal static List<LensFlare> Flares(Scene s) => s.GetSystem(static _ => new List<LensFlare>());

    /// <summary>The light's place in the camera's clip space (x, y from −1 to 1), or null when it is behind or off screen.</summary>
    public Vector2? ScreenPosition(Camera cam)
    {
        var light = GetComponent<Light>();
        var dir = light != null && light.Type == LightType.Directional ? -light.Direction : Transform.Position - cam.Transform.Position;
        var far = cam.Transform.Position + Vector3.Normalize(dir) * cam.FarClip * 0.5f;
        var v = cam.WorldToViewportPoint(far);
        if (v.Z <= 0) return null;
        var p = new Vector2(v.X * 2 - 1, v.Y * 2 - 1);
        return MathF.Abs(p.X) > 1 || MathF.Abs(p.Y) > 1 ? null : p;
    }
}
