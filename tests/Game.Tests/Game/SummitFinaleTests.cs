/*
 * Checks the figures behind the summit celebration: particle counts per tier, flare colour,
 * distances past the finish, and the generated sound and spark image. The methods of SummitFinale
 * are called directly, without a scene. Scaled depends on the static graphics tier, which Dispose
 * restores along with the livery selection.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;

namespace Tarnhollow.Game.Tests.Game;

public class SummitFinaleTests : IDisposable
{
    // later tests expect the tier they started with
    readonly string tierBefore = GraphicsQuality.Current.ToString().ToLowerInvariant();
    public void Dispose()
    {
        GraphicsQuality.Apply(tierBefore);
        BikeLivery.Selected = 0;
    }

    [Theory]
    [InlineData("low", 130, 46)]
    [InlineData("low", 100, 35)]
    [InlineData("high", 130, 130)]
    public void CountsScaleWithTheTierRoundingHalfToEven(string tier, int n, int expected)
    {
        // The low cases fit a factor of 0.35: 130 × 0.35 = 45.5, whose even neighbour is 46, and
        // 100 × 0.35 = 35.
        GraphicsQuality.Apply(tier);
        Assert.Equal(expected, SummitFinale.Scaled(n));
    }

    [Fact]
    public void FactoryAndDarkLiveriesGiveOrangeFlares()
    {
        // Liveries are found by colour, so the palette may be reordered, but it must keep one very
        // dark and one strong blue entry.
        int black = Array.FindIndex(BikeLivery.Palette, e => e.Swatch.R < 0.3f && e.Swatch.G < 0.3f && e.Swatch.B < 0.3f);
        int blue = Array.FindIndex(BikeLivery.Palette, e => e.Swatch.B > 0.8f && e.Swatch.R < 0.3f);
        Assert.Equal(SummitFinale.Palette[0], SummitFinale.Accent(0));
        Assert.Equal(SummitFinale.Palette[0], SummitFinale.Accent(black));
        // An index just past the end of the palette falls back to orange and must not throw.
        Assert.Equal(SummitFinale.Palette[0], SummitFinale.Accent(BikeLivery.Palette.Length));
        Assert.Equal(BikeLivery.Palette[blue].Swatch, SummitFinale.Accent(blue));
    }

    [Theory]
    [InlineData(6f, null, 1.8f, 2.2f)]
    [InlineData(20f, 5f, 5f, 8f)]
    [InlineData(40f, null, 4f, 8f)]
    public void TheCelebrationStandsPastTheFinish(float plateau, float? arch, float ahead, float far)
    {
        var (a, f) = SummitFinale.Geometry(plateau, arch);
        Assert.Equal(ahead, a, 4);
        Assert.Equal(far, f, 4);
    }

    [Fact]
    public void TheBoomAndTheSparkAreTheSameEveryTime()
    {
        var boom = SummitFinale.SynthBoom();
        Assert.Equal(boom, SummitFinale.SynthBoom());
        Assert.Equal(SummitFinale.BoomSamples, boom.Length);
        // The loudest sample, of either sign, is scaled to 0.9, below full volume.
        Assert.Equal(0.9f, boom.Max(MathF.Abs), 4);
        Assert.InRange(MathF.Abs(boom[0]), 0f, 0.9f);
        var spark = SummitFinale.SparkBytes();
        Assert.Equal(spark, SummitFinale.SparkBytes());
        Assert.Equal(0, spark[3]);
        // Four bytes per pixel with alpha last, in rows of 32: pixel (16, 16) has its alpha at (16
        // · 32 + 16) · 4 + 3 = 2115. The middle is nearly opaque, while the corner above is clear.
        Assert.True(spark[(16 * 32 + 16) * 4 + 3] > 240);
    }
}
