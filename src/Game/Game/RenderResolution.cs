using System.Runtime.CompilerServices;
using Tarnhollow.Common;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>
/// The owner of the render scale: bounds from the tier and the screen, the thermal cap, and the
/// adaptive loop's requests clamped into them. Nothing else writes the scale.
/// </summary>
public static class RenderResolution
{
    public const float MediumBudget = 1_900_000f;
    public const float HighBudget = 2_300_000f;
    /// <summary>Pixels the Medium and High tiers draw on a desktop whose GL runs on the processor.</summary>
    public const float SoftwareMediumBudget = 410_000f, SoftwareHighBudget = 520_000f;

    /// <summary>The screen's pixel count when positive (a debug switch).</summary>
    public static int DebugPixels;

    public static float Base { get; private set; } = 1f;
    public static float Min { get; private set; } = 1f;
    public static float Max { get; private set; } = 1f;
    public static float Current { get; private set; } = 1f;
    public static bool Adaptive { get; private set; }
    public static float ThermalCap { get; private set; } = 1f;

    static float scaleBeforeCap = -1f;
    static GraphicsQuality.Tier configuredTier = GraphicsQuality.Tier.Low;
    static int configuredPixels = -1;

    public static float Top => MathF.Max(Min, MathF.Min(Max, ThermalCap));
    public static int ScreenPixels => DebugPixels > 0 ? DebugPixels : DeviceInfo.ScreenWidth * DeviceInfo.ScreenHeight;

    sealed class Link : IRenderScale
    {
        public void Configure(QualitySettings? asset, GraphicsQuality.Tier tier, bool mobile) => RenderResolution.Configure(asset, tier, mobile);
        public void SetThermalCap(float cap) => RenderResolution.SetThermalCap(cap);
    }

    // the tiers sit below the ride's scalers: they reach the scale through this link, in place before any tier is applied
#pragma warning disable CA2255 // the game's own link, needed before any code of the game runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GraphicsQuality.RenderScale ??= new Link();

    public static void Configure(QualitySettings? asset, GraphicsQuality.Tier tier, bool mobile)
    {
        if (!mobile)
        {
            Current = Max = Min = Base = SoftwareScale(tier);
            Adaptive = false;
            configuredPixels = -1;
            if (asset != null) asset.RenderScale = Current;
            return;
        }
        int pixels = Math.Max(1, ScreenPixels);
        bool keep = Adaptive && tier == configuredTier && pixels == configuredPixels;
        configuredTier = tier;
        configuredPixels = pixels;
        switch (tier)
        {
            case GraphicsQuality.Tier.Low:
                Max = 0.75f; Base = 0.5f; Min = 0.5f;
                break;
            case GraphicsQuality.Tier.Medium:
                Max = 0.9f;
                Base = Math.Clamp(MathF.Min(0.9f, MathF.Sqrt(MediumBudget / pixels)), 0.5f, 1f);
                Min = MathF.Max(0.5f, 0.7f * Base);
                break;
            default:
                Max = 1f;
                Base = Math.Clamp(MathF.Min(1f, MathF.Sqrt(HighBudget / pixels)), 0.5f, 1f);
                Min = MathF.Max(0.5f, 0.7f * Base);
                break;
        }
        Adaptive = true;
        Current = keep ? Math.Clamp(Current, Min, Top) : MathF.Min(Base, Top);
        if (asset != null) asset.RenderScale = Current;
    }

    /// <summary>
    /// A desktop's fixed scale: 1, except on a software rasteriser, where Medium and High draw the 3D
    /// within a pixel budget (the interface stays at full size). Low's own savings keep it at 1 there.
    /// </summary>
    static float SoftwareScale(GraphicsQuality.Tier tier)
    {
        if (!GraphicsQuality.SoftwareDesktop || tier == GraphicsQuality.Tier.Low) return 1f;
        float budget = tier == GraphicsQuality.Tier.Medium ? SoftwareMediumBudget : SoftwareHighBudget;
        return Math.Clamp(MathF.Sqrt(budget / Math.Max(1, ScreenPixels)), 0.5f, 1f);
    }

    /// <summary>A new scale from the adaptive loop, clamped into [Min, Top].</summary>
    public static void Set(float scale)
    {
        scale = Math.Clamp(scale, Min, Top);
        if (MathF.Abs(scale - Current) < 0.005f) return;
        ApplyScale(scale);
    }

    /// <summary>The ceiling heat imposes; lowers the scale at once and brings back the scale from before the first cap when it lifts.</summary>
    public static void SetThermalCap(float cap)
    {
        cap = Math.Clamp(cap, 0.3f, 1f);
        if (MathF.Abs(cap - ThermalCap) < 0.001f) return;
        bool rises = cap > ThermalCap;
        if (!rises && ThermalCap >= 0.999f) scaleBeforeCap = Current;
        ThermalCap = cap;
        if (!Adaptive) return;
        float source = rises && scaleBeforeCap > 0 ? scaleBeforeCap : Current;
        if (cap >= 0.999f) scaleBeforeCap = -1f;
        ApplyScale(Math.Clamp(source, Min, Top));
    }

    static void ApplyScale(float scale)
    {
        Current = scale;
        if (QualitySettings.Current is { } q) q.RenderScale = scale;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void Reset()
    {
        Base = Min = Max = Current = ThermalCap = 1f;
        Adaptive = false;
        scaleBeforeCap = -1f;
        configuredTier = GraphicsQuality.Tier.Low;
        configuredPixels = -1;
        DebugPixels = 0;
    }
}
