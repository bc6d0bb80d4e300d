/*
 * Checks the finish celebration that BuildFinale adds to a track already built: the arch, the
 * flags along the plateau and the crowd. Built makes a short straight mountain whose plateau
 * length and freeRide flag decide whether a finale is allowed, and Under reads the objects back
 * from the "Finale" group. Festive tells whether a finale stands, and another Build clears it.
 * Tier and SpectatorMaker are static, so the crowd test sets both before building and Dispose
 * resets them.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Level;

namespace Tarnhollow.Game.Tests.Level;

public class FinaleTests : IDisposable
{
    public FinaleTests() => GraphicsQuality.Apply("medium");

    public void Dispose()
    {
        GraphicsQuality.Apply("medium");
        MountainTrack.SpectatorMaker = null;
    }

    static MountainTrack Built(float plateau, bool freeRide = false)
    {
        var d = new MountainDefinition { id = "m15", seed = 4, runup = 20, plateau = plateau, freeRide = freeRide, barrier = "rocks" };
        d.sections.Add(new MountainSection { length = 60, angle = 14 });
        var t = TrackFixture.NewTrack();
        t.Build(d);
        return t;
    }

    /// <summary>
    /// The group must exist, since the result of Find is used unchecked. Call this only after
    /// BuildFinale has built something.
    /// </summary>
    static List<SceneObject> Under(MountainTrack t, string group, string name) =>
        t.GeometryRoot!.SceneObject.Transform.Find(group)!.Children.Select(c => c.SceneObject).Where(o => o.Name == name).ToList();

    [Theory]
    [InlineData(8f, 2.8f)]
    [InlineData(17.2f, 6f)]
    [InlineData(30f, 6f)]
    public void TheArchStandsAThirdOfThePlateauPastTheFinishAtMostSixMetres(float plateau, float past)
    {
        var t = Built(plateau);
        // The cases fit 0.35 of the plateau, capped at 6 m: 8 × 0.35 = 2.8, while 17.2 × 0.35 =
        // 6.02 is just over the cap.
        Assert.Equal(past, t.ArchDistance - t.FinishDistance, 3);
        t.BuildFinale();
        Assert.True(t.Festive);
        var beam = Under(t, "Finale", "ArchBeam").Single();
        Assert.Equal(t.ArchDistance, t.DistanceAt(beam.Transform.Position), 1);
        Assert.Equal(2, Under(t, "Finale", "ArchPost").Count);
        Assert.Single(Under(t, "Finale", "ArchBanner"));
    }

    [Fact]
    public void AShortPlateauAFreeRideOrASecondCallBuildNothing()
    {
        // Just under the 8 m that the arch test shows to be enough.
        var shortOne = Built(7.9f);
        shortOne.BuildFinale();
        Assert.False(shortOne.Festive);
        var free = Built(20f, freeRide: true);
        free.BuildFinale();
        Assert.False(free.Festive);
        var twice = Built(20f);
        twice.BuildFinale();
        twice.BuildFinale();
        // Festive is true after one call or two, so only counting the groups shows that the second
        // call added nothing.
        Assert.Single(twice.GeometryRoot!.Children, c => c.SceneObject.Name == "Finale");
    }

    [Fact]
    public void ARebuildTakesTheFinaleAway()
    {
        var t = Built(20f);
        t.BuildFinale();
        t.Build(t.Definition!);
        Assert.False(t.Festive);
    }

    [Fact]
    public void PlateauFlagsRunThroughTheSixColoursFromTheArchToOneMetreBeforeTheEnd()
    {
        var t = Built(12f);
        t.BuildFinale();
        // the plateau is straight: distance along it by the heading (the headwall confuses the nearest point)
        t.GetPose(t.FinishDistance, out var finish, out _);
        var h = t.HeadingAt(t.FinishDistance);
        var poles = Under(t, "Finale", "FlagPole").Select(o => t.FinishDistance + Vector3.Dot(o.Transform.Position - finish, h)).ToList();
        // two post flags, then pairs along the plateau
        var plateau = poles.Skip(2).ToList();
        // With 12 m of plateau the arch stands 4.2 m past the finish, so the first pair is at 7.4
        // m and the last may stand no further than 11 m.
        Assert.Equal(t.ArchDistance + 3.2f, plateau[0], 1);
        Assert.All(plateau, s => Assert.True(s <= t.PlateauEnd - 1f + 0.05f));
        Assert.True(plateau.Count >= 2 && plateau.Count % 2 == 0);
        var colours = Under(t, "Finale", "Flag").Skip(2).Select(o => o.GetComponent<MeshRenderer>()!.Material!.GetColor("_ColorA")).ToList();
        // The colour moves on with each flag, not each pair: the first pair takes colours 0 and 1,
        // and the seventh flag starts again at 0.
        for (int i = 0; i < colours.Count; i++) Assert.Equal(MountainTrack.FinaleColors[i % 6], colours[i]);
    }

    [Theory]
    [InlineData("high", 22)]
    [InlineData("medium", 12)]
    [InlineData("low", 4)]
    public void TheCrowdStandsInFacingPairsAndDrawsFromTheFinalesGenerator(string tier, int count)
    {
        GraphicsQuality.Apply(tier);
        var made = new List<(Vector3 Point, Vector3 Facing)>();
        // Set before Built, so a spectator placed by Build itself would also raise the count. The
        // new object goes under the given parent, which must be the Finale group for the last
        // assertion to find it.
        MountainTrack.SpectatorMaker = (point, facing, parent, rng) =>
        {
            rng.NextDouble();
            made.Add((point, facing));
            return new SceneObject("Spectator", parent.SceneObject, parent.SceneObject.Scene);
        };
        var t = Built(20f);
        t.BuildFinale();
        Assert.Equal(count, made.Count);
        for (int j = 0; j + 1 < made.Count; j += 2)
        {
            // Two consecutive entries form a pair, and a dot product below -0.99 means they look
            // in opposite directions to within about eight degrees.
            Assert.True(Vector3.Dot(made[j].Facing, made[j + 1].Facing) < -0.99f);
            float s = t.DistanceAt(made[j].Point);
            Assert.InRange(s, t.FinishDistance + 1.4f, t.PlateauEnd - 1.4f);
        }
        Assert.Equal(count, Under(t, "Finale", "Spectator").Count);
    }
}
