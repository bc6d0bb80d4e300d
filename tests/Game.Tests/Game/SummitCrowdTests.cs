/*
 * Checks the bikes parked beside the summit: how many there are, where they stand, and what
 * happens when one can't be made. PerSide and Layout are tested as pure calculations from span,
 * festive flag, tier and generator. Spawn is run on a sampled track with SummitCrowd.create
 * replaced by a function that throws. That hook, the tier and the selected bike are static, so
 * Dispose resets them.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Game;

public class SummitCrowdTests : IDisposable
{
    // later tests expect the tier they started with
    readonly string tierBefore = GraphicsQuality.Current.ToString().ToLowerInvariant();
    readonly Scene scene = new();
    readonly Func<Vector3, Quaternion, BikeConfig?, BikeController> saved = SummitCrowd.create;

    public SummitCrowdTests() => Scene.Current = scene;

    public void Dispose()
    {
        SummitCrowd.create = saved;
        SummitCrowd.Clear();
        GraphicsQuality.Apply(tierBefore);
        // The selection is static too. It goes to a fixed bike, so the one chosen in a test
        // doesn't carry over.
        BikeCatalog.Selected = "korvan";
        scene.Clear();
    }

    /// <summary>
    /// The span limit lies between 7.9 and 8 m. A third bike per side needs a festive summit and
    /// the High tier together, and Low has none even on 20 m.
    /// </summary>
    [Theory]
    [InlineData(7.9f, false, GraphicsQuality.Tier.High, 0)]
    [InlineData(8f, false, GraphicsQuality.Tier.High, 1)]
    [InlineData(15f, false, GraphicsQuality.Tier.Medium, 2)]
    [InlineData(20f, true, GraphicsQuality.Tier.High, 3)]
    [InlineData(20f, true, GraphicsQuality.Tier.Medium, 2)]
    [InlineData(20f, false, GraphicsQuality.Tier.High, 2)]
    [InlineData(20f, true, GraphicsQuality.Tier.Low, 0)]
    public void ThePlateauSpanAndTierDecideTheBikesPerSide(float span, bool festive, GraphicsQuality.Tier tier, int perSide)
    {
        Assert.Equal(perSide, SummitCrowd.PerSide(span, festive, tier));
        var spots = SummitCrowd.Layout(100f, span, festive, tier, new Rng(10));
        Assert.Equal(2 * perSide, spots.Count);
        // everything on the plateau, left side first
        Assert.All(spots, s => Assert.InRange(s.Distance, 100f + 2.75f, 100f + span));
        // A single bike stands mid-plateau, shifted by up to 0.75 m. A span of 8 gives 100 + 3.5 +
        // 0.5 = 104, so 103.25 to 104.75 is accepted.
        if (perSide == 1) Assert.InRange(spots[0].Distance, 100f + 3.5f + (span - 7f) / 2f - 0.75f, 100f + 3.5f + (span - 7f) / 2f + 0.75f);
        if (spots.Count > 0) Assert.Equal(-1f, spots[0].Side);
    }

    [Fact]
    public void TheSameMountainGetsTheSameCrowd()
    {
        // Each call gets its own generator from the same seed, since a shared one would have moved
        // on after the first layout.
        var a = SummitCrowd.Layout(50f, 20f, true, GraphicsQuality.Tier.High, new Rng(5 * 7 + 3));
        var b = SummitCrowd.Layout(50f, 20f, true, GraphicsQuality.Tier.High, new Rng(5 * 7 + 3));
        Assert.Equal(a, b);
    }

    [Fact]
    public void AFailingBikeIsSkippedAndTheSelectionRestored()
    {
        var d = new MountainDefinition { runup = 20, plateau = 15 };
        d.sections.Add(new MountainSection { length = 100, angle = 20 });
        var track = new SceneObject("Mountain", null, scene).AddComponent<MountainTrack>();
        track.SampleOnly(d);
        GraphicsQuality.Apply("high");
        int calls = 0;
        SummitCrowd.create = (p, q, c) => { calls++; throw new InvalidOperationException("no model"); };
        BikeCatalog.Selected = "halden";
        SummitCrowd.Spawn(track, new BikeConfig(), false);
        // A 15 m plateau takes two bikes per side, so four attempts show that the loop goes on
        // after each exception.
        Assert.Equal(4, calls);
        Assert.Equal("halden", BikeCatalog.Selected);
        Assert.False(SummitCrowd.Parked);
    }
}
