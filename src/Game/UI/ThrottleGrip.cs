/*
 * Paints a horizontal twist grip in 2D from flat strips and lines that imitate a lit cylinder.
 * Throttle and Flash ask for a repaint when they accept a change, and the paint callback then runs
 * Draw. Draw lays the parts down back to front, so the order of its blocks decides what covers
 * what. The ribs get their positions from throttle times fullTurn, and the flash tint and press
 * marks go on last.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>
/// The painted twist grip, axis across: housing left, ribbed rubber in the middle, metal bar end right.
/// The ribs roll as the throttle opens. Shown only where the rendered 3D grip is missing.
/// </summary>
public sealed class ThrottleGrip : RideWidget
{
    public static readonly Color Rubber = new(0.13f, 0.13f, 0.14f, 1);
    public static readonly Color RubberLight = new(0.6f, 0.6f, 0.62f, 1);
    public static readonly Color Rib = new(0.05f, 0.05f, 0.05f, 1);
    public static readonly Color Metal = new(0.55f, 0.56f, 0.58f, 1);
    public static readonly Color MetalDark = new(0.22f, 0.23f, 0.25f, 1);
    public static readonly Color Housing = new(0.2f, 0.2f, 0.21f, 1);

    public float fullTurn = 80f;
    /// <summary>Strength of the press marks; shows at the next repaint.</summary>
    public float pressed;
    float throttle, flash;

    public ThrottleGrip() : base("throttle-grip")
    {
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    public float Throttle
    {
        get => throttle;
        set
        {
            float v = MathX.Clamp01(value);
            // Compares with the last accepted value, so a slow drift adds up until it passes
            // 0.002, which is 0.16 degrees of roll at a fullTurn of 80.
            if (MathF.Abs(v - throttle) < 0.002f) return;
            throttle = v;
            Repaint();
        }
    }

    /// <summary>The tour's highlight; a change under 0.01 is dropped, a fall to 0 too (the overlay needs over 0.01 anyway).</summary>
    public float Flash
    {
        get => flash;
        set { if (TakeFlash(ref flash, value, keepFallToZero: false)) Repaint(); }
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float x0 = r.X, y0 = r.Y, w = r.Width, h = r.Height;
        if (w < 10 || h < 10) return;
        // The diameter obeys both sides: a 300 × 200 rect gives min(84, 180) = 84, so rad is 42,
        // the rubber starts 48 in and the metal end is about 18 wide.
        float d = MathF.Min(0.42f * h, 0.6f * w), rad = d / 2, cy = y0 + h / 2;
        // Reaches 4 past gL, under the dark flange painted next, so no gap opens between housing
        // and rubber.
        var housing = new Rect(x0, cy - 1.18f * rad, 0.16f * w + 4, 2.36f * rad);
        float gL = x0 + 0.16f * w, cw = 0.22f * d, gR = x0 + w - cw;
        float phi = throttle * fullTurn;

        FillRoundedBox(p, housing, 6, Housing);
        Shade(p, housing, 0.45f, 0.95f);
        p.FillColor = MetalDark;
        Box(p, gL - 6, cy - 1.18f * rad, gL + 2, cy + 1.18f * rad);

        for (int k = 0; k < 28; k++)
        {
            // pk and qk are the strip's edges and m its middle, from -1 at the top of the cylinder
            // to 1 at the bottom.
            float pk = -1 + 2f * k / 28, qk = -1 + 2f * (k + 1) / 28, m = (pk + qk) / 2;
            // Equals the square root of 1 - m², the share of the surface that faces the viewer: 1
            // at the middle, near 0 at the edges.
            float f = MathF.Cos(MathF.Asin(Math.Clamp(m, -1f, 1f)));
            float b = MathX.Clamp01(0.15f + 0.6f * f * (1 - 0.6f * MathX.Clamp01(m + 0.15f)));
            // A bell-shaped highlight centred at m = -0.45, above the middle. Strip 7 (m about
            // -0.46) clamps to t = 1, the full light colour; the last strip ends near 0.21.
            float z = (m + 0.45f) / 0.18f;
            float t = MathX.Clamp01(b + 0.55f * MathF.Exp(-z * z));
            p.FillColor = Color.Lerp(Rubber, RubberLight, t);
            // The extra 0.6 runs under the next strip and hides the seam between them.
            Box(p, gL, cy + rad * pk, gR, cy + rad * qk + 0.6f);
        }

        // Fifteen ribs 24 degrees apart close the full circle. A growing phi moves the visible
        // ones downward.
        for (int j = 0; j < 15; j++)
        {
            float th = (phi + j * 24f) * MathF.PI / 180f, c = MathF.Cos(th);
            // Ribs on the far side have a negative cosine and are skipped; at throttle 0, seven of
            // the fifteen are drawn.
            if (c <= 0.02f) continue;
            // The sine squeezes ribs together toward the edges and the cosine thins them: at 0
            // degrees a rib is 4 wide, at 60 degrees 2.5 wide and 0.87 rad below the centre.
            float y = cy + rad * MathF.Sin(th), lw = 1 + 3 * MathF.Min(c, 1);
            p.StrokeColor = Rib.WithAlpha(0.35f + 0.6f * c);
            p.LineWidth = lw;
            Segment(p, new Vector2(gL + 3, y), new Vector2(gR - 3, y));
            p.StrokeColor = new Color(1, 1, 1, 0.08f * c);
            p.LineWidth = 1;
            Segment(p, new Vector2(gL + 3, y - 0.8f * lw), new Vector2(gR - 3, y - 0.8f * lw));
        }

        p.StrokeColor = new Color(0, 0, 0, 0.18f);
        p.LineWidth = 1;
        for (float x = gL + 10; x < gR - 6; x += 11)
            Segment(p, new Vector2(x, cy - 0.92f * rad), new Vector2(x, cy + 0.92f * rad));

        var end = new Rect(gR, cy - 1.05f * rad, cw, 2.1f * rad);
        FillRoundedBox(p, end, 5, Metal);
        Shade(p, end, 0.35f, 0.9f);

        if (flash > 0.01f)
        {
            var g = ControlsTour.FlashGlow;
            FillRoundedBox(p, new Rect(x0, cy - 1.18f * rad, w, 2.36f * rad), 8, new Color(g.R, g.G, g.B, 0.45f * flash));
        }
        if (pressed > 0.01f)
        {
            p.StrokeColor = Ui.Accent.WithAlpha(0.6f * pressed);
            p.LineWidth = 3;
            p.BeginPath();
            p.MoveTo(new Vector2(gL, cy - rad - 4));
            p.LineTo(new Vector2(gR, cy - rad - 4));
            p.MoveTo(new Vector2(gL, cy + rad + 4));
            p.LineTo(new Vector2(gR, cy + rad + 4));
            p.Stroke();
        }
    }

    static void Box(Painter2D p, float ax, float ay, float bx, float by)
    {
        Span<Vector2> q = [new(ax, ay), new(bx, ay), new(bx, by), new(ax, by)];
        // Fills with whatever FillColor the painter holds, so callers set the colour first.
        FillPath(p, q);
    }

    static void FillRoundedBox(Painter2D p, Rect r, float radius, Color c)
    {
        p.FillColor = c;
        RoundRect(p, r, radius);
        p.Fill();
    }

    /// <summary>Twelve bands of cylinder lighting over a part: dark toward the edges, a highlight a little above the middle.</summary>
    internal static void Shade(Painter2D p, Rect r, float dark, float light)
    {
        for (int i = 0; i < 12; i++)
        {
            // l is the light on the band's middle, u. Tilting the cosine by 1 - 0.5u lifts the
            // peak above the centre: band 5 gets about 0.77, the top band 0.36.
            float u = (i + 0.5f) / 12, l = (1 - 0.5f * u) * MathF.Cos(1.3f * (2 * u - 1));
            float top = r.Y + r.Height * i / 12, bottom = r.Y + r.Height * (i + 1) / 12;
            p.FillColor = new Color(0, 0, 0, 0.6f * dark * (1 - MathX.Clamp01(1.4f * l)));
            Box(p, r.X, top, r.X + r.Width, bottom + 0.5f);
            // Needs light above 0.7 and l above 0.6. With light = 0.95, band 5 gets a white alpha
            // of about 0.10.
            float hl = (light - 0.7f) * MathX.Clamp01(2.5f * MathX.Clamp01(l - 0.6f));
            if (hl > 0)
            {
                p.FillColor = new Color(1, 1, 1, hl);
                Box(p, r.X, top, r.X + r.Width, bottom);
            }
        }
    }
}
