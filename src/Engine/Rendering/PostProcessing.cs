using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

/// <summary>One group of post-processing values; only active ones take part.</summary>
public abstract class PostOverride
{
    public bool Active { get; set; }
}

/// <summary>Exposure in stops, contrast and saturation from −100 to 100, a colour multiplied in.</summary>
public sealed class ColorAdjustments : PostOverride
{
    public float PostExposure { get; set; }
    public float Contrast { get; set; }
    public float Saturation { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
}

/// <summary>Temperature (cool −100 … warm 100) and tint (green −100 … magenta 100).</summary>
public sealed class WhiteBalance : PostOverride
{
    public float Temperature { get; set; }
    public float Tint { get; set; }
}

/// <summary>Blur along the screen motion of the camera; Clamp bounds the streak as a fraction of the screen.</summary>
public sealed class MotionBlur : PostOverride
{
    public float Intensity { get; set; }
    public float Clamp { get; set; } = 0.05f;
}

public sealed class PostProfile
{
    public string Name { get; set; } = "Profile";
    public ColorAdjustments ColorAdjustments { get; } = new();
    public WhiteBalance WhiteBalance { get; } = new();
    public MotionBlur MotionBlur { get; } = new();
}

/// <summary>A global volume of post-processing values; higher priority wins, weight blends from the neutral values.</summary>
public sealed class PostProcessVolume : Component
{
    public int Priority { get; set; }
    public float Weight { get; set; } = 1f;
    public PostProfile Profile { get; set; } = new();

    protected override void OnEnable() => Volumes(SceneObject.Scene).Add(this);
    protected override void OnDisable() => Volumes(SceneObject.Scene).Remove(this);

    internal static List<PostProcessVolume> Volumes(Scene s) => s.GetSystem(static _ => new List<PostProcessVolume>());
}

/// <summary>The post-processing values in force for a scene this frame.</summary>
public readonly record struct PostSettings(float Exposure, float Contrast, float Saturation, Color Filter, float Temperature, float Tint, float MotionBlur, float MotionBlurClamp)
{
    public static readonly PostSettings Neutral = new(0, 0, 0, Color.White, 0, 0, 0, 0.05f);

    public bool GradingActive => Exposure != 0 || Contrast != 0 || Saturation != 0 || Filter != Color.White || Temperature != 0 || Tint != 0;
    public bool MotionBlurActive => MotionBlur > 0.005f;
    public bool Any => GradingActive || MotionBlurActive;

    /// <summary>Volumes in priority order, each active override moving the values towards its own by the volume's weight.</summary>
    public static PostSettings Resolve(Scene scene)
    {
        var vols = PostProcessVolume.Volumes(scene);
        if (vols.Count == 0) return Neutral;
        var list = vols.ToArray();
        Array.Sort(list, (a, b) => a.Priority.CompareTo(b.Priority));
        var s = Neutral;
        foreach (var v in list)
        {
            float w = Math.Clamp(v.Weight, 0f, 1f);
            if (w <= 0) continue;
            var p = v.Profile;
            if (p.ColorAdjustments is { Active: true } ca)
                s = s with
                {
                    Exposure = MathX.LerpUnclamped(s.Exposure, ca.PostExposure, w),
                    Contrast = MathX.LerpUnclamped(s.Contrast, ca.Contrast, w),
                    Saturation = MathX.LerpUnclamped(s.Saturation, ca.Saturation, w),
                    Filter = Color.Lerp(s.Filter, ca.ColorFilter, w),
                };
            if (p.WhiteBalance is { Active: true } wb)
                s = s with { Temperature = MathX.LerpUnclamped(s.Temperature, wb.Temperature, w), Tint = MathX.LerpUnclamped(s.Tint, wb.Tint, w) };
            if (p.MotionBlur is { Active: true } mb)
                s = s with { MotionBlur = MathX.LerpUnclamped(s.MotionBlur, mb.Intensity, w), MotionBlurClamp = mb.Clamp };
        }
        return s;
    }
}
