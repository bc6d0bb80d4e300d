/*
 * Tests the render scale in two layers: the static RenderResolution, which holds the bounds, the
 * current scale and the thermal cap, and the AdaptiveResolution component, which moves that scale
 * from frame timings. The first class configures the bounds directly for given tiers and screen
 * sizes. The second feeds invented frame times and a clock of its own to the component and reads
 * the resulting scale. Configure must run before the scale is set or frames are fed, since it
 * decides the bounds and whether adapting happens at all.
 */
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game.Tests.Cameras;
using Tier = Tarnhollow.Common.GraphicsQuality.Tier;

namespace Tarnhollow.Game.Tests.Game;

public sealed class RenderResolutionTests : ScalerFixture
{
    static void OnPhone(Tier tier, int width, int height)
    {
        // The pixel count must be in place before Configure, which works out the bounds from it.
        RenderResolution.DebugPixels = width * height;
        RenderResolution.Configure(QualitySettings.Current, tier, true);
    }

    [Fact]
    public void ADesktopDrawsAtFullSizeAndOnlyStoresACap()
    {
        // A leftover scale that Configure must replace with 1. The cap of 0.79 is remembered
        // afterwards but does not lower the scale on a desktop.
        QualitySettings.Current.RenderScale = 0.6f;
        RenderResolution.Configure(QualitySettings.Current, Tier.Medium, false);
        RenderResolution.SetThermalCap(0.79f);
        Assert.Equal((1f, 1f, false, 0.79f), (RenderResolution.Current, QualitySettings.Current.RenderScale, RenderResolution.Adaptive, RenderResolution.ThermalCap));
    }

    /// <summary>
    /// The figures for Medium fit a budget of about 1.9 million pixels and those for High about 2.3
    /// million: 1080 × 2400 is 2.592 million, and √(1.9 / 2.592) ≈ 0.856. Small screens stop at 0.9
    /// on Medium and 1 on High. The minimum is 0.7 of the base but at least 0.5, so 0.856 gives
    /// 0.599, while 0.642 would give 0.449 and is raised to 0.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, Tier.Medium, 0.856f, 0.599f)]
    [InlineData(1080, 2400, Tier.High, 0.942f, 0.659f)]
    [InlineData(1440, 3200, Tier.Medium, 0.642f, 0.5f)]
    [InlineData(1440, 3200, Tier.High, 0.706f, 0.5f)]
    [InlineData(720, 1600, Tier.Medium, 0.9f, 0.63f)]
    [InlineData(720, 1600, Tier.High, 1f, 0.7f)]
    [InlineData(720, 1600, Tier.Low, 0.5f, 0.5f)]
    public void APhonesBoundsComeFromTheTierAndThePixelCount(int w, int h, Tier tier, float expectedBase, float expectedMin)
    {
        OnPhone(tier, w, h);
        Assert.Equal(expectedBase, RenderResolution.Base, 0.001f);
        Assert.Equal(expectedMin, RenderResolution.Min, 0.001f);
        Assert.Equal(RenderResolution.Base, RenderResolution.Current);
        Assert.Equal(RenderResolution.Current, QualitySettings.Current.RenderScale);
        Assert.True(RenderResolution.Adaptive);
    }

    [Theory]
    [InlineData(Tier.Medium, 1080, 2400, 0.7f)] // the same tier and screen keep the adapted scale
    [InlineData(Tier.High, 1080, 2400, 0.942f)] // a new tier starts from its base
    [InlineData(Tier.Medium, 2400, 1000, 0.889f)] // so does a new pixel count
    public void ApplyingAgainKeepsOrResetsTheScale(Tier tier, int w, int h, float expected)
    {
        OnPhone(Tier.Medium, 1080, 2400);
        // Stands for a scale reached by adapting; it differs from each base in the table, so the
        // second Configure shows whether it was kept.
        RenderResolution.Set(0.7f);
        OnPhone(tier, w, h);
        Assert.Equal(expected, RenderResolution.Current, 0.001f);
    }

