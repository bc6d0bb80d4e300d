/*
 * Checks how MountainProfile turns a mountain definition into a side view: an outline and markers
 * in metres, a scale in pixels per metre, and the shapes painted into a box. Tests mostly build a
 * definition with Mountain, hand the profile's Draw to Paint, then look at both the profile and
 * the recorded draws. Outline, Markers and LastScale are read after painting, because Draw works
 * them out from the definition and the box it is given.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class ProfileTests : KitFixture
{
    /// <summary>
    /// Angles are in degrees, positive uphill. Each At value is a fraction of its section's length,
    /// so 0 is the section's start and 1 its end.
    /// </summary>
    static MountainDefinition Mountain(float runup, float plateau, params (float Length, float Angle, float[] At)[] sections)
    {
        var d = new MountainDefinition { runup = runup, plateau = plateau };
        foreach (var (length, angle, at) in sections)
        {
            var s = new MountainSection { length = length, angle = angle };
            foreach (var a in at) s.obstacles.Add(new ObstacleSpec { at = a });
            d.sections.Add(s);
        }
        return d;
    }

    static readonly Rect Box = new(0, 0, 300, 140);

    [Fact]
    public void TheWorkedExample()
    {
        // The slope runs 30 × cos 15° = 28.98 m along and 30 × sin 15° = 7.76 m up, so it ends at
        // x = 20 + 28.98. The 15 m plateau then keeps that height.
        var mp = new MountainProfile(Mountain(20, 15, (30, 15, [])));
        var p = Paint(mp.Draw, Box);
        Assert.Equal(4, mp.Outline.Count);
        Assert.Equal(48.98f, mp.Outline[2].X, 2);
        Assert.Equal(7.76f, mp.Outline[2].Y, 2);
        Assert.Equal(63.98f, mp.Outline[3].X, 2);
        Assert.Equal([(new Vector2(20, 0), false)], mp.Markers);
        // An 8 px margin on each side leaves 284 × 124 px. 284 / 63.98 = 4.44 is smaller than 124
        // / 7.76 = 15.98, so the length decides the scale, and the line is 7.76 × 4.44 = 34.5 px
        // high.
        Assert.Equal(4.44f, mp.LastScale, 2);
        // ground, line, one section dot
        Assert.Equal(3, p.DrawCount);
        var line = p.Drawn(1);
        Assert.True(line.Stroke);
        Assert.Equal(Ui.Accent, line.Color);
        Assert.Equal(3f, line.Width);
        Assert.Equal(140 - 8, line.Bounds.Y + line.Bounds.Height, 3);
        Assert.Equal(34.5f, line.Bounds.Height, 1);
        Assert.Equal(8f, line.Bounds.X);
        var dot = p.Drawn(2);
        Assert.Equal(new Color(1, 1, 1, 0.35f), dot.Color);
        Assert.Equal(6f, dot.Bounds.Width, 0.2f);
    }

    [Fact]
    public void ADescentDrawsTheRunupAboveTheBottomAndTheGroundStillReachesIt()
    {
        var mp = new MountainProfile(Mountain(20, 15, (30, -20, [])));
        var p = Paint(mp.Draw, Box);
        var ground = p.Drawn(0).Bounds;
        var line = p.Drawn(1).Bounds;
        Assert.Equal(132f, ground.Y + ground.Height, 3);
        Assert.True(line.Y < 100); // the run-up is lifted by the drop below it
        Assert.Equal(132f, line.Y + line.Height, 3);
    }

    [Fact]
    public void FlatSectionsLieOnTheBottomMarginWithAFiveMetreRange()
    {
        var mp = new MountainProfile(Mountain(20, 15, (30, 0, []), (30, 0, [])));
        var p = Paint(mp.Draw, Box);
        var line = p.Drawn(1).Bounds;
        Assert.Equal(0f, line.Height, 3);
        Assert.Equal(132f, line.Y, 3);
        // 20 + 30 + 30 + 15 = 95 m. The least height range of 5 m would allow 124 / 5 = 24.8 px
        // per metre, so the width still decides.
        Assert.Equal(284f / 95f, mp.LastScale, 3);
    }

    [Fact]
    public void ObstacleDotsComeBeforeTheirSectionsStartDot()
    {
        var mp = new MountainProfile(Mountain(10, 10, (20, 0, [0f, 1f]), (10, 0, [])));
        var p = Paint(mp.Draw, Box);
        Assert.Equal([(new Vector2(10, 0), true), (new Vector2(30, 0), true), (new Vector2(10, 0), false), (new Vector2(30, 0), false)], mp.Markers);
        Assert.Equal(Ui.Text, p.Drawn(2).Color);
        Assert.Equal(10f, p.Drawn(2).Bounds.Width, 0.2f);
        // Draws 2 and 3 are the obstacles and 4 is the first start dot. With the same centre,
        // diameters of 10 and 6 px put the left edges 2 px apart.
        Assert.Equal(p.Drawn(2).Bounds.X + 2, p.Drawn(4).Bounds.X, 0.2f); // the start dot over the obstacle at 0
    }

    [Fact]
    public void AMountainUnderOneMetreIsScaledAsOneMetreLong()
    {
        var mp = new MountainProfile(Mountain(0.2f, 0.2f, (0.3f, 0, [])));
        Paint(mp.Draw, Box);
        // The mountain is 0.7 m long. In the wide box the 5 m height range decides; in the 40 px
        // box it is 24 px over 1 m, where the true length would have allowed 34.3 and let the
        // height win.
        Assert.Equal(124f / 5f, mp.LastScale, 3);
        Paint(mp.Draw, new Rect(0, 0, 40, 140));
        Assert.Equal(24f, mp.LastScale, 3);
    }

    public static TheoryData<float, float, bool> Tiny => new()
    {
        { 300, 9, false },
        { 9, 140, false },
        { 12, 140, true },  // a box 10–16 px would get a negative scale and draw mirrored outside itself
        { 300, 15, true },
        { 17, 17, true },
    };

    [Theory]
    [MemberData(nameof(Tiny))]
    public void SmallBoxesPaintNothingOrStayInside(float w, float h, bool drawsIfPositive)
    {
        var mp = new MountainProfile(Mountain(20, 15, (30, 15, [])));
        var r = new Rect(50, 50, w, h);
        var p = Paint(mp.Draw, r);
        // Both sides must exceed the two 8 px margins. Of these rows only 17 × 17 does, with 1 px
        // left each way.
        bool positive = w - 16 > 0 && h - 16 > 0;
        Assert.Equal(drawsIfPositive && positive, p.DrawCount > 0);
        if (p.DrawCount > 0)
        {
            var b = GeometryBounds(p);
            Assert.True(b.X >= r.X && b.Y >= r.Y && b.X + b.Width <= r.X + r.Width && b.Y + b.Height <= r.Y + r.Height);
        }
    }

    [Fact]
    public void NoSectionsOrNoDefinitionPaintsNothingAndEveryPaintReadsTheDefinitionAgain()
    {
        Assert.Equal(0, Paint(new MountainProfile(new MountainDefinition()).Draw, Box).DrawCount);
        Assert.Equal(0, Paint(new MountainProfile(null).Draw, Box).DrawCount);
        var def = Mountain(20, 15, (30, 15, []));
        var mp = new MountainProfile(def);
        Paint(mp.Draw, Box);
        // The same profile is painted again after the edit, so a cached outline would still show
        // 7.76 instead of 30 × sin 30° = 15.
        def.sections[0].angle = 30;
        Paint(mp.Draw, Box);
        Assert.Equal(15f, mp.Outline[2].Y, 2);
    }
}
