/*
 * Checks what a MountainTrack answers about its route: pose, heading, slope and width at a
 * distance, the distance nearest to a point, where to respawn, the next obstacle and the dressing
 * flags. A test usually takes a definition from TrackFixture, edits it, samples it and then
 * queries the track, so edits to the shape of the line have to come before the sampling.
 * AssertPose and Marked are shared helpers, and Scan is a plain linear search whose answers
 * DistanceAt has to match exactly.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using static Tarnhollow.Game.Tests.Level.TrackFixture;

namespace Tarnhollow.Game.Tests.Level;

public class RouteQueryTests
{
    /// <summary>
    /// Both numbers are distances, not poses: the pose at the first is the reference for the
    /// second, and they must be equal without any tolerance.
    /// </summary>
    static void AssertPose(MountainTrack t, float expected, float asked)
    {
        t.GetPose(expected, out var p0, out var r0);
        t.GetPose(asked, out var p1, out var r1);
        Assert.Equal(p0, p1);
        Assert.Equal(r0, r1);
    }

    [Fact]
    public void GetPose_clamps_to_the_route_and_hits_samples_exactly()
    {
        var d = Straight();
        d.sections[0].turn = 40;
        var t = Sampled(d);
        AssertPose(t, 0f, -5f);
        AssertPose(t, t.TotalLength, 1000f);
        // Asked for a sample's own distance, the interpolation has to return that sample's
        // position unrounded. Index 0 is covered, then every 37th.
        for (int i = 0; i < t.SampleCount; i += 37)
        {
            t.GetPose(t.SampleDistance(i), out var p, out _);
            Assert.Equal(t.SamplePosition(i), p);
        }
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a plain min/max clamp can let it through. It has to
    /// land on distance 0 like negative infinity, while positive infinity lands on the end of the
    /// route.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_distance_that_is_no_number_answers_as_the_start(float asked)
    {
        var d = Straight();
        d.sections[0].turn = 40;
        d.widthVariation = 0.45f;
        var t = Sampled(d);
        AssertPose(t, 0f, asked);
        Assert.Equal(t.HeadingAt(0f), t.HeadingAt(asked));
        Assert.Equal(t.SlopeAngleAt(0f), t.SlopeAngleAt(asked));
        Assert.Equal(t.WidthAt(0f), t.WidthAt(asked));
        // The unusable distance counts as 0, which the minimum then raises to 3.
        Assert.Equal(3f, t.SafeRespawnDistance(asked, 3f));
        AssertPose(t, t.TotalLength, float.PositiveInfinity);
        Assert.Equal(t.WidthAt(t.TotalLength), t.WidthAt(float.PositiveInfinity));
    }

    [Fact]
    public void Pose_axes_follow_the_line()
    {
        var t = Sampled(Straight());
        Assert.Equal(20f, t.SlopeAngleAt(70f), 2);
        Assert.Equal(0f, t.SlopeAngleAt(5f), 3);
        t.GetPose(70f, out _, out var rot);
        var up = MathX.Rotate(rot, Vector3.UnitY);
        var right = MathX.Rotate(rot, Vector3.UnitX);
        // On a 20 degree slope the up axis leans to cos 20° = 0.94, hence the bound of 0.9. The
        // right axis stays on X because this line neither turns nor rolls.
        Assert.True(up.Y > 0.9f);
        Assert.Equal(1f, right.X, 4);
    }

    /// <summary>
    /// With no samples the queries fall back to the object's own transform and to zeros instead of
    /// throwing, so a track can be asked before any route exists.
    /// </summary>
    [Fact]
    public void Before_sampling_the_track_answers_with_its_own_pose()
    {
        var t = NewTrack();
        t.Transform.Position = new Vector3(1, 2, 3);
        t.GetPose(10f, out var p, out var r);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Equal(Quaternion.Identity, r);
        Assert.Equal(0f, t.TotalLength);
        Assert.Equal(0f, t.DistanceAt(Vector3.One));
        Assert.Equal(0f, t.ForestDensity);
        Assert.False(t.IsForest);
        Assert.False(t.IsStadium);
    }

    [Fact]
    public void DistanceAt_finds_samples_and_caches_two_points()
    {
        var d = Straight();
        d.sections[0].turn = 120;
        var t = Sampled(d);
        var a = t.SamplePosition(100);
        var b = t.SamplePosition(250);
        Assert.Equal(t.SampleDistance(100), t.DistanceAt(a), 3);
        Assert.Equal(t.SampleDistance(250), t.DistanceAt(b), 3);
        // Both points were searched just above. Asking for them in turn would miss every time in a
        // cache of one entry, so an unchanged counter proves that two are held.
        int searches = t.distanceSearches;
        for (int i = 0; i < 5; i++)
        {
            t.DistanceAt(a);
            t.DistanceAt(b);
        }
        Assert.Equal(searches, t.distanceSearches);

        // another mountain on the same track: the same point is searched again
        t.SampleOnly(Straight());
        float again = t.DistanceAt(b);
        Assert.Equal(searches + 1, t.distanceSearches);
        Assert.NotEqual(t.SampleDistance(250), again, 1);
    }

    /// <summary>
    /// The turns add up to 180, so the route comes back beside itself. It is 10 + 60 + 60 + 10 =
    /// 140 long: 120 lies 50 into the second section and 15 lies 5 into the first. Lifting the
    /// first point by 0.5 over level ground must not change which stretch is nearest.
    /// </summary>
    [Fact]
    public void DistanceAt_picks_the_nearest_part_of_a_line_that_turns_back()
    {
        var d = new MountainDefinition { runup = 10, plateau = 10 };
        d.sections.Add(new MountainSection { length = 60, angle = 0, turn = 120 });
        d.sections.Add(new MountainSection { length = 60, angle = 0, turn = 60 });
        var t = Sampled(d);
        t.GetPose(120f, out var p, out _);
        Assert.Equal(120f, t.DistanceAt(p + new Vector3(0, 0.5f, 0)), 1);
        t.GetPose(15f, out var q, out _);
        Assert.Equal(15f, t.DistanceAt(q), 1);
    }

    [Fact]
    public void DistanceAt_answers_exactly_as_a_scan_of_every_segment()
    {
        // the search skips blocks of segments that cannot be nearest; it must never change an answer
        var d = new MountainDefinition { runup = 10, plateau = 10 };
        d.sections.Add(new MountainSection { length = 200, angle = 20, turn = 170 });
        d.sections.Add(new MountainSection { length = 200, angle = 10, turn = -200 });
        d.sections.Add(new MountainSection { length = 150, angle = 30, turn = 90 });
        var t = Sampled(d);
        var rng = new Random(7);
        for (int k = 0; k < 2000; k++)
        {
            t.GetPose((float)rng.NextDouble() * t.TotalLength, out var on, out _);
            // Even rounds stay within 2 m of the line on each axis, odd ones reach up to 200 m
            // away, so near and far points both test the skipping. The fixed seed repeats the same
            // points on each run.
            var point = on + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * (k % 2 == 0 ? 4f : 400f);
            Assert.Equal(Scan(t, point), t.DistanceAt(point));
        }
        // a point on a sample sits on two segments: the earlier one answers
        for (int i = 1; i < t.SampleCount - 1; i += 13)
            Assert.Equal(Scan(t, t.SamplePosition(i)), t.DistanceAt(t.SamplePosition(i)));
    }

    /// <summary>
    /// Reference answer: projects the point on each segment in turn and keeps the closest. The
    /// results are compared without tolerance, so even the order of the arithmetic here matters.
    /// </summary>
    static float Scan(MountainTrack t, Vector3 point)
    {
        float best = float.PositiveInfinity, answer = 0f;
        var a = t.SamplePosition(0);
        for (int i = 1; i < t.SampleCount; i++)
        {
            var b = t.SamplePosition(i);
            var ab = b - a;
            // Clamping holds the projection between the segment's two ends, and the floor under
            // the squared length avoids dividing by zero when two samples coincide.
            float u = MathX.Clamp01(Vector3.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f));
            float sq = Vector3.DistanceSquared(point, a + ab * u);
            // Strictly less, so on a tie the earlier segment keeps its answer.
            if (sq < best)
            {
                best = sq;
                // u is the share of the segment covered: between samples at 10 and 10.5, u = 0.5
                // gives 10.25.
                answer = t.SampleDistance(i - 1) + u * (t.SampleDistance(i) - t.SampleDistance(i - 1));
            }
            a = b;
        }
        return answer;
    }

    /// <summary>
    /// Sampling may leave marks of its own, so they are cleared and only the given distances
    /// remain.
    /// </summary>
    static MountainTrack Marked(params float[] marks)
    {
        var t = Sampled(Straight());
        t.obstacleMarks.Clear();
        foreach (var m in marks) t.obstacleMarks.Add(new ObstacleMark(m, ObstacleType.Log, 0));
        return t;
    }

    /// <summary>
    /// A mark too close moves the respawn to 4 before it, and the new place is checked again: from
    /// 100 the mark at 102 gives 98, then the one at 96 gives 92. With a mark at 6 the result would
    /// be 2, which the minimum raises to 3. Marks 10 away on either side change nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 3f, new[] { 102f }, 98f)]
    [InlineData(100f, 3f, new[] { 96f, 102f }, 92f)]
    [InlineData(10f, 3f, new[] { 9f }, 5f)]
    [InlineData(10f, 3f, new[] { 6f }, 3f)]
    [InlineData(100f, 3f, new[] { 90f, 110f }, 100f)]
    public void SafeRespawnDistance_steps_back_from_marks(float d, float min, float[] marks, float expected) =>
        Assert.Equal(expected, Marked(marks).SafeRespawnDistance(d, min));

    [Fact]
    public void SafeRespawnDistance_steps_back_from_rivers_and_gaps()
    {
        var d = Straight();
        d.rivers.Add(new RiverSpec { at = 50, width = 4 });
        Assert.Equal(46f, Sampled(d).SafeRespawnDistance(55f, 3f));

        var g = Sampled(Straight(At("Gap", 80f, 2f)));
        float at = g.gaps[0].At;
        Assert.Equal(at - 4f, g.SafeRespawnDistance(at + 4f, 3f)); // the gap's own mark moves it the same way
    }

    /// <summary>
    /// The look starts 1 behind the asked distance: from 31 the mark at 30 still counts, from 32 it
    /// does not. The mark at 50 is 18 ahead of 32, so a range of 20 finds it and a range of 10
    /// returns false with a default mark.
    /// </summary>
    [Fact]
    public void NextObstacle_looks_from_one_metre_back()
    {
        var t = Marked(30f, 50f);
        Assert.True(t.NextObstacle(31f, 5f, out var m));
        Assert.Equal(30f, m.Distance);
        Assert.True(t.NextObstacle(32f, 20f, out m));
        Assert.Equal(50f, m.Distance);
        Assert.False(t.NextObstacle(32f, 10f, out m));
        Assert.Equal(default, m);
    }

    /// <summary>
    /// The surface text matches in any case and outranks a forest or gorge name, but a stadium name
    /// brings the density to 0 even on a forest surface. The forest word in the name is
    /// case-sensitive: with a capital it falls to 0.5, the same as a name without any key word.
    /// </summary>
    [Theory]
    [InlineData("Тёмный лес", "HardDirt", 0.75f)]
    [InlineData("Тёмный Лес", "HardDirt", 0.5f)]
    [InlineData("Тёмный лес", "forest", 1f)]
    [InlineData("Пик", "Forest", 1f)]
    [InlineData("Волчье ущелье", "HardDirt", 0.25f)]
    [InlineData("Пик", "Chalk", 0.5f)]
    [InlineData("Лесной стадион", "Forest", 0f)]
    public void ForestDensity_by_family_and_name(string name, string baseSurface, float expected)
    {
        var d = Straight();
        d.name = name;
        d.baseSurface = baseSurface;
        Assert.Equal(expected, Sampled(d).ForestDensity);
    }

    [Fact]
    public void Scanned_tracks_have_no_forest_and_no_generated_terrain()
    {
        var d = Straight();
        d.scan = "hill";
        var t = Sampled(d);
        Assert.True(t.IsScan);
        Assert.Equal(0f, t.ForestDensity);
        // NaN marks the absence of generated terrain; 0 would read as a real height.
        Assert.True(float.IsNaN(t.AcousticTerrainHeight(0, 0)));
    }

    [Fact]
    public void Dressing_families()
    {
        var d = Straight();
        d.id = "t02";
        var t = Sampled(d);
        Assert.True(t.IsStadium);
        // The definition is edited after sampling and the track is not resampled, so the flags
        // have to follow its current id, name and surface. The stadium word counts in capitals
        // too.
        d.id = "c01";
        d.name = "Большой СТАДИОН";
        Assert.True(t.IsStadium);
        d.name = "Пик";
        Assert.False(t.IsStadium);

        Assert.False(t.IsForest);
        d.baseSurface = "FOREST"; // same definition object, new text: recomputed
        Assert.True(t.IsForest);
        d.baseSurface = "Chalk";
        Assert.False(t.IsForest);
    }
}
