/*
 * Strokes a pulsing rounded outline and a fading spark that travels along it. Each paint runs
 * Draw: Corner refills the point array, the closed outline is stroked, and running distances are
 * summed so that At can turn a distance into a point. That order matters, because At reads both
 * arrays. The motion depends only on the time since construction, so no animation state is carried
 * from one paint to the next.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// A breathing outline over its host with a bright spark running round it clockwise, on real time
/// (it keeps moving while the game is paused). Repaints every 16 ms for as long as it is shown.
/// </summary>
public sealed class GlowBorder : VisualElement
{
    /// <summary>
    /// Points is four corners of nine points each; Corner's loop and the start indexes 0, 9, 18 and
    /// 27 in Draw rely on that split.
    /// </summary>
    const int Points = 36, Segments = 14;

    readonly Color color;
    readonly float radius;
    readonly float thickness;
    readonly float t0;
    /// <summary>Seconds per lap of the spark.</summary>
    public float Period = 2.2f;
    /// <summary>The spark's length as a share of the outline.</summary>
    public float SparkLength = 0.16f;

    // rebuilt in place at every paint
    readonly Vector2[] pts = new Vector2[Points];
    /// <summary>
    /// cum[i] is the distance along the outline from pts[0] to pts[i]; the extra last entry
    /// includes the closing edge, so it is the full length.
    /// </summary>
    readonly float[] cum = new float[Points + 1];

    public GlowBorder(Color color, float radius, float thickness)
    {
        this.color = color;
        this.radius = radius;
        this.thickness = thickness;
        t0 = (float)Ui.RealNow();
        Style.Position = Position.Absolute;
        Style.SetInsets(0);
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        Schedule.Execute(MarkDirtyRepaint).Every(16);
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        if (!(w >= 4) || !(h >= 4)) return;
        float c = thickness * 0.5f + 0.5f;
        // The inset c also comes off the radius, which half the shorter side caps: radius 10 and
        // thickness 2 in a 100 by 40 box give c = 1.5 and rad = 8.5.
        float rad = MathF.Max(0, MathF.Min(radius, MathF.Min(w, h) * 0.5f) - c);
        Corner(0, x + w - c - rad, y + c + rad, -90, rad);
        Corner(9, x + w - c - rad, y + h - c - rad, 0, rad);
        Corner(18, x + c + rad, y + h - c - rad, 90, rad);
        Corner(27, x + c + rad, y + c + rad, 180, rad);
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;

        float t = (float)Ui.RealNow() - t0;
        float k = 0.5f + 0.5f * MathF.Sin(3 * t);
        p.LineWidth = thickness * (0.8f + 0.9f * k);
        p.StrokeColor = new Color(color.R, color.G, color.B, color.A * (0.4f + 0.6f * k));
        p.BeginPath();
        p.MoveTo(pts[0]);
        for (int i = 1; i < Points; i++) p.LineTo(pts[i]);
        p.ClosePath();
        p.Stroke();

        cum[0] = 0;
        for (int i = 0; i < Points; i++) cum[i + 1] = cum[i] + Vector2.Distance(pts[i], pts[(i + 1) % Points]);
        float total = cum[Points];
        float u = t / Period;
        float head = total * Math.Clamp(u - MathF.Floor(u), 0f, 1f);
        float len = total * SparkLength;
        float sr = color.R + (1 - color.R) * 0.75f, sg = color.G + (1 - color.G) * 0.75f, sb = color.B + (1 - color.B) * 0.75f;
        // Separate strokes, because width and alpha change along the spark: u1 rises from 1/14 at
        // the tail to 1 at the head.
        for (int i = 0; i < Segments; i++)
        {
            float u0 = i / (float)Segments, u1 = (i + 1) / (float)Segments;
            p.LineWidth = thickness * (1 + 1.6f * u1);
            p.StrokeColor = new Color(sr, sg, sb, u1 * u1);
            p.BeginPath();
            p.MoveTo(At(head - len * (1 - u0), total));
            p.LineTo(At(head - len * (1 - u1), total));
            p.Stroke();
        }
    }

    void Corner(int first, float cx, float cy, float a0, float rad)
    {
        for (int k = 0; k < 9; k++)
        {
            float a = (a0 + k * 11.25f) * (MathF.PI / 180f);
            pts[first + k] = new Vector2(cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
    }

    // the point at distance d along the closed outline, wrapped into the loop
    Vector2 At(float d, float total)
    {
        if (!(total > 0)) return pts[0];
        // A tail lying behind the start wraps round: d = -11 on a length of 100 becomes 89.
        d = Math.Clamp(d - total * MathF.Floor(d / total), 0f, total);
        int s = Points - 1;
        for (int i = 0; i < Points; i++)
            if (cum[i + 1] >= d) { s = i; break; }
        float seg = cum[s + 1] - cum[s];
        // With a zero radius a corner's nine points coincide, so an edge may have no length; f is
        // then 0 and nothing is divided by zero.
        float f = seg > 0 ? Math.Clamp((d - cum[s]) / seg, 0f, 1f) : 0f;
        var a = pts[s];
        return a + (pts[(s + 1) % Points] - a) * f;
    }
}
