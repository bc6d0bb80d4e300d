/*
 * Checks the geometry that Painter2D reports and how often a panel repaints an element's content.
 * The geometry tests build a path with BeginPath and drawing calls, then compare PathBounds (the
 * bare path) or Bounds (after Fill or Stroke) with hand-computed rectangles through Near. The last
 * test drives a Panel frame by frame and counts calls to a PaintContent handler.
 */
using System.Numerics;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

public class PainterTests
{
    /// <summary>
    /// Compares the four edges instead of width and height, so each side must lie within tol by
    /// itself. A NaN edge fails, since comparisons with NaN are false.
    /// </summary>
    static void Near(Rect want, Rect got, float tol = 0.05f)
    {
        Assert.True(MathF.Abs(want.X - got.X) < tol && MathF.Abs(want.Y - got.Y) < tol &&
                    MathF.Abs(want.XMax - got.XMax) < tol && MathF.Abs(want.YMax - got.YMax) < tol, $"expected {want}, got {got}");
    }

    [Fact]
    public void A_filled_polygon_has_its_own_bounds()
    {
        var p = new Painter2D();
        p.BeginPath();
        p.MoveTo(new(10, 20)); p.LineTo(new(50, 20)); p.LineTo(new(30, 60)); p.ClosePath();
        p.Fill();
        Near(new Rect(10, 20, 40, 40), p.Bounds);
    }

    /// <summary>
    /// With centre (50, 50) and radius 40, the first case runs from (90, 50) to (50, 90), which
    /// gives a box at (50, 50) of 40 by 40. The same angles counter-clockwise pass the left and top
    /// extremes too, so the box is the whole circle's.
    /// </summary>
    [Theory]
    // arcs in degrees, 0° right, clockwise on screen (y down)
    [InlineData(0f, 90f, ArcDirection.Clockwise, 50f, 50f, 40f, 40f)]          // right to bottom
    [InlineData(0f, 90f, ArcDirection.CounterClockwise, 10f, 10f, 80f, 80f)]   // the long way round: 270°
    [InlineData(180f, 360f, ArcDirection.Clockwise, 10f, 10f, 80f, 40f)]       // the upper half
    [InlineData(0f, 360f, ArcDirection.Clockwise, 10f, 10f, 80f, 80f)]         // full circle
    public void Arcs(float start, float end, ArcDirection dir, float x, float y, float w, float h)
    {
        var p = new Painter2D();
        p.BeginPath();
        p.Arc(new Vector2(50, 50), 40, start, end, dir);
        Near(new Rect(x, y, w, h), p.PathBounds, 0.1f);
    }

    [Fact]
    public void ArcTo_rounds_a_corner_between_its_tangents()
    {
        var p = new Painter2D();
        p.BeginPath();
        p.MoveTo(new(0, 0));
        // At a right angle the tangent points lie one radius from the corner, here (80, 0) and
        // (100, 20), with the centre at (80, 20).
        p.ArcTo(new(100, 0), new(100, 100), 20);
        p.LineTo(new(100, 100));
        Near(new Rect(0, 0, 100, 100), p.PathBounds);
        // the corner is cut: the arc passes r × (√2 − 1) from the corner, on the diagonal
        float best = float.MaxValue;
        var pts = Flatten(p);
        // Only the flattened vertices are measured, not the segments between them, so the nearest
        // one may sit slightly off the diagonal. The 0.1 tolerance below covers that; the expected
        // distance is about 8.28.
        foreach (var q in pts) best = MathF.Min(best, Vector2.Distance(q, new Vector2(100, 0)));
        Assert.Equal(20 * (MathF.Sqrt(2) - 1), best, 0.1f);
    }

    static List<Vector2> Flatten(Painter2D p) => p.points.ToList();

    [Fact]
    public void Bezier_stays_inside_its_hull_and_reaches_its_extreme()
    {
        var p = new Painter2D();
        p.BeginPath();
        p.MoveTo(new(0, 0));
        p.BezierCurveTo(new(0, 100), new(100, 100), new(100, 0));
        var b = p.PathBounds;
        // the curve peaks at y = 75 (t = ½): 3/4 of the control height
        Near(new Rect(0, 0, 100, 75), b, 0.2f);
    }

    [Fact]
    public void Strokes_widen_the_bounds_and_miter_joins_reach_beyond()
    {
        // Half the width is 5, and round caps add the same 5 past both ends: x runs from 15 to 85
        // and y from 45 to 55.
        var p = new Painter2D { LineWidth = 10, LineCap = LineCap.Round };
        p.BeginPath();
        p.MoveTo(new(20, 50)); p.LineTo(new(80, 50));
        p.Stroke();
        Near(new Rect(15, 45, 70, 10), p.Bounds);

        var v = new Painter2D { LineWidth = 4, LineJoin = LineJoin.Miter, MiterLimit = 10 };
        v.BeginPath();
        v.MoveTo(new(0, 0)); v.LineTo(new(10, 40)); v.LineTo(new(20, 0));
        v.Stroke();
        // a sharp V: the miter tip sits below the corner by half the width over sin(half the angle)
        float half = MathF.Atan2(10, 40);
        // The half angle is about 14°, so the tip reaches 2 / 0.2425 ≈ 8.25 past the corner, to
        // about 48.25. That is about 4.12 times half the width, under the limit of 10, so the
        // miter is kept.
        Assert.Equal(40 + 2 / MathF.Sin(half), v.Bounds.YMax, 0.05f);
        var r = new Painter2D { LineWidth = 4, LineJoin = LineJoin.Round };
        r.BeginPath();
        r.MoveTo(new(0, 0)); r.LineTo(new(10, 40)); r.LineTo(new(20, 0));
        r.Stroke();
        Assert.Equal(42, r.Bounds.YMax, 0.05f);
    }

    [Fact]
    public void Content_is_painted_from_a_cache_until_a_repaint_or_a_resize()
    {
        var panel = new Panel(200, 200);
        var e = new VisualElement { Style = { Width = 50, Height = 50 } };
        int paints = 0;
        e.PaintContent += ctx =>
        {
            paints++;
            ctx.Painter.BeginPath();
            ctx.Painter.Arc(ctx.ContentRect.Center, 10, 0, 360);
            ctx.Painter.Fill();
        };
        panel.Root.Add(e);
        var dirty = new List<Rect>();
        panel.Update(0);
        // The paint count is read after both Update and CollectDirty, so the test holds whichever
        // of the two calls the handler.
        panel.CollectDirty(dirty, out _);
        panel.Update(0.1);
        panel.CollectDirty(dirty, out _);
        Assert.Equal(1, paints);
        e.MarkDirtyRepaint();
        panel.Update(0.2);
        panel.CollectDirty(dirty, out _);
        Assert.Equal(2, paints);
        // No MarkDirtyRepaint here: the new width alone has to make the cached content stale.
        e.Style.Width = 60;
        panel.Update(0.3);
        panel.CollectDirty(dirty, out _);
        Assert.Equal(3, paints);
    }
}