    [Fact]
    public void ACapLowersTheScaleAndLiftingItBringsBackTheScaleFromBefore()
    {
        OnPhone(Tier.High, 1080, 2400);
        RenderResolution.Set(0.86f);
        var seen = new List<float>();
        // Moving from 0.72 back to 0.79 must raise the scale again, and lifting the cap must give
        // 0.86, not the base of 0.942. That works only if the scale from before the cap is
        // remembered apart from the capped one.
        foreach (var cap in new[] { 0.79f, 0.72f, 0.79f, 1f })
        {
            RenderResolution.SetThermalCap(cap);
            seen.Add(RenderResolution.Current);
        }
        Assert.Equal([0.79f, 0.72f, 0.79f, 0.86f], seen);
        Assert.Equal(0.86f, QualitySettings.Current.RenderScale);
    }

    [Fact]
    public void NoCapPushesTheScaleBelowTheFloor()
    {
        OnPhone(Tier.Medium, 1080, 2400);
        RenderResolution.SetThermalCap(0.5f);
        // The floor here is 0.599, so it wins over the cap of 0.5.
        Assert.Equal(RenderResolution.Min, RenderResolution.Current);
    }
}

/// <summary>
/// Plays windows of equal frames into one component. The clock field runs on from one window to the
/// next, so waits of minutes pass without real time; the scale itself lives in the static
/// RenderResolution.
/// </summary>
public sealed class AdaptiveResolutionTests : ScalerFixture
{
    readonly AdaptiveResolution ar;
    float now = 10f;

