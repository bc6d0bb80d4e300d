using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

public enum LineCap { Butt, Round }
public enum LineJoin { Miter, Round, Bevel }
public enum ArcDirection { Clockwise, CounterClockwise }
public enum FillRule { NonZero, EvenOdd }

/// <summary>One recorded fill or stroke, for checks of a drawing.</summary>
public readonly record struct DrawnShape(bool Stroke, Color Color, float Width, Rect Bounds);

/// <summary>
/// A 2D vector painter in the canvas style: build a path, then fill or stroke it. Angles in degrees,
/// 0° pointing right, growing clockwise on screen (y down). Curves are flattened here, so the
/// recorded drawing knows its exact bounds and the painter backend only draws polygons.
/// </summary>
public sealed class Painter2D
{
    internal struct SubPath { public int Start, Count; public bool Closed; }

    internal enum OpKind { Fill, Stroke }

    internal struct DrawOp
    {
        public OpKind Kind;
        public int FirstSub, SubCount;
        public Color Color;
        public float Width;
        public LineCap Cap;
        public LineJoin Join;
        public float MiterLimit;
        public FillRule Rule;
    }

    internal readonly List<Vector2> points = new();
    internal readonly List<SubPath> subPaths = new();
    internal readonly List<DrawOp> ops = new();
    /// <summary>The sub-paths of each op as they stood when it was drawn (a path may go on after a fill).</summary>
    internal readonly List<SubPath> opSubs = new();
    int pathFirstSub;
    bool hasCurrent;
    Vector2 current;
    Rect drawn;

    public Color FillColor { get; set; } = Color.White;
    public Color StrokeColor { get; set; } = Color.Black;
    public float LineWidth { get; set; } = 1f;
    public LineCap LineCap { get; set; } = LineCap.Butt;
    public LineJoin LineJoin { get; set; } = LineJoin.Miter;
    public float MiterLimit { get; set; } = 10f;

    /// <summary>Largest distance between a curve and its flattened polygon, in panel units.</summary>
    public float Tolerance { get; set; } = 0.1f;

    /// <summary>Everything filled or stroked so far, strokes included with their width.</summary>
    public Rect Bounds => drawn;

