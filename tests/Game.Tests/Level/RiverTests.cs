/*
 * Checks how river specs become rivers on a track: where they are placed, how their banks dip the
 * ground, where water stands and how its mesh is laid out. WithRivers adds the specs to a straight
 * definition and samples it, and the tests then query the track by distance along it. Most use a
 * river from 50 to 54 m, so expected values can be worked out from its two banks.
 */
using Tarnhollow.Level;
using static Tarnhollow.Game.Tests.Level.TrackFixture;

namespace Tarnhollow.Game.Tests.Level;

public class RiverTests
{
    static MountainTrack WithRivers(params RiverSpec[] rivers)
    {
        var d = Straight();
        d.rivers.AddRange(rivers);
        return Sampled(d);
    }

    /// <summary>
    /// A river keeps its width when it is moved: one asked for at 500 m ends at 133 and so starts
    /// at 129, and one at 1 m is pushed on to 2.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f, 2f, 6f)]
    [InlineData(500f, 4f, 129f, 133f)]
    [InlineData(60f, 30f, 60f, 72f)] // width clamped to 12
    public void Rivers_are_placed_inside_the_track(float at, float width, float from, float to)
    {
        var t = WithRivers(new RiverSpec { at = at, width = width });
        var r = Assert.Single(t.Rivers);
        Assert.Equal((from, to), (r.From, r.To));
    }

    [Fact]
    public void Rivers_are_sorted_by_near_bank()
    {
        // The list is out of order and holds a null, which is skipped. The depth of 5 is cut to 1,
        // and the bank style is matched without regard to case.
        var t = WithRivers(new RiverSpec { at = 90 }, null!, new RiverSpec { at = 40, depth = 5, banks = "STEEP" });
        Assert.Equal(new[] { 40f, 90f }, t.Rivers.Select(r => r.From));
        Assert.Equal(1f, t.Rivers[0].Depth);
        Assert.True(t.Rivers[0].Steep);
    }

    [Fact]
    public void Gentle_river_banks_and_dip()
    {
        var t = WithRivers(new RiverSpec { at = 50, width = 4, depth = 0.4f });
        var r = t.Rivers[0];
        Assert.Equal(1.6f, r.Bank, 5);
        Assert.Equal(1.6f, r.ExitBank, 5);
        Assert.Equal(0.8f, r.Width - r.Bank - r.ExitBank, 5); // the flat bed
        Assert.Equal(-0.4f, t.RiverOffset(52f), 5);
        Assert.Equal(-0.4f, t.ProfileOffset(52f), 5);
        Assert.Equal(0f, t.RiverOffset(50f));
        Assert.Equal(0f, t.RiverOffset(54f));
        Assert.Equal(1f, MountainTrack.RiverShape(r, 2f), 5);
        // 0.8 m is half of the 1.6 m bank, where the shape has reached half its depth; from the
        // bank's foot it is 1 across the bed.
        Assert.Equal(0.5f, MountainTrack.RiverShape(r, 0.8f), 5);
    }

    [Fact]
    public void Steep_river_banks_and_fine_entry_samples()
    {
        var t = WithRivers(new RiverSpec { at = 50, width = 4, depth = 0.4f, banks = "Steep" });
        var r = t.Rivers[0];
        Assert.Equal(0.504f, r.Bank, 5);
        Assert.Equal(1.04f, r.ExitBank, 5);
        // The entry bank is only 0.504 m long, so coarse samples could miss its form. Every 5 cm
        // from just before the lip to just past the foot must have a sample within about 1 cm.
        for (float g = -0.05f; g <= r.Bank + 0.05f; g += 0.05f)
            Assert.Contains(Enumerable.Range(0, t.SampleCount), i => MathF.Abs(t.SampleDistance(i) - (50f + g)) < 0.011f);
    }

    [Fact]
    public void Water_lies_freeboard_below_the_lips()
    {
        var t = WithRivers(new RiverSpec { at = 50, width = 4, depth = 0.4f });
        var r = t.Rivers[0];
        t.GetPose(50f, out var a, out _);
        t.GetPose(54f, out var b, out _);
        Assert.Equal(a.Y, r.LipFrom);
        Assert.Equal(b.Y, r.LipTo);
        Assert.True(r.LipTo > r.LipFrom); // on the climb
        Assert.False(t.WaterSurface(50f, out float h0));
        Assert.Equal(0f, h0);
        Assert.False(t.WaterSurface(54f, out _));
        Assert.True(t.WaterSurface(51f, out float h));
        // 51 m is a quarter of the way across, so the level is a quarter of the way between the
        // lips, less a freeboard of 0.4 × 0.12 + 0.03 = 0.078 m.
        Assert.Equal(r.LipFrom + (r.LipTo - r.LipFrom) * 0.25f - (0.4f * 0.12f + 0.03f), h, 4);
    }

    /// <summary>
    /// Wetness is full in the river and fades outside it: 0.8 m from either bank it is half, and
    /// 1.6 m away it is gone.
    /// </summary>
    [Theory]
    [InlineData(52f, 1f)]
    [InlineData(49.2f, 0.5f)]
    [InlineData(54.8f, 0.5f)]
    [InlineData(48.4f, 0f)]
    [InlineData(60f, 0f)]
    public void Ground_is_wet_near_a_river(float s, float wet) =>
        Assert.Equal(wet, WithRivers(new RiverSpec { at = 50, width = 4 }).RiverWet(s), 4);

    [Fact]
    public void No_rivers_no_water()
    {
        var t = Sampled(Straight());
        Assert.Equal(0f, t.RiverWet(50f));
        Assert.False(t.WaterSurface(50f, out _));
        Assert.False(t.NearRiver(50f, 10f, 10f));
    }

    [Fact]
    public void NearRiver_reaches_before_and_after()
    {
        var t = WithRivers(new RiverSpec { at = 50, width = 4 });
        // The reach must pass the bank, not just touch it: 47.5 + 3 goes beyond 50, while 47 + 3
        // only meets it. The far bank at 54 follows the same rule.
        Assert.True(t.NearRiver(47.5f, 3f, 0f));
        Assert.False(t.NearRiver(47f, 3f, 0f));
        Assert.True(t.NearRiver(56.9f, 0f, 3f));
        Assert.False(t.NearRiver(57f, 0f, 3f));
    }

    [Fact]
    public void A_river_of_two_metres_has_a_mesh_of_nine_rows_fading_at_its_sides_and_deeper_inside()
    {
        var t = WithRivers(new RiverSpec { at = 50, width = 2, depth = 0.5f });
        var mesh = t.RiverMesh(t.Rivers[0]);
        var uv1 = mesh.GetUv(1)!;
        int rows = uv1.Select(v => v.Y).Distinct().Count();
        Assert.Equal(9, rows);
        // Vertices are stored row by row, so a vertex is found at row × perRow + column; perRow /
        // 2 is the middle of the track.
        int perRow = mesh.VertexCount / rows;
        var colours = mesh.Colors!;
        Assert.Equal(0f, colours[0].A);
        Assert.Equal(1f, colours[perRow / 2].A);
        // the middle row stands over the river bed; the banks are shallow
        float mid = uv1[4 * perRow + perRow / 2].X, bank = uv1[perRow / 2].X;
        // With a depth of 0.5 m the freeboard is 0.5 × 0.12 + 0.03 = 0.09 m, which leaves about
        // 0.41 m of water over the bed, well above 0.3.
        Assert.True(mid > 0.3f && mid > bank, $"mid {mid} bank {bank}");
    }
}
