/*
 * Checks TourOverlay by setting its clocks by hand: the field `frame` replaces the frame counter
 * through the static FrameNow hook, and `unscaled`, inherited from the fixture, gives the seconds.
 * A test points the overlay at two rectangles with Focus, moves a clock, then reads Shown or
 * paints with Painted into a fresh Painter2D and inspects the recorded draws. FrameNow is shared
 * by the whole process, so it must be put back after each test.
 */
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;
using Gesture = Tarnhollow.UI.TourOverlay.Gesture;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class TourOverlayTests : KitFixture, IDisposable
{
    long frame = 100;
    static readonly Rect A = new(100, 100, 200, 100), B = new(400, 300, 100, 50);

    public TourOverlayTests() => TourOverlay.FrameNow = () => frame;

    /// <summary>
    /// Listing IDisposable again on the class makes this the method xUnit reaches through the
    /// interface. It restores the real frame counter, then calls the inherited public Dispose, so
    /// both clean-ups run.
    /// </summary>
    void IDisposable.Dispose()
    {
        TourOverlay.FrameNow = () => Tarnhollow.Engine.Core.Time.FrameCount;
        Dispose();
    }

    Painter2D Painted(TourOverlay o, Rect? content = null)
    {
        var p = new Painter2D();
        o.Draw(new PaintContext(o, p, content ?? new Rect(0, 0, 1280, 720)));
        return p;
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void FadeIsClamped(float set, float read) => Assert.Equal(read, new TourOverlay { Fade = set }.Fade);

    [Fact]
    public void NothingIsPaintedUnplacedFadedOrTooSmall()
    {
        var o = new TourOverlay { Fade = 1f };
        Assert.Equal(0, Painted(o).DrawCount);
        o.Focus(A, B, Gesture.Press);
        Assert.True(Painted(o).DrawCount > 0);
        Assert.Equal(0, Painted(o, new Rect(0, 0, 9, 720)).DrawCount);
        o.Fade = 0.001f;
        Assert.Equal(0, Painted(o).DrawCount);
        o.Fade = 1f;
        o.Focus(A, B, Gesture.None);
        Assert.Equal(0, Painted(o).DrawCount);
        o.Reset();
        Assert.Equal(0, Painted(o).DrawCount);
    }

    [Fact]
    public void TheFirstFocusSnapsAndLaterOnesEaseByTheCappedFactor()
    {
        var o = new TourOverlay { Fade = 1f };
        o.Focus(A, A, Gesture.Slide);
        Assert.Equal(A, o.Shown);
        o.Focus(B, B, Gesture.Slide);
        Assert.Equal(A, o.Shown);
        unscaled += 0.016;
        o.Tick();
        // With 0.016 s the factor is 1 − e^−0.176 ≈ 0.161, so X moves from 100 to about 148.4 on
        // its way to 400.
        float k = 1f - MathF.Exp(-11f * 0.016f);
        Assert.Equal(A.X + (B.X - A.X) * k, o.Shown.X, 2);
        // a long pause: the next tick moves by the cap's factor only
        unscaled += 5;
        o.Tick();
        float x = o.Shown.X;
        unscaled += 5;
        o.Tick();
        // The elapsed 5 s count as 0.05 s, which gives a factor of 1 − e^−0.55 ≈ 0.42. Without the
        // cap the overlay would land on B at once.
        Assert.Equal(x + (B.X - x) * (1f - MathF.Exp(-11f * 0.05f)), o.Shown.X, 2);

        o.Reset();
        o.Focus(A, A, Gesture.Slide);
        Assert.Equal(A, o.Shown);
    }

    [Fact]
    public void AGeometryChangeSnapsForThreeFrames()
    {
        var o = Show(new TourOverlay { Fade = 1f });
        o.Focus(A, A, Gesture.Press);
        frame = 200;
        o.Style.Width = 640; // a new size
        Frame();
        for (int f = 0; f <= 3; f++)
        {
            // The rectangle differs on each pass, so equality proves a snap and not an earlier
            // value left in place. Frames 200 to 203 snap; 204 eases again.
            frame = 200 + f;
            var r = new Rect(10 * f, 0, 50, 50);
            o.Focus(r, r, Gesture.Press);
            Assert.Equal(r, o.Shown);
        }
        frame = 204;
        o.Focus(B, B, Gesture.Press);
        Assert.NotEqual(B, o.Shown);
    }

    [Fact]
    public void TheCheckStampsOnceAndPopsInFromHalfSize()
    {
        var o = new TourOverlay { Fade = 1f };
        unscaled = 3;
        o.Success = true;
        unscaled = 4;
        o.Success = true;
        Assert.Equal(3f, o.SuccessAt);
        o.Success = false;
        o.Success = true;
        Assert.Equal(4f, o.SuccessAt);
        Assert.Equal(0.5f, TourOverlay.CheckScale(0f), 4);
        Assert.Equal(1f, TourOverlay.CheckScale(1f), 4);
        // the disc has radius 26 × scale; near the corner the centre stays 34 px in
        o.Focus(new Rect(1200, 0, 80, 40), A, Gesture.Press);
        var disc = Painted(o).Drawn(0);
        Assert.Equal(26f, disc.Bounds.Width, 0);
        Assert.Equal(26f, disc.Bounds.Height, 0);
        Assert.Equal(1280f - 34f, disc.Bounds.X + disc.Bounds.Width / 2, 1);
        Assert.Equal(34f, disc.Bounds.Y + disc.Bounds.Height / 2, 1);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.099f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0.61f, false)]
    [InlineData(0.95f, false)]
    public void APressRipplesOnlyBetweenItsTenthAndSixTenths(float phase, bool ripple) =>
        Assert.Equal(ripple, TourOverlay.Ripple(phase, out _));

    [Fact]
    public void APullDrawsNoTrailWhileTheFingerIsAtTheStart()
    {
        var o = new TourOverlay { Fade = 1f };
        o.Focus(A, new Rect(200, 100, 2, 200), Gesture.PullDown);
        unscaled = 1.9 * 10 + 0.1; // the fingertip fading in at the top
        var p = Painted(o);
        // The trail is recognised by its stroke width of 14: no draw may have it here, and at
        // least one must later.
        for (int i = 0; i < p.DrawCount; i++) Assert.NotEqual(14f, p.Drawn(i).Width);
        unscaled = 1.9 * 10 + 1.0; // on its way down
        p = Painted(o);
        Assert.Contains(Enumerable.Range(0, p.DrawCount), i => p.Drawn(i).Width == 14f);
    }
}