    /// <summary>The geometry of the current path (no stroke width).</summary>
    public Rect PathBounds
    {
        get
        {
            var r = Rect.Empty;
            bool any = false;
            float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
            for (int s = pathFirstSub; s < subPaths.Count; s++)
            {
                var sp = subPaths[s];
                for (int i = sp.Start; i < sp.Start + sp.Count; i++)
                {
                    var p = points[i];
                    if (!any) { x0 = x1 = p.X; y0 = y1 = p.Y; any = true; continue; }
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            }
            return any ? Rect.FromMinMax(x0, y0, x1, y1) : r;
        }
    }

    internal bool IsEmpty => ops.Count == 0;

    /// <summary>How many fills and strokes were drawn.</summary>
    public int DrawCount => ops.Count;

    /// <summary>What draw i did: fill or stroke, its colour and width, and the bounds of its geometry (no width).</summary>
    public DrawnShape Drawn(int i)
    {
        var op = ops[i];
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        for (int s = op.FirstSub; s < op.FirstSub + op.SubCount; s++)
        {
            var sp = opSubs[s];
            for (int k = sp.Start; k < sp.Start + sp.Count; k++)
            {
                var p = points[k];
                if (!any) { x0 = x1 = p.X; y0 = y1 = p.Y; any = true; continue; }
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new DrawnShape(op.Kind == OpKind.Stroke, op.Color, op.Width, any ? Rect.FromMinMax(x0, y0, x1, y1) : Rect.Empty);
    }

    /// <summary>Changes each time the drawing is recorded again (painter backends cache by it).</summary>
    internal int Version { get; private set; }

    internal void Reset()
    {
        Version++;
        points.Clear(); subPaths.Clear(); ops.Clear(); opSubs.Clear();
        pathFirstSub = 0; hasCurrent = false; drawn = Rect.Empty;
        FillColor = Color.White; StrokeColor = Color.Black; LineWidth = 1; LineCap = LineCap.Butt; LineJoin = LineJoin.Miter; MiterLimit = 10;
    }

    /// <summary>Starts a new, empty path (what was drawn stays).</summary>
    public void BeginPath()
    {
        pathFirstSub = subPaths.Count;
        hasCurrent = false;
    }

    public void MoveTo(Vector2 p)
    {
        subPaths.Add(new SubPath { Start = points.Count, Count = 1 });
        points.Add(p);
        current = p;
        hasCurrent = true;
    }

    public void LineTo(Vector2 p)
    {
        if (!hasCurrent) { MoveTo(p); return; }
        Append(p);
    }

    void Append(Vector2 p)
    {
        var sp = subPaths[^1];
        if (sp.Closed) { MoveTo(current); sp = subPaths[^1]; }
        if (points[^1] == p && sp.Count > 0) { current = p; return; }
        points.Add(p);
        sp.Count++;
        subPaths[^1] = sp;
        current = p;
    }

    /// <summary>Closes the current sub-path with a line back to its start.</summary>
    public void ClosePath()
    {
        if (!hasCurrent || subPaths.Count <= pathFirstSub) return;
        var sp = subPaths[^1];
        sp.Closed = true;
        subPaths[^1] = sp;
        current = points[sp.Start];
    }

    /// <summary>
    /// An arc about the centre from start to end (degrees). A line joins the current point to the arc's start.
    /// Clockwise runs towards growing angles; a sweep of 360° or more draws the full circle.
    /// </summary>
    public void Arc(Vector2 center, float radius, float startDeg, float endDeg, ArcDirection direction = ArcDirection.Clockwise)
    {
        radius = MathF.Abs(radius);
        float sweep = endDeg - startDeg;
        if (direction == ArcDirection.Clockwise)
        {
            if (sweep >= 360f) sweep = 360f;
            else { sweep %= 360f; if (sweep < 0) sweep += 360f; }
        }
        else
        {
            if (sweep <= -360f) sweep = -360f;
            else { sweep %= 360f; if (sweep > 0) sweep -= 360f; }
        }
        ArcSweep(center, radius, startDeg * MathX.Deg2Rad, sweep * MathX.Deg2Rad);
    }

    void ArcSweep(Vector2 c, float r, float a0, float sweep)
    {
        var start = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        LineTo(start);
        int n = Segments(r, MathF.Abs(sweep));
        for (int i = 1; i <= n; i++)
        {
            float a = a0 + sweep * i / n;
            Append(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    int Segments(float r, float angle)
    {
        if (r <= Tolerance || angle <= 0) return 1;
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - Tolerance / r));
        return Math.Clamp((int)MathF.Ceiling(angle / MathF.Max(step, 1e-3f)), 1, 512);
    }

    /// <summary>
    /// A corner arc tangent to the line from the current point to p1 and to the line from p1 to p2
    /// (the canvas arcTo): a line to the first tangent point, then the arc.
    /// </summary>
    public void ArcTo(Vector2 p1, Vector2 p2, float radius)
    {
        if (!hasCurrent) { MoveTo(p1); return; }
        var p0 = current;
        var d0 = Vector2.Normalize(p0 - p1);
        var d2 = Vector2.Normalize(p2 - p1);
        float cross = d0.X * d2.Y - d0.Y * d2.X;
        if (radius <= 0 || p0 == p1 || p1 == p2 || !float.IsFinite(d0.X) || !float.IsFinite(d2.X) || MathF.Abs(cross) < 1e-6f)
        {
            LineTo(p1);
            return;
        }
        float cosA = Math.Clamp(Vector2.Dot(d0, d2), -1f, 1f);
        float half = MathF.Acos(cosA) * 0.5f; // half the angle between the two lines
        float dist = radius / MathF.Tan(half);
        var t0 = p1 + d0 * dist;
        var t2 = p1 + d2 * dist;
        var bis = Vector2.Normalize(d0 + d2);
        var c = p1 + bis * (radius / MathF.Sin(half));
        float a0 = MathF.Atan2(t0.Y - c.Y, t0.X - c.X);
        float a1 = MathF.Atan2(t2.Y - c.Y, t2.X - c.X);
        float sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= 2 * MathF.PI;
        while (sweep < -MathF.PI) sweep += 2 * MathF.PI;
        ArcSweep(c, radius, a0, sweep);
    }

    /// <summary>A cubic Bézier from the current point.</summary>
    public void BezierCurveTo(Vector2 c1, Vector2 c2, Vector2 p)
    {
        if (!hasCurrent) MoveTo(c1);
        var p0 = current;
        float len = Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p);
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(len / MathF.Max(Tolerance, 1e-3f)) * 0.8f), 1, 256);
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            Append(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p);
        }
    }

