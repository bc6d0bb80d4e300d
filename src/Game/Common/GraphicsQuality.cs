using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Common;

/// <summary>
/// The quality tier the builders and effects read to thin or leave out detail. It is the tier of
/// the renderer's settings, so whoever picks those (the command line, the device) picks this too.
/// </summary>
public static class GraphicsQuality
{
    public enum Tier { Low = 0, Medium = 1, High = 2 }

    public static Tier Current
    {
        get => QualitySettings.Current.Name switch { "Low" => Tier.Low, "High" => Tier.High, _ => Tier.Medium };
        set => QualitySettings.Current = value switch
        {
            Tier.Low => QualitySettings.Low(),
            Tier.High => QualitySettings.High(),
            _ => QualitySettings.Medium(),
        };
    }

    public static bool Low => Current == Tier.Low;

    /// <summary>A tier given on the command line: it stands in for the automatic choice.</summary>
    public static string? Forced;

    /// <summary>"low", "medium" or "high"; anything else picks by the device, and a software rasteriser is Low.</summary>
    public static void Apply(string? setting)
    {
        var tier = QualitySettings.ForTier(setting) ?? QualitySettings.ForTier(Forced)
            ?? QualitySettings.ForTier(QualitySettings.AutoTier(DeviceInfo.GraphicsDeviceName))!;
        QualitySettings.Current = tier;
    }
}
