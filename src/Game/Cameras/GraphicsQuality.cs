using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Cameras;

/// <summary>The quality tier the builders and effects read to thin or leave out detail.</summary>
public static class GraphicsQuality
{
    public enum Tier { Low = 0, Medium = 1, High = 2 }

    public static Tier Current { get; set; } = Tier.Medium;

    public static bool Low => Current == Tier.Low;

    /// <summary>
    /// "low", "medium" or "high"; anything else picks by the device: a software rasteriser is Low.
    /// Sets the tier and the renderer's settings for it.
    /// </summary>
    public static void Apply(string? setting)
    {
        string tier = setting?.ToLowerInvariant() switch
        {
            "low" => "low",
            "medium" => "medium",
            "high" => "high",
            _ => QualitySettings.AutoTier(DeviceInfo.GraphicsDeviceName),
        };
        Current = tier switch { "low" => Tier.Low, "medium" => Tier.Medium, _ => Tier.High };
        QualitySettings.Current = QualitySettings.ForTier(tier) ?? QualitySettings.Medium();
    }
}
