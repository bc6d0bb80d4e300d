/*
 * Paints the balance gauge from a few values that its owner sets. The property setters store a
 * value and ask for a repaint when it has changed enough; the scheduled Tick pulls the trail after
 * the dot and repaints until it has caught up. Draw does the painting, back layers first, with
 * Wheel called once per tyre. It must run Colors before any stroke, because the tints are static
 * and so shared by all gauges: whatever the last painter left there would otherwise show.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>
/// The balance gauge: a top view of the bike whose front wheel turns with the steering, and over it a
/// target whose dot shows steering (across) and the rider's fore-aft shift (up and down), with a lagging trail.
/// </summary>
public sealed class BalanceIndicator : RideWidget
{
    /// <summary>
    /// The Base tints are the look at rest. Colors blends from them afresh each time, so a flash
    /// leaves no residue once it is back at 0.
    /// </summary>
    static readonly Color LineBase = new(1, 1, 1, 0.6f);
    static readonly Color SoftBase = new(1, 1, 1, 0.3f);
    static readonly Color DimBase = new(1, 1, 1, 0.16f);
    static readonly Color Rubber = new(0.05f, 0.05f, 0.06f, 0.75f);
    static readonly Color RubberEdgeBase = new(1, 1, 1, 0.45f);
    static readonly Color TankBase = new(0.9f, 0.3f, 0.15f, 0.32f);
    static readonly Color Seat = new(0.1f, 0.1f, 0.12f, 0.45f);

    // recomputed from the painting gauge's own flash at the start of every paint
    internal static Color Line = LineBase, Soft = SoftBase, Dim = DimBase, RubberEdge = RubberEdgeBase, Tank = TankBase;

    float foreAft, lateral, flash;
    bool active;
    Vector2 trail;

    internal Vector2 Trail => trail;

    public BalanceIndicator() : base("balance")
    {
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        // Tick moves the trail by a fixed share per call, so this interval sets how fast the tail
        // closes in.
        Schedule.Execute(Tick).Every(16);
    }

    /// <summary>Rider fore-aft shift −1..1; +1 puts the dot at the top of the target.</summary>
    public float ForeAft { get => foreAft; set => Set(ref foreAft, value); }

    /// <summary>Steering −1..1, full lock at ±1.</summary>
    public float Lateral { get => lateral; set => Set(ref lateral, value); }

    /// <summary>A finger is on the steering zone.</summary>
    public bool Active
    {
        get => active;
        // Setting the same state again costs no repaint, so the owner may assign it every frame.
        set { if (value == active) return; active = value; Repaint(); }
    }

    public float Flash
    {
        get => flash;
        set { if (TakeFlash(ref flash, value)) Repaint(); }
    }

    void Set(ref float field, float value)
    {
        float v = Math.Clamp(value, -1f, 1f);
        // The test is against the stored value, not the last one offered, so a slow drift still
        // gets through once it adds up to 0.004. Smaller jitter neither moves the dot nor
        // repaints.
        if (MathF.Abs(v - field) < 0.004f) return;
        field = v;
        Repaint();
    }

    void Colors()
    {
        // At k = 0 the resting tints come out unchanged and at 1 the full glow. Halfway, Line has
        // alpha 0.8, between 0.6 and 1.
        float k = MathX.Clamp01(flash);
        var g = ControlsTour.FlashGlow;
        Line = Color.Lerp(LineBase, new Color(g.R, g.G, g.B, 1f), k);
        Soft = Color.Lerp(SoftBase, new Color(g.R, g.G, g.B, 0.75f), k);
        Dim = Color.Lerp(DimBase, new Color(g.R, g.G, g.B, 0.35f), k);
        RubberEdge = Color.Lerp(RubberEdgeBase, new Color(g.R, g.G, g.B, 0.9f), k);
        Tank = Color.Lerp(TankBase, Ui.Accent.WithAlpha(0.7f), k);
    }

    internal void Tick()
    {
        var to = new Vector2(lateral, foreAft);
        // The trail rests once it is within about 0.003 of the dot (the root of 1e-5), which ends
        // the repaints while the controls are still.
        if (Vector2.DistanceSquared(trail, to) < 1e-5f) return;
        // Each call closes 18% of the remaining gap, so after ten calls about 14% of it is left
        // (0.82 to the tenth power).
        trail += (to - trail) * 0.18f;
        Repaint();
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float x0 = r.X, y0 = r.Y, w = r.Width, h = r.Height;
        // Below 10 units a side there is nothing legible to draw, and this also covers a rectangle
        // that has no size yet.
        if (w < 10 || h < 10) return;
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;
        Colors();
        float cx = x0 + 0.5f * w, cy = y0 + 0.5f * h;
        // The stroke unit s grows with the width but stays at 1.5 or more: a width of 200 gives
        // 2.8, while anything under about 107 gets the minimum.
        float s = MathF.Max(1.5f, 0.014f * w), bw = 0.17f * w, wl = 0.2f * h;
        var rear = new Vector2(cx, cy + 0.29f * h);
        var front = new Vector2(cx, cy - 0.29f * h);
        // Full steering turns the front wheel by 16 degrees. Y grows downwards here, so fwd is (0,
        // -1) when straight and leans right for a positive lateral; e is the matching sideways
        // axis, along which the bar and fork are laid out.
        float a = lateral * 16f * MathF.PI / 180f;
        var e = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var fwd = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // Only the small step along fwd turns with the steering; the 0.09 h offset stays vertical.
        // When straight, the bar sits 0.22 h above the centre.
        var head = front + 0.1f * wl * fwd + new Vector2(0, 0.09f * h);

        // swing arm
        p.StrokeColor = Soft;
        p.LineWidth = 1.6f * s;
        Segment(p, new Vector2(cx - 0.55f * bw, cy + 0.06f * h), new Vector2(rear.X - 0.55f * bw, rear.Y));
        Segment(p, new Vector2(cx + 0.55f * bw, cy + 0.06f * h), new Vector2(rear.X + 0.55f * bw, rear.Y));
        Segment(p, new Vector2(rear.X - 0.55f * bw, rear.Y), new Vector2(rear.X + 0.55f * bw, rear.Y));
        // side stroke
        p.StrokeColor = Dim;
        p.LineWidth = 2.2f * s;
        Segment(p, new Vector2(cx + 0.2f * w, cy - 0.02f * h), new Vector2(cx + 0.24f * w, cy + 0.22f * h));

        Wheel(p, rear, new Vector2(0, 1), bw, wl, s);
        Wheel(p, front, fwd, bw, wl, s);

        // fork legs, bar, grips
        p.StrokeColor = Soft;
        p.LineWidth = 1.4f * s;
        for (int sg = -1; sg <= 1; sg += 2) Segment(p, front + sg * 0.6f * bw * e, head + sg * 0.5f * bw * e);
        p.StrokeColor = Line;
        p.LineWidth = 1.8f * s;
        // The bar spans 0.46 w to each side of head, along e, so it swings together with the
        // wheel.
        Segment(p, head - 0.46f * w * e, head + 0.46f * w * e);
        p.StrokeColor = RubberEdge;
        p.LineWidth = 3.2f * s;
        // The grips cover the outer 28% of each half of the bar, since 0.3312 is 0.72 of 0.46.
        for (int sg = -1; sg <= 1; sg += 2) Segment(p, head + sg * 0.46f * w * e, head + sg * 0.3312f * w * e);

        // tank
        p.FillColor = Tank;
        p.BeginPath();
        p.MoveTo(new Vector2(cx - 0.06f * w, cy - 0.26f * h));
        p.BezierCurveTo(new Vector2(cx - 0.19f * w, cy - 0.22f * h), new Vector2(cx - 0.16f * w, cy - 0.05f * h), new Vector2(cx - 0.11f * w, cy - 0.03f * h));
        p.LineTo(new Vector2(cx + 0.11f * w, cy - 0.03f * h));
        p.BezierCurveTo(new Vector2(cx + 0.16f * w, cy - 0.05f * h), new Vector2(cx + 0.19f * w, cy - 0.22f * h), new Vector2(cx + 0.06f * w, cy - 0.26f * h));
        p.ClosePath();
        p.Fill();

        // seat
        var seat = new Rect(cx - 0.11f * w, cy - 0.04f * h, 0.22f * w, 0.3f * h);
        p.FillColor = Seat;
        RoundRect(p, seat, 0.07f * w);
        p.Fill();
        p.StrokeColor = Soft;
        p.LineWidth = 0.7f * s;
        // Stroke reuses the path that RoundRect laid down for the fill, so no other path may be
        // started in between.
        p.Stroke();

        // target grid and centre cross
        var q = new Rect(cx - 0.3f * w, cy - 0.3f * h, 0.6f * w, 0.6f * h);
        p.StrokeColor = Dim;
        p.LineWidth = MathF.Max(1, 0.6f * s);
        p.BeginPath();
        for (int i = 0; i <= 4; i++)
        {
            float t = i * 0.25f;
            p.MoveTo(new Vector2(q.X + t * q.Width, q.Y));
            p.LineTo(new Vector2(q.X + t * q.Width, q.Y + q.Height));
            p.MoveTo(new Vector2(q.X, q.Y + t * q.Height));
            p.LineTo(new Vector2(q.X + q.Width, q.Y + t * q.Height));
        }
        p.Stroke();
        p.StrokeColor = Soft;
        p.LineWidth = s;
        p.BeginPath();
        p.MoveTo(new Vector2(cx, q.Y));
        p.LineTo(new Vector2(cx, q.Y + q.Height));
        p.MoveTo(new Vector2(q.X, cy));
        p.LineTo(new Vector2(q.X + q.Width, cy));
        p.Stroke();

        // the dot
        Vector2 Map(float vx, float vy) => new(cx + 0.3f * w * vx, cy - 0.3f * h * vy);
        // Map turns -1..1 into the target square and negates the vertical, so a foreAft of 1 lands
        // on the top edge, at cy - 0.3 h.
        var dot = Map(lateral, foreAft);
        var tail = Map(trail.X, trail.Y);
        float rr = 0.085f * w, m = MathF.Max(MathF.Abs(lateral), MathF.Abs(foreAft));
        // With less than one unit between them the tail is skipped, as it would be hidden under
        // the dot anyway.
        if (Vector2.DistanceSquared(tail, dot) > 1f)
        {
            p.StrokeColor = Ui.Accent.WithAlpha(0.35f);
            p.LineWidth = 1.2f * rr;
            Segment(p, tail, dot);
        }
        // The halo strengthens with the larger of the two deflections m: its alpha runs from 0.14
        // at rest to 0.4 at full deflection with a finger down, and its radius from 2.1 to 2.8 rr.
        p.FillColor = Ui.Accent.WithAlpha(0.12f * m + (active ? 0.28f : 0.14f));
        Circle(p, dot, rr * (2.1f + 0.7f * m));
        p.FillColor = Ui.Accent.WithAlpha(active ? 0.55f : 0.35f);
        Circle(p, dot, 1.25f * rr);
        p.FillColor = Color.Lerp(new Color(1, 0.78f, 0.5f, 1), Ui.Accent, active ? 1f : 0.6f);
        Circle(p, dot, rr);
        p.FillColor = new Color(1, 1, 1, 0.65f);
        Circle(p, dot + new Vector2(-0.3f * rr, -0.32f * rr), 0.38f * rr);
    }

    /// <summary>
    /// Draws one tyre centred on c and lying along d, which must not be zero because it is
    /// normalised.
    /// </summary>
    static void Wheel(Painter2D p, Vector2 c, Vector2 d, float width, float length, float s)
    {
        var u = Vector2.Normalize(d);
        // A quarter turn of u, giving the direction across the tyre.
        var n = new Vector2(-u.Y, u.X);
        float hl = length / 2, hw = width / 2;
        p.FillColor = Rubber;
        Capsule(p, c - hl * u, c + hl * u, hw, 0.9f * hw);
        p.Fill();
        p.StrokeColor = RubberEdge;
        p.LineWidth = 0.9f * s;
        p.Stroke();
        p.StrokeColor = new Color(1, 1, 1, 0.3f);
        p.LineWidth = 0.8f * s;
        for (int i = 0; i <= 4; i++)
        {
            // Five tread marks, at -0.6, -0.3, 0, 0.3 and 0.6 of the half length. Their tips are
            // set forward along u, so reversing d flips the chevrons even though the tyre outline
            // stays the same.
            float k = 1.2f * i / 4 - 0.6f;
            var mid = c + k * hl * u;
            p.BeginPath();
            p.MoveTo(mid + 0.75f * hw * n + 0.09f * hl * u);
            p.LineTo(mid);
            p.LineTo(mid - 0.75f * hw * n + 0.09f * hl * u);
            p.Stroke();
        }
        p.StrokeColor = Line;
        p.LineWidth = 1.2f * s;
        // The axle reaches a quarter of the half width beyond the tyre on both sides.
        Segment(p, c - 1.25f * hw * n, c + 1.25f * hw * n);
    }
}
