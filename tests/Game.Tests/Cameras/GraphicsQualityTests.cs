using Tarnhollow.Common;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Cameras;

public class GraphicsQualityTests : IDisposable
{
    public void Dispose() => QualitySettings.Current = QualitySettings.Medium();

    [Theory]
    [InlineData("low", GraphicsQuality.Tier.Low)]
    [InlineData("MEDIUM", GraphicsQuality.Tier.Medium)]
    [InlineData("high", GraphicsQuality.Tier.High)]
    [InlineData("ultra", GraphicsQuality.Tier.High)] // unknown: the head-less null device is not a software rasteriser
    [InlineData(null, GraphicsQuality.Tier.High)]
    public void ASettingPicksTheTierAndTheRenderersSettings(string? setting, GraphicsQuality.Tier tier)
    {
        GraphicsQuality.Apply(setting);
        Assert.Equal(tier, GraphicsQuality.Current);
        Assert.Equal(tier == GraphicsQuality.Tier.Low, GraphicsQuality.Low);
        Assert.Equal(tier.ToString(), QualitySettings.Current.Name);
    }

    [Fact]
    public void TheTierFollowsWhateverChoseTheRenderersSettings()
    {
        QualitySettings.Current = QualitySettings.ForTier(QualitySettings.AutoTier("llvmpipe (LLVM 15.0.6, 256 bits)"))!;
        Assert.True(GraphicsQuality.Low);
        GraphicsQuality.Current = GraphicsQuality.Tier.High;
        Assert.Equal(4, QualitySettings.Current.ShadowCascades);
    }
}
