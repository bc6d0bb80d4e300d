/*
 * Pins the numbers of the sampled centre line: milestones, pitch, yaw, height offsets, surfaces,
 * widths and obstacle marks. Most tests adjust the fixture's Straight definition, a 20 m run-up,
 * 100 m at 20° and a 15 m plateau, and sample it without building geometry. Expected values are
 * worked out by hand from those lengths, so changing the fixture moves nearly every figure here.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Level;
using static Tarnhollow.Game.Tests.Level.TrackFixture;

namespace Tarnhollow.Game.Tests.Level;

public class CentreLineTests
{
    [Fact]
    public void Straight_climb_has_its_milestones_blend_headwall_and_samples()
    {
        var t = Sampled(Straight());
        // The slope starts after the 20 m run-up, finishes at 20 + 100, the plateau ends 15 m
        // later, and a 30 m headwall brings the total to 165.
        Assert.Equal(20f, t.SlopeStartDistance);
        Assert.Equal(120f, t.FinishDistance);
        Assert.Equal(135f, t.PlateauEnd);
        Assert.Equal(0f, t.SampleDistance(0));
        Assert.Equal(165f, t.TotalLength);
        Assert.Equal(331, t.SampleCount); // 0 … 164.5 every 0.5 m, then 165
        for (float s = 0; s <= 17f; s += 0.25f) Assert.Equal(0f, t.BaseAngle(s));
        // The pitch blend spans 3 m either side of the boundary, so the boundary itself has half
        // the angle.
        Assert.Equal(10f, t.BaseAngle(20f), 4);
        Assert.Equal(20f, t.BaseAngle(23f), 4);
        Assert.Equal(20f, t.BaseAngle(70f));
        Assert.Equal(0f, t.BaseAngle(125f));
        Assert.Equal(72f, t.BaseAngle(160f), 4);

        // the line climbs at the pitch: last samples at 72°, the run-up flat
        var a = t.SamplePosition(t.SampleCount - 2);
        var b = t.SamplePosition(t.SampleCount - 1);
        Assert.Equal(72f, MathF.Atan2(b.Y - a.Y, b.Z - a.Z) * MathX.Rad2Deg, 2);
        // Sample 30 is 15 m along at 0.5 m spacing, still before the blend begins at 17 m.
        Assert.Equal(0f, t.SamplePosition(30).Y);
        Assert.Equal(0f, t.StartHeight);
        float climbRise = t.TopHeight - t.StartHeight;
        // the crest sits in the middle of the blend onto the plateau, so a little of the rise comes after it
        Assert.InRange(climbRise, 100f * MathF.Sin(20f * MathX.Deg2Rad) - 0.5f, 100f * MathF.Sin(20f * MathX.Deg2Rad));
        // Distances must rise strictly: extra samples around obstacles may not duplicate a grid
        // sample.
        for (int i = 1; i < t.SampleCount; i++) Assert.True(t.SampleDistance(i) > t.SampleDistance(i - 1));
    }

    [Fact]
    public void Turn_eases_in_and_out()
    {
        var d = Straight();
        d.sections[0].turn = 90;
        var t = Sampled(d);
        Assert.Equal(0f, t.Yaw(20f));
        // 30 m is a tenth of the way through the turn, where the profile is 0.025 / 0.8 = 0.03125,
        // and 90° times that is 2.8125°.
        Assert.Equal(2.8125f, t.Yaw(30f), 4);
        Assert.Equal(45f, t.Yaw(70f), 4);
        Assert.Equal(90f, t.Yaw(120f), 4);
        Assert.Equal(90f, t.Yaw(150f), 4);
        var h = t.HeadingAt(160f);
        Assert.Equal(1f, h.X, 4);
        Assert.Equal(0f, h.Y);
        // the right vector turns with the heading
        var r = t.right[t.SampleCount - 1];
        Assert.Equal(-1f, r.Z, 4);
    }

    /// <summary>
    /// The turning rate ramps up over the first fifth, holds, and ramps down over the last fifth.
    /// Up to 0.2 the value is x² / 0.4 / 0.8, so 0.2 gives 0.125; the middle is (x - 0.1) / 0.8,
    /// and the end mirrors the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.025f / 0.8f)]
    [InlineData(0.2f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, (0.8f - 0.01f / 0.4f) / 0.8f)]
    [InlineData(1f, 1f)]
    public void TurnProfile_values(float x, float expected) => Assert.Equal(expected, MountainTrack.TurnProfile(x) , 5);

    [Fact]
    public void Step_raises_the_line_and_is_sampled_finely()
    {
        var plain = Sampled(Straight());
        // Keyed by exact distance, so the comparison below uses just the samples that both tracks
        // have in common.
        var plainHeights = Enumerable.Range(0, plain.SampleCount).ToDictionary(i => plain.SampleDistance(i), i => plain.SamplePosition(i).Y);
        var t = Sampled(Straight(At("Step", 50f, 0.3f)));
        // Nine positions from 49.9 to 50.3; the limit of 50.31 absorbs the float error of repeated
        // adding.
        for (float x = 49.9f; x <= 50.31f; x += 0.05f)
            Assert.Contains(Enumerable.Range(0, t.SampleCount), i => MathF.Abs(t.SampleDistance(i) - x) < 0.002f);
        Assert.Equal(0f, t.ProfileOffset(49.9f), 5);
        for (int i = 0; i < t.SampleCount; i++)
        {
            float s = t.SampleDistance(i);
            // Before 50.2 m the step may still be rising, so its full 0.3 m is expected from there
            // on.
            if (s < 50.2f - 1e-4f || !plainHeights.TryGetValue(s, out float y0)) continue;
            Assert.Equal(y0 + 0.3f, t.SamplePosition(i).Y, 0.0005f);
        }
        // the step's rock zone is hard ground
        Assert.Equal(SurfaceType.HardDirt, t.SurfaceAt(50.5f));
    }

    [Fact]
    public void Kicker_peaks_at_its_rise_and_drops_back()
    {
        var t = Sampled(Straight(At("Kicker", 60f, 1f)));
        // Goes through the fraction of the section instead of writing 60, because an obstacle's
        // position is stored as a fraction and the zero offset below is compared exactly.
        float at = 20f + 100f * ((60f - 20f) / 100f);
        Assert.Equal(0f, t.ProfileOffset(at));
        Assert.Equal(1f, t.ProfileOffset(at + 2.5f), 5);
        // Halfway up the 2.5 m ramp the height is a quarter, so the ramp curves upwards: 0.5² =
        // 0.25.
        Assert.Equal(0.25f, t.ProfileOffset(at + 1.25f), 5);
        Assert.Equal(0f, t.ProfileOffset(at + 3.7f), 5);
        // Samples every 0.2 m from the foot to 3.6 m, just short of where the offset is back to
        // zero.
        for (int k = 0; k < 19; k++)
        {
            float x = at + k * 0.2f;
            Assert.Contains(Enumerable.Range(0, t.SampleCount), i => MathF.Abs(t.SampleDistance(i) - x) < 0.002f);
        }
    }

    [Fact]
    public void Gap_dips_by_a_tenth_of_its_count()
    {
        var t = Sampled(Straight(At("Gap", 70f, 2f, count: 5)));
        float at = t.gaps[0].At;
        // The depth is a tenth of the count, so 5 gives 0.5 m, reached in full at the middle of
        // the 2 m gap.
        Assert.Equal(-0.5f, t.ProfileOffset(at + 1f), 5);
        Assert.Equal(0f, t.ProfileOffset(at));
        Assert.Equal(0f, t.ProfileOffset(at + 2f));
        // Each lip eases over 0.6 m; at 0.3 m smoothstep gives one half, a dip of 0.25 m.
        Assert.Equal(-0.5f * MathX.Smoothstep(0.3f / 0.6f), t.ProfileOffset(at + 0.3f), 5);
        // a count of 0 still dips 0.1 m
        Assert.Equal(0.1f, Sampled(Straight(At("Gap", 70f, 2f, count: 0))).gaps[0].Depth);
    }

    [Fact]
    public void Patch_gives_its_surface_but_a_step_zone_wins()
    {
        var t = Sampled(Straight(At("Patch", 40f, 4f)));
        Assert.Equal(SurfaceType.LooseDirt, t.SurfaceAt(42f));
        Assert.Equal(SurfaceType.HardDirt, t.SurfaceAt(45f));
        Assert.Empty(t.Obstacles); // patches leave no mark

        var chalk = At("Patch", 40f, 4f);
        chalk.surface = "Chalk";
        var both = Sampled(Straight(chalk, At("Step", 41f, 0.2f)));
        // The chalk runs from 40 to 44 m. At 41.5 the step's zone overrides it, while 43.5 is past
        // that zone and chalk again.
        Assert.Equal(SurfaceType.HardDirt, both.SurfaceAt(41.5f));
        Assert.Equal(SurfaceType.Chalk, both.SurfaceAt(43.5f));
    }

    [Fact]
    public void Surfaces_of_runup_sections_plateau_and_headwall()
    {
        var d = Straight();
        d.baseSurface = "Forest";
        // The extra 10 m moves the finish to 130 m and the plateau's end to 145 m, where rock
        // begins at exactly that distance.
        d.sections.Add(new MountainSection { length = 10, surface = "grass" });
        var t = Sampled(d);
        Assert.Equal(SurfaceType.Forest, t.SurfaceAt(5f));
        Assert.Equal(SurfaceType.Forest, t.SurfaceAt(50f));
        Assert.Equal(SurfaceType.SoftDirt, t.SurfaceAt(125f));
        Assert.Equal(SurfaceType.SoftDirt, t.SurfaceAt(140f)); // plateau: the last section's
        Assert.Equal(SurfaceType.SoftDirt, t.LastSurface);
        Assert.Equal(SurfaceType.Rock, t.SurfaceAt(145f));
        Assert.Equal(SurfaceType.Rock, t.SampleSurface(t.SampleCount - 1));

        d.baseSurface = "Chalk";
        // With no sections left, the last surface falls back to the base surface.
        d.sections.Clear();
        t.SampleOnly(d);
        Assert.Equal(SurfaceType.HardDirt, t.SurfaceAt(5f)); // only a forest base makes a forest run-up
        Assert.Equal(SurfaceType.Chalk, t.LastSurface);
    }

    [Fact]
    public void No_bumps_anywhere_means_a_flat_bump_field()
    {
        var d = Straight();
        // A negative bump height counts as none, not as inverted bumps.
        d.sections.Add(new MountainSection { length = 30, bumps = -3 });
        var t = Sampled(d);
        // The track is 195 m long here, so the walk also covers distances past its end.
        for (float s = 0; s < 200; s += 0.37f) Assert.Equal(0f, t.BumpOffset(s));
    }

    [Fact]
    public void Bumps_fade_out_before_the_crest()
    {
        var d = Straight();
        d.bumps = 0.5f;
        d.seed = 11;
        var t = Sampled(d);
        // Proves the slope has bumps at all; otherwise the zeros after the crest would show
        // nothing.
        Assert.Contains(Enumerable.Range(0, 400), i => MathF.Abs(t.BumpOffset(20 + i * 0.25f)) > 0.01f);
        Assert.Equal(0f, t.BumpOffset(120f));
        Assert.Equal(0f, t.BumpOffset(130f));
        // Half a metre before the crest at most a tenth of the height is left: 0.1 × 0.5 × 0.975 =
        // 0.04875 m.
        Assert.True(MathF.Abs(t.BumpOffset(119.5f)) <= 0.1f * 0.5f * (0.8f + 0.175f));
    }

    [Fact]
    public void Width_never_falls_below_five()
    {
        var d = Straight();
        d.width = 5;
        d.widthVariation = 0.6f;
        var t = Sampled(d);
        bool narrowed = false;
        for (float s = 0; s < 165; s += 0.5f)
        {
            Assert.True(t.WidthAt(s) >= 5f);
            // Exact equality is fine because the lower limit returns 5 itself, and reaching it
            // shows that the limit was put to use.
            narrowed |= t.WidthAt(s) == 5f;
        }
        Assert.True(narrowed);
    }

    [Fact]
    public void Section_width_blends_at_the_boundary()
    {
        var d = Straight();
        d.sections.Add(new MountainSection { length = 20, width = 12 });
        var t = Sampled(d);
        // The blend is complete 4 m either side of the boundary, with the mean of 8 and 12 in the
        // middle.
        Assert.Equal(8f, t.WidthAt(116f));
        Assert.Equal(10f, t.WidthAt(120f), 4);
        Assert.Equal(12f, t.WidthAt(124f));
    }

    /// <summary>
    /// The track is 8 m wide, so offsets run from -4 to 4. At lane 1 a 2 m lane keeps its whole
    /// width and ends at the edge, giving 2 to 4. A width of 0, or one wider than the track, gives
    /// the full range.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 2f, 4f)]
    [InlineData(-1f, 2f, -4f, -2f)]
    [InlineData(0f, 0f, -4f, 4f)]
    [InlineData(0.5f, 20f, -4f, 4f)]
    public void LaneRange_stays_on_the_track(float lane, float laneWidth, float left, float right)
    {
        var t = Sampled(Straight());
        var (l, r) = t.LaneRange(50f, new ObstacleSpec { lane = lane, laneWidth = laneWidth });
        Assert.Equal((left, right), (l, r));
    }

    [Fact]
    public void Marks_are_sorted_with_rock_field_and_gate_placement()
    {
        var gate = At("Gate", 80f, 2f);
        gate.angle = 90f;
        // Listed out of order on purpose, to show that marks are sorted by distance.
        var t = Sampled(Straight(gate, At("RockField", 60f, 1f), At("Log", 30f, 0.3f)));
        Assert.Equal(new[] { ObstacleType.Log, ObstacleType.RockField, ObstacleType.Gate }, t.Obstacles.Select(m => m.Type));
        // A rock field placed at 60 m is marked 4 m earlier.
        Assert.Equal(56f, t.Obstacles[1].Distance, 3);
        // Half the track less half the gate's 2 m and a 0.3 m margin: 4 - 1 - 0.3 = 2.7 m.
        Assert.Equal(8f / 2 - 1f - 0.3f, t.Obstacles[2].Offset, 4);
        Assert.Equal(0f, t.Obstacles[0].Offset);
    }

    [Fact]
    public void Samples_follow_the_track_object()
    {
        var t = NewTrack();
        t.Transform.Position = new Vector3(10, 5, 0);
        // A yaw of 90° turns the local +z run-up to world +x, so ten metres along adds 10 to X and
        // leaves Z at 0.
        t.Transform.Rotation = MathX.Euler(0, 90, 0);
        t.SampleOnly(Straight());
        Assert.Equal(new Vector3(10, 5, 0), t.SamplePosition(0));
        var p = t.SamplePosition(20); // 10 m along the run-up, heading +x
        Assert.Equal(20f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(1f, t.HeadingAt(5).X, 4);
        Assert.Equal(-1f, t.right[20].Z, 4);
        Assert.Equal(5f, t.StartHeight);
    }

    [Fact]
    public void Resampling_replaces_everything()
    {
        var t = Sampled(Straight(At("Step", 50, 0.3f), At("Log", 60, 0.3f)));
        int v = t.lineVersion;
        t.SampleOnly(new MountainDefinition { runup = 10, plateau = 10, sections = { new MountainSection { length = 10 } } });
        Assert.Empty(t.Obstacles);
        Assert.Empty(t.steps);
        // 10 m each of run-up, section and plateau, plus the 30 m headwall.
        Assert.Equal(60f, t.TotalLength);
        // One sampling raises the version by exactly one, so a holder of an old value can tell
        // that the line changed.
        Assert.Equal(v + 1, t.lineVersion);
    }
}
