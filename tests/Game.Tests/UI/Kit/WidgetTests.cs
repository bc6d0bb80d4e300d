/*
 * Exercises the countdown ring, the loading wheel with its generated picture, and the tilt icon on
 * clocks the tests move themselves. Ring and icon are painted into a recorder and judged by the
 * count, bounds and colours of the draws. The wheel is laid out with Show and stepped by Spun,
 * which moves the inherited `now` and calls Tick, so spin, angle and clods follow from the steps
 * alone.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class WidgetTests : KitFixture
{
    [Fact]
    public void TheRingDrawsTrackAndArcAndSkipsTinyChanges()
    {
        var ring = new CountdownRing(Ui.Accent, 7);
        var box = new Rect(0, 0, 100, 100);
        var full = Paint(ring.Draw, box);
        Assert.Equal(2, full.DrawCount);
        Assert.Equal(full.Drawn(0).Bounds, full.Drawn(1).Bounds);
        Assert.Equal(new Color(1, 1, 1, 0.18f), full.Drawn(0).Color);
        ring.Fraction = 0.5f;
        // A change of 0.001 is ignored and 0.5 stays. The later drop to 0.001 is large enough to
        // be stored, but leaves an arc too short to draw, so only the track remains.
        ring.Fraction = 0.501f;
        Assert.Equal(0.5f, ring.Fraction);
        // half the ring: from 12 o'clock clockwise to 6, all on the right
        var half = Paint(ring.Draw, box).Drawn(1).Bounds;
        Assert.Equal(50f, half.X, 0.1f);
        ring.Fraction = 0.001f;
        Assert.Equal(1, Paint(ring.Draw, box).DrawCount);
        // R = 5 − 3.5 − 1 = 0.5
        Assert.Equal(0, Paint(ring.Draw, new Rect(0, 0, 10, 10)).DrawCount);
    }

    static LoadingWheel Spun(LoadingWheel w, ref double clock, double seconds)
    {
        // The clock is passed by reference because the wheel reads the fixture's own field. Steps
        // are whole, so the time is rounded up: 0.5 s takes 32 steps, or 0.512 s.
        for (double t = 0; t < seconds; t += 0.016)
        {
            clock += 0.016;
            w.Tick();
        }
        return w;
    }

    [Fact]
    public void AWheelOf180IsItsBoxAndSpinsUpInPointEightSeconds()
    {
        var w = Show(new LoadingWheel(180));
        Assert.Equal(342f, w.Layout.Width, 3);
        Assert.Equal(225f, w.Layout.Height, 3);
        Assert.NotNull(w.Wheel.Style.BackgroundImage); // the tyre picture made in code
        Spun(w, ref now, 0.4);
        Assert.InRange(w.Spin, 300f, 320f);
        Spun(w, ref now, 0.5);
        Assert.Equal(LoadingWheel.MaxSpin, w.Spin);
        Assert.Equal(w.Angle, w.Wheel.Style.Rotate);
        Assert.InRange(w.Angle, 0f, 360f);
    }

    [Fact]
    public void AtFullSpinClodsFlyAt140ASecondAndNeverOver70()
    {
        var w = new LoadingWheel(180);
        Spun(w, ref now, 1.0); // not laid out yet: the owed clods are consumed without effect
        Assert.Empty(w.Clods);
        Show(w);
        Spun(w, ref now, 0.25);
        // Sixteen steps make 0.256 s, and 0.256 × 140 ≈ 35.8 clods; the range leaves room for
        // rounding. A larger count would mean the second spent without layout had been saved up.
        Assert.InRange(w.Clods.Count, 31, 37);
        int most = 0;
        for (int i = 0; i < 200; i++)
        {
            // One step per call, so the count is sampled after each tick and a brief overshoot of
            // the limit cannot be missed.
            Spun(w, ref now, 0.016);
            most = Math.Max(most, w.Clods.Count);
        }
        Assert.Equal(LoadingWheel.MaxClods, most);
        Assert.Equal(w.Clods.Count, w.Clods.Select(c => c.e.Parent).Count(p => p != null));
    }

    [Fact]
    public void AStallAdvancesTheWheelByAtMostEightyMilliseconds()
    {
        var w = Show(new LoadingWheel(180));
        Spun(w, ref now, 1.0);
        float before = w.Angle;
        now += 5;
        w.Tick();
        // Adding 360 before the remainder keeps the difference positive when the angle wrapped
        // past 360 during the tick.
        float moved = (w.Angle - before + 360) % 360;
        Assert.Equal(LoadingWheel.MaxSpin * 0.08f, moved, 2);
    }

    [Fact]
    public void TwoWheelsThrowTheSameClods()
    {
        double clockB = now;
        var a = Show(new LoadingWheel(180));
        var b = Show(new LoadingWheel(180));
        Spun(a, ref now, 1.2);
        // The clock goes back to where the first wheel started, so both wheels see the same times
        // and any difference must come from the throwing itself.
        now = clockB;
        Spun(b, ref now, 1.2);
        Assert.NotEmpty(a.Clods);
        Assert.Equal(a.Clods.Select(c => (c.r, c.v, c.life)), b.Clods.Select(c => (c.r, c.v, c.life)));
    }

    [Fact]
    public void WithoutItsPictureTheWheelIsAPlainDisc()
    {
        Resources.Register(UiContent.WheelPath, () => null);
        var w = new LoadingWheel(100);
        Assert.Null(w.Wheel.Style.BackgroundImage);
        Assert.Equal(new Color(0.2f, 0.2f, 0.22f, 1), w.Wheel.Style.BackgroundColor);
        Assert.Equal(50f, w.Wheel.Style.BorderTopLeftRadius);
    }

    [Fact]
    public void TheWheelPictureIsATyreWithAClearOutside()
    {
        var img = Resources.Load<UiImage>(UiContent.WheelPath)!;
        Assert.Equal((256, 256), (img.Width, img.Height));
        // Pixels are four bytes each in rows of 256, with alpha as the fourth byte.
        byte A(int x, int y) => img.Pixels[(y * 256 + x) * 4 + 3];
        Assert.Equal(0, A(0, 0));
        Assert.Equal(255, A(128, 128)); // hub
        Assert.Equal(255, A(128, 128 - 100)); // carcass
        // tread blocks with gaps between them round the outside
        int solid = 0;
        // Samples a circle of radius 120 at every degree. A full ring would give 360 solid samples
        // and an empty one 0, so the range demands both blocks and gaps.
        for (int k = 0; k < 360; k++)
        {
            float t = k * MathF.PI / 180;
            if (A(128 + (int)(MathF.Cos(t) * 120), 128 + (int)(MathF.Sin(t) * 120)) > 128) solid++;
        }
        Assert.InRange(solid, 120, 260);
    }

    [Theory]
    [InlineData(0.15, 1f, 0.55f, 1f)]
    [InlineData(0.27, 0f, 0.35f * 0.55f, 0.35f)]
    public void TheTiltIconRocksOnTheUnscaledClockWithAPeriodFloor(double t, float tilt, float dim, float bright)
    {
        // A period of 0 is kept as given; the 0.3 s floor applies only when the phase is computed,
        // which avoids a division by zero.
        var icon = new TiltIcon(200, 150) { Period = 0 };
        Assert.Equal(0f, icon.Period);
        unscaled = t; // phase 0.5 or 0.9 of a 0.3 s cycle
        Assert.Equal(tilt, TiltIcon.TiltAt(icon.Phase()), 3);
        var p = Paint(icon.Draw, new Rect(0, 0, 200, 150));
        Assert.Equal(6, p.DrawCount);
        Assert.Equal(dim, p.Drawn(4).Color.A, 3);
        Assert.Equal(bright, p.Drawn(5).Color.A, 3);
        Assert.Equal(0, Paint(icon.Draw, new Rect(0, 0, 19, 150)).DrawCount);
    }

    [Fact]
    public void AtRestThePhoneCoversItsFrame()
    {
        var icon = new TiltIcon(200, 150);
        unscaled = 0.9 * 2.2;
        var p = Paint(icon.Draw, new Rect(0, 0, 200, 150));
        Assert.Equal(p.Drawn(0).Bounds, p.Drawn(1).Bounds);
        Assert.Equal(0.5f, TiltIcon.Smooth(0.5f));
        // Input above 1 is held at 1.
        Assert.Equal(1f, TiltIcon.Smooth(7f));
    }
}