    public void QuadraticCurveTo(Vector2 c, Vector2 p)
    {
        if (!hasCurrent) MoveTo(c);
        var p0 = current;
        BezierCurveTo(p0 + (c - p0) * (2f / 3f), p + (c - p) * (2f / 3f), p);
    }

    /// <summary>Fills the current path in the fill colour (open sub-paths close implicitly).</summary>
    public void Fill(FillRule rule = FillRule.NonZero)
    {
        int n = subPaths.Count - pathFirstSub;
        if (n <= 0) return;
        ops.Add(new DrawOp { Kind = OpKind.Fill, FirstSub = SnapshotPath(), SubCount = n, Color = FillColor, Rule = rule });
        drawn = drawn.Union(PathBounds);
    }

    /// <summary>Strokes the current path with the stroke colour, line width, caps and joins.</summary>
    public void Stroke()
    {
        int n = subPaths.Count - pathFirstSub;
        if (n <= 0 || !(LineWidth > 0)) return;
        ops.Add(new DrawOp
        {
            Kind = OpKind.Stroke, FirstSub = SnapshotPath(), SubCount = n, Color = StrokeColor, Width = LineWidth,
            Cap = LineCap, Join = LineJoin, MiterLimit = MiterLimit,
        });
        drawn = drawn.Union(StrokeBounds());
    }

    int SnapshotPath()
    {
        int first = opSubs.Count;
        for (int s = pathFirstSub; s < subPaths.Count; s++) opSubs.Add(subPaths[s]);
        return first;
    }

    Rect StrokeBounds()
    {
        float hw = LineWidth * 0.5f;
        var r = PathBounds.Inflate(hw);
        if (PathBounds.Width == 0 && PathBounds.Height == 0 && LineCap == LineCap.Butt) r = PathBounds.Inflate(hw);
        if (LineJoin != LineJoin.Miter) return r;
        // miter tips reach beyond the half width at sharp corners
        for (int s = pathFirstSub; s < subPaths.Count; s++)
        {
            var sp = subPaths[s];
            int cnt = sp.Count;
            for (int k = 0; k < cnt; k++)
            {
                bool interior = sp.Closed || (k > 0 && k < cnt - 1);
                if (!interior || cnt < 3 && !sp.Closed) continue;
                var prev = points[sp.Start + (k - 1 + cnt) % cnt];
                var p = points[sp.Start + k];
                var next = points[sp.Start + (k + 1) % cnt];
                var a = Vector2.Normalize(prev - p);
                var b = Vector2.Normalize(next - p);
                if (!float.IsFinite(a.X) || !float.IsFinite(b.X)) continue;
                float cos = Math.Clamp(Vector2.Dot(a, b), -1f, 1f);
                float sinHalf = MathF.Sqrt((1 - cos) * 0.5f);
                if (sinHalf < 1e-4f || 1f / sinHalf > MiterLimit) continue;
                var bis = Vector2.Normalize(a + b);
                if (!float.IsFinite(bis.X)) continue;
                var tip = p - bis * (hw / sinHalf);
                r = r.Union(new Rect(tip.X, tip.Y, 0.001f, 0.001f));
            }
        }
        return r;
    }
}