    public AdaptiveResolutionTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        ar = new SceneObject("Root").AddComponent<AdaptiveResolution>();
        AdaptiveResolution.ResetRideStats();
        RenderResolution.DebugPixels = 1080 * 2400;
        RenderResolution.Configure(QualitySettings.Current, Tier.Medium, true); // base 0.856, floor 0.599
    }

    /// <summary>Frames at the given rate until one 1.5 s window closes; returns the scale after it.</summary>
    float Window(float fps, double gpuMs, double cpuMs = 5)
    {
        float dt = 1f / fps, seconds = 0;
        // At 45 frames a second this takes about 68 frames, the first count to reach 1.5 s.
        while (seconds < AdaptiveResolution.Window)
        {
            seconds += dt;
            now += dt;
            ar.Frame(true, dt, now, cpuMs, gpuMs);
        }
        return RenderResolution.Current;
    }

    List<float> Windows(int n, float fps, double gpuMs)
    {
        var scales = new List<float>();
        // Rounded to three places so that lists of scales can be compared exactly in spite of
        // float error.
        for (int i = 0; i < n; i++) scales.Add(MathF.Round(Window(fps, gpuMs), 3));
        return scales;
    }

    [Fact]
    public void SlowGpuBoundFramesStepTheScaleDownToTheFloorThenRaisingWaits30Seconds()
    {
        // Each slow window takes off 0.07. The fourth would reach 0.576 and stops at the floor of
        // 0.599; the fifth has nothing left to take.
        Assert.Equal([0.786f, 0.716f, 0.646f, 0.599f, 0.599f], Windows(5, 45, 14));
        float lastLowering = now - AdaptiveResolution.Window; // the fourth window lowered
        while (RenderResolution.Current < 0.6f && now < lastLowering + 60) Window(60, 8);
        // After the 30 s wait a raise still needs good windows to close, which puts it 33 to 36 s
        // after the last lowering. It adds 0.05 to 0.599.
        Assert.InRange(now - lastLowering, 30f + 2 * AdaptiveResolution.Window, 30f + 4 * AdaptiveResolution.Window);
        Assert.Equal(0.649f, RenderResolution.Current, 0.001f);
    }

    /// <summary>
    /// At 35 frames a second a single window takes off 0.12 instead of 0.07.
    /// </summary>
    [Fact]
    public void VerySlowFramesLowerByMore() => Assert.Equal([0.736f], Windows(1, 35, 14));

    /// <summary>
    /// A frame lasts 20 ms but the GPU needs just 9 of them, so drawing fewer pixels would not make
    /// it faster.
    /// </summary>
    [Fact]
    public void AProcessorBoundRideKeepsItsScale() => Assert.Equal([0.856f, 0.856f, 0.856f, 0.856f], Windows(4, 50, 9));

    [Fact]
    public void HeadroomRaisesAfterThreeWindowsAndALoweringAfterTheProbeBlocksTwoMinutes()
    {
        RenderResolution.Set(0.7f);
        // Two good windows change nothing and the third adds 0.05. The slow window that follows
        // takes off 0.07, from 0.75 to 0.68, and so marks the raise as a failed probe.
        Assert.Equal([0.7f, 0.7f, 0.75f], Windows(3, 60, 8));
        Assert.Equal(0.68f, Window(45, 14), 0.001f);
        float lowered = now;
        while (RenderResolution.Current < 0.7f && now < lowered + 200) Window(60, 8);
        Assert.InRange(now - lowered, 120f + 2 * AdaptiveResolution.Window, 120f + 4 * AdaptiveResolution.Window);
        Assert.Equal(0.73f, RenderResolution.Current, 0.001f);
    }

    [Fact]
    public void WithoutGpuTimingsEightGoodWindowsRaiseAndNeverAboveTheBase()
    {
        RenderResolution.Set(0.7f);
        // A GPU time of 0 means no timing is available, so more proof is asked for: eight good
        // windows per raise. Index 7 is the eighth window and index 15 the sixteenth; later 0.85 +
        // 0.05 is cut to the base of 0.856.
        var scales = Windows(40, 60, 0);
        Assert.Equal(0.7f, scales[6]);
        Assert.Equal(0.75f, scales[7]);
        Assert.Equal(0.75f, scales[14]);
        Assert.Equal(0.8f, scales[15]);
        Assert.Equal(0.856f, scales[^1]);
        Assert.All(scales, s => Assert.True(s <= 0.856f));
    }

    [Fact]
    public void StuckAtTheFloorWithoutTimingsGivesUpForFiveMinutes()
    {
        Assert.Equal([0.786f, 0.716f, 0.646f, 0.599f], Windows(4, 45, 0));
        // Two more slow windows at the floor are tolerated. The third shows that the smaller
        // picture did not help, so the scale returns to the base and stays there for 300 s, after
        // which one slow window lowers it again.
        Assert.Equal([0.599f, 0.599f, 0.856f], Windows(3, 45, 0));
        float gaveUp = now;
        while (RenderResolution.Current > 0.85f && now < gaveUp + 400) Window(45, 0);
        Assert.InRange(now - gaveUp, 300f, 300f + AdaptiveResolution.Window);
        Assert.Equal(0.786f, RenderResolution.Current, 0.001f);
    }

    [Fact]
    public void AnUncountedFrameRestartsTheWindowAndStaysOutOfTheRideMeans()
    {
        // Each call stays under the 1.5 s window, but two together make 2.8 s and would close one
        // if the frame between them did not restart it.
        void Seconds(float s) { for (float t = 0; t < s; t += 1 / 45f) { now += 1 / 45f; ar.Frame(true, 1 / 45f, now, 6, 14); } }
        Seconds(1.4f);
        int counted = AdaptiveResolution.RideFrames;
        ar.Frame(false, 0.3f, now += 0.3f, 6, 14); // a hitch, a pause or slow motion
        Seconds(1.4f);
        Assert.Equal(RenderResolution.Base, RenderResolution.Current); // no window closed
        // Both stretches have the same number of frames, so exactly double proves that the
        // uncounted frame was left out.
        Assert.Equal(2 * counted, AdaptiveResolution.RideFrames);
        Assert.Equal((6f, 14f, RenderResolution.Base), (AdaptiveResolution.RideCpuMs, AdaptiveResolution.RideGpuMs, AdaptiveResolution.RideScale));
    }

    [Fact]
    public void AThermalCapIsNeverPassed()
    {
        RenderResolution.SetThermalCap(0.72f);
        // Sixty frames a second with a light GPU load would otherwise bring the scale up to 0.856.
        Assert.All(Windows(40, 60, 8), s => Assert.True(s <= 0.72f));
    }

    [Fact]
    public void ADesktopNeverAdapts()
    {
        RenderResolution.Configure(QualitySettings.Current, Tier.Medium, false);
        Assert.Equal([1f, 1f, 1f], Windows(3, 30, 30));
    }

    [Fact]
    public void NoRideFramesMeansTheCurrentScale()
    {
        AdaptiveResolution.ResetRideStats();
        // With no frames to average, the times read 0 and the scale falls back to the current one,
        // so nothing is divided by zero.
        Assert.Equal((0f, 0f, RenderResolution.Current), (AdaptiveResolution.RideCpuMs, AdaptiveResolution.RideGpuMs, AdaptiveResolution.RideScale));
    }
}
