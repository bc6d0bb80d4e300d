/*
 * Checks BoneView's parsing and geometry by numbers, without drawing anything. The static helpers
 * for pad, lens, picture and bone take plain sizes and points, so most expected values are worked
 * out from a view of 168 × 214. Constructed views show which sizes get a lens and which parts have
 * a picture.
 */
using System.Numerics;
using Tarnhollow.Progression;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.XRay;

public class BoneViewTests
{
    [Fact]
    public void Point_lines_need_three_fields_split_by_single_spaces_and_later_lines_win()
    {
        // Two spaces after shin make an extra empty field, wrist has a decimal comma and skull
        // lacks a field, so all three lines are dropped. Exponents, minus signs, outer spaces and
        // \r\n are accepted.
        var t = BoneView.ParsePoints("ribs 0.5 0.25\r\nshin  0.4 0.8\nwrist 0,5 0.4\nankle 1e-1 -0.5\nribs 0.1 0.2\nskull 0.3\n  tailbone 0.5 0.6  \n");
        Assert.Equal(new Vector2(0.1f, 0.2f), t["ribs"]);
        Assert.Equal(new Vector2(0.1f, -0.5f), t["ankle"]);
        Assert.Equal(new Vector2(0.5f, 0.6f), t["tailbone"]);
        Assert.False(t.ContainsKey("shin"));
        Assert.False(t.ContainsKey("wrist"));
        Assert.False(t.ContainsKey("skull"));
        Assert.Empty(BoneView.ParsePoints(null));
    }

    [Fact]
    public void A_view_108_high_is_small_with_the_icon_a_3_px_pad_and_no_lens()
    {
        var v = new BoneView(BodyPart.Shin, 84, 108);
        Assert.True(v.Small);
        Assert.Null(v.Lens);
        Assert.True(v.HasImage);
        // A small view has a pad of 3, where 3 % of 108 would be 3.24; the large one's 6.42 is 3 %
        // of 214.
        Assert.Equal(3f, BoneView.Pad(108, true));
        var large = new BoneView(BodyPart.Shin, 168, 214);
        Assert.False(large.Small);
        Assert.NotNull(large.Lens);
        Assert.True(large.Point.X >= 0);
    }

    [Fact]
    public void A_168_by_214_view_has_its_pad_and_lens_in_proportion()
    {
        Assert.Equal(0.7643f, 214f / 280f, 4);
        Assert.Equal(6.42f, BoneView.Pad(214, false), 3);
        var (_, _, size) = BoneView.LensRect(new Vector2(40, 100), 168, 214);
        Assert.Equal(89.88f, size, 3);
    }

    /// <summary>
    /// The lens is 89.88 wide and centred on the point's height: 100 − 44.94 = 55.06. For a point
    /// at 5 that would be negative, so it stops at 6.42; at 210 it would be 165.06 and stops at
    /// 117.7.
    /// </summary>
    [Theory]
    [InlineData(40f, 100f, 168f - 6.42f - 89.88f, 100f - 44.94f)]  // left point: lens at the right edge
    [InlineData(120f, 100f, 6.42f, 100f - 44.94f)]                // right point: lens at the left edge
    [InlineData(40f, 5f, 168f - 6.42f - 89.88f, 6.42f)]            // near the top: kept a pad below it
    [InlineData(40f, 210f, 168f - 6.42f - 89.88f, 214f - 6.42f - 89.88f)]
    public void The_lens_goes_to_the_far_side_and_stays_inside(float px, float py, float left, float top)
    {
        var (l, t, _) = BoneView.LensRect(new Vector2(px, py), 168, 214);
        Assert.Equal(left, l, 3);
        Assert.Equal(top, t, 3);
    }

    [Fact]
    public void The_picture_point_lies_on_the_fitted_picture()
    {
        // 168 × 214 with a 6.42 pad: the 440:560 picture fits the width, centred down
        var p = BoneView.PicturePoint(new Vector2(0f, 0f), 168, 214, false);
        // k is 155.16 / 440 ≈ 0.3526, so the picture is about 197.5 high in 201.16 of room. Half
        // of the 3.7 left over puts its top near 8.26.
        float k = (168 - 2 * 6.42f) / 440f;
        Assert.Equal(6.42f, p.X, 3);
        Assert.Equal(6.42f + (214 - 2 * 6.42f - 560 * k) / 2f, p.Y, 3);
        Assert.Equal(168f - 6.42f, BoneView.PicturePoint(new Vector2(1f, 1f), 168, 214, false).X, 3);
    }

    /// <summary>
    /// 8 and −1 fall back on the same bone as 0; only those two are required to have no picture.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_part_outside_the_list_draws_the_collarbone(int value)
    {
        Assert.Equal((new Vector2(2, 78), new Vector2(36, 78), 9f), BoneView.BoneOf((BodyPart)value));
        // and finds no picture, so the stick skeleton is drawn
        if (value != 0) Assert.False(new BoneView((BodyPart)value, 168, 214).HasImage);
    }

    [Fact]
    public void A_zigzag_alternates_across_its_line_and_ends_on_it()
    {
        // The inner points swing 2 to either side, starting on the negative one, while both ends
        // stay at 0 so the line meets its end points.
        var z = BoneView.ZigzagPoints(new Vector2(0, 0), new Vector2(10, 0), 2f);
        Assert.Equal(new[] { 0f, -2f, 2f, -2f, 2f, 0f }, z.Select(p => p.Y));
        Assert.Equal(new[] { 0f, 2f, 4f, 6f, 8f, 10f }, z.Select(p => p.X));
    }
}
