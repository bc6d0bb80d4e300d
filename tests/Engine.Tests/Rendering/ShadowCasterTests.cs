/*
 * Tests the two shadow culling questions of ShadowCascades: whether a caster's box can shade a
 * cascade's sphere, and whether a drawn box lies wholly past the shadow distance. Both are checked
 * on random boxes against a brute-force grid of points. CanShade may be too generous but must not
 * drop a caster that matters, whereas PastShadows must match the grid in both directions. Fixed
 * seeds make failures repeatable.
 */
using System.Numerics;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Engine.Tests.Rendering;

public class ShadowCasterTests
{
    static readonly Vector3 Down45 = Vector3.Normalize(new Vector3(1, -1, 0));

    /// <summary>
    /// Under 45° sun a box at (-20, 20) travels straight into the origin, while one at (-100, 0) is
    /// already 100 below it on arrival. The mast stands equally far off, but its top at (-100, 100)
    /// lies on the line through the centre.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Cases => new()
    {
        // name, sun travel, box centre, box size, can shade a 10 m sphere at the origin
        { "inside the sphere", Down45, Vector3.Zero, Vector3.One, true },
        { "high up-sun, its shadow runs through the centre", Down45, new(-20, 20, 0), Vector3.One, true },
        { "low and far up-sun", Down45, new(-100, 0, 0), Vector3.One, false },
        { "below the sphere", Down45, new(0, -30, 0), Vector3.One, false },
        { "a tall mast far up-sun reaches it", Down45, new(-100, 50, 0), new(1, 100, 1), true },
        { "sun at the horizon", Vector3.UnitX, new(-140, 0, 0), Vector3.One, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_caster_shades_the_cascade_only_where_its_shadow_can_reach(string name, Vector3 travel, Vector3 centre, Vector3 size, bool expected)
    {
        Assert.True(expected == ShadowCascades.CanShade(new Bounds(centre, size), travel, Vector3.Zero, 10f), name);
    }

    [Fact]
    public void No_left_out_caster_throws_a_shadow_into_the_sphere()
    {
        // from every point of a left-out box the shadow ray, followed down, never enters the sphere
        var sphere = new Vector3(3, -2, 5);
        const float radius = 12f;
        var rng = new Random(7);
        int leftOut = 0;
        for (int k = 0; k < 400; k++)
        {
            // The Y part is at most -0.2 before normalizing, so the light always travels
            // downwards.
            var travel = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.2f - (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
            // up-sun of the sphere, from high above its reach down to below it
            float back = (float)rng.NextDouble() * 150;
            // Lowers the box from its place up-sun to as much as 30 below the centre. For back =
            // 100 and travel.Y = -0.6 it starts 60 above the centre and drops by up to 90.
            float lower = (float)rng.NextDouble() * (back * -travel.Y + 30);
            var box = new Bounds(sphere - travel * back + new Vector3((float)rng.NextDouble() * 40 - 20, -lower, (float)rng.NextDouble() * 40 - 20),
                new Vector3((float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6, (float)rng.NextDouble() * 6));
            // Only rejected boxes are examined, since keeping a caster that turns out not to
            // matter costs work but loses no shadow.
            if (ShadowCascades.CanShade(box, travel, sphere, radius)) continue;
            leftOut++;
            for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                    for (int l = 0; l <= 4; l++)
                    {
                        // Steps of a quarter give 125 points, with all eight corners among them.
                        var p = box.Min + box.Size * new Vector3(i / 4f, j / 4f, l / 4f);
                        // the ray's closest approach to the sphere's centre, ahead of the point
                        float t = MathF.Max(0, Vector3.Dot(sphere - p, travel));
                        Assert.True(Vector3.Distance(p + travel * t, sphere) > radius, $"box {box.Center} under travel {travel}");
                    }
        }
        // Without enough rejected boxes the loop would pass while checking almost nothing.
        Assert.True(leftOut > 20, "the draw left out too few boxes to show anything");
    }
}

/// <summary>
/// Compares PastShadows with the smallest view depth found on the box, using cameras from the
/// shared fixture.
/// </summary>
public class ShadowReachTests : RenderFixture
{
    [Fact]
    public void A_draw_goes_without_the_shadow_lookup_only_when_all_of_it_lies_past_the_shadows()
    {
        const float distance = 60f;
        var rng = new Random(11);
        int past = 0, near = 0;
        for (int k = 0; k < 300; k++)
        {
            var eye = new Vector3((float)rng.NextDouble() * 20, 2 + (float)rng.NextDouble() * 5, (float)rng.NextDouble() * 20);
            var look = eye + new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() - 0.7f, (float)rng.NextDouble() * 2 - 1);
            var view = MakeCamera(eye, look).WorldToCameraMatrix;
            var box = new Bounds(eye + new Vector3((float)rng.NextDouble() * 200 - 100, (float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 200 - 100),
                new Vector3((float)rng.NextDouble() * 30, (float)rng.NextDouble() * 10, (float)rng.NextDouble() * 30));
            // View depth changes linearly across the box, so its minimum lies at a corner, and the
            // grid includes the corners.
            float shallowest = float.MaxValue;
            for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                    for (int l = 0; l <= 4; l++)
                        shallowest = MathF.Min(shallowest, Vector3.Transform(box.Min + box.Size * new Vector3(i / 4f, j / 4f, l / 4f), view).Z);
            // The margin is part of the rule: at a distance of 60, a nearest depth of 60.0005
            // still counts as within the shadows.
            bool left = ShadowCascades.PastShadows(box, view, distance);
            // the box's corners are among the points: the answer is exact, not only safe
            Assert.Equal(shallowest > distance + 1e-3f, left);
            if (left) past++; else near++;
        }
        Assert.True(past > 20 && near > 20, "the draw gave too few boxes of either kind");
    }
}
