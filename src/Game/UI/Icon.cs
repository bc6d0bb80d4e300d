/*
 * Draws small single-colour glyphs as vector paths scaled to their box. Icon stores a kind, and
 * its paint callback calls Draw, which sets the painter's colours and line ends, then picks the
 * glyph's shapes in a switch. Those shapes are given in fractions of the box's shorter side around
 * its centre, and the nested struct G turns them into pixels. PencilIcon works alone with its own
 * diagonal axes. Both borrow path builders from Shapes, which leave the fill or stroke to the
 * caller.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// A one-colour pictogram drawn as vector paths, crisp at any size: centred in its box and sized by the
/// shorter side. Touches pass through to whatever holds it.
/// </summary>
public sealed class Icon : VisualElement
{
    /// <summary>
    /// Sun and StickDown are the ends of the range check in Draw, so a kind numbered above
    /// StickDown paints nothing until that check is widened as well.
    /// </summary>
    public enum Kind
    {
        Sun = 0, Dot = 1, Diamond = 2, Up = 3, Down = 4, Play = 5, Cross = 6, Dice = 7, Chevron = 8, Pause = 9,
        Mic = 10, Camera = 11, Summit = 12, Wrench = 13, Phone = 14, PhoneTilt = 15, PhoneTiltBack = 16, Lock = 17,
        KeyUp = 18, KeyDown = 19, StickUp = 20, StickDown = 21,
    }

    /// <summary>The lean forward (or back) in the device's own shape: a tipping phone, an arrow key, a pushed stick.</summary>
    public static Kind Lean(bool forward, Tarnhollow.Engine.Input.InputDeviceKind device) => device switch
    {
        Tarnhollow.Engine.Input.InputDeviceKind.Keyboard => forward ? Kind.KeyUp : Kind.KeyDown,
        Tarnhollow.Engine.Input.InputDeviceKind.Gamepad => forward ? Kind.StickUp : Kind.StickDown,
        _ => forward ? Kind.PhoneTilt : Kind.PhoneTiltBack,
    };

    Kind kind;
    readonly Color color;

    public Icon(Kind kind, float size, Color color)
    {
        this.kind = kind;
        this.color = color;
        Style.Width = size;
        Style.Height = size;
        // Keeps the icon at its full size when a flex row runs short of space.
        Style.FlexShrink = 0;
        PickingMode = PickingMode.Ignore;
        // The callback reads the kind field at paint time, so a changed glyph needs a repaint but
        // no new subscription.
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    /// <summary>The glyph; a new one repaints (a device change swaps a phone for a key cap).</summary>
    public Kind IconKind
    {
        get => kind;
        set
        {
            // Setting the same kind again costs nothing, so callers may assign it repeatedly
            // without causing repaints.
            if (kind == value) return;
            kind = value;
            MarkDirtyRepaint();
        }
    }

    // the glyph's frame: the centre of the box and the shorter side
    readonly struct G(Painter2D p, Vector2 c, float a)
    {
        /// <summary>
        /// Glyph coordinates have (0, 0) at the centre, about 0.5 at the edges of the shorter side,
        /// and Y pointing down. In a 40 by 24 box a is 24, so (0, -0.45) lands on (20, 1.2).
        /// </summary>
        public Vector2 V(float x, float y) => new(c.X + x * a, c.Y + y * a);
        public float L(float v) => v * a;
        /// <summary>
        /// Stays in force for later strokes until the next call, so each glyph sets it before its
        /// first stroke.
        /// </summary>
        public void Width(float w) => p.LineWidth = w * a;

        public void Disc(float x, float y, float r)
        {
            p.BeginPath();
            p.Arc(V(x, y), r * a, 0, 360);
            p.Fill();
        }

        /// <summary>
        /// Takes edges, not a corner and a size, with both X values before the Y values.
        /// </summary>
        public void Rect(float x1, float x2, float y1, float y2, bool fill)
        {
            p.BeginPath();
            Icon.Rect(p, V(x1, y1), (x2 - x1) * a, (y2 - y1) * a);
            if (fill) p.Fill(); else p.Stroke();
        }

        /// <summary>
        /// Expects pixel points that have already been through V, and at least one of them, as
        /// pts[0] is read without a check.
        /// </summary>
        public void Poly(bool fill, bool close, params ReadOnlySpan<Vector2> pts)
        {
            p.BeginPath();
            p.MoveTo(pts[0]);
            for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i]);
            if (close) p.ClosePath();
            if (fill) p.Fill(); else p.Stroke();
        }

        public void Line(float x1, float y1, float x2, float y2) => Poly(false, false, V(x1, y1), V(x2, y2));

        /// <summary>
        /// Angles are in degrees, from the right and growing clockwise on screen, so 0 to 180 is
        /// the lower half.
        /// </summary>
        public void Arc(float x, float y, float r, float from, float to)
        {
            p.BeginPath();
            p.Arc(V(x, y), r * a, from, to);
            p.Stroke();
        }
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float a = MathF.Min(r.Width, r.Height);
        // Written as a negated comparison so that a NaN size is turned away along with tiny boxes.
        if (!(a >= 3)) return;
        p.FillColor = color;
        p.StrokeColor = color;
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;
        if (kind is < Kind.Sun or > Kind.StickDown) return;
        var g = new G(p, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), a);
        switch (kind)
        {
            case Kind.Sun:
                g.Width(0.09f);
                g.Disc(0, 0, 0.20f);
                for (int k = 0; k < 8; k++)
                {
                    float t = 45f * k * (MathF.PI / 180f);
                    // Rays run from 0.32 to 0.48, which leaves a gap round the disc of radius 0.20
                    // even with their round ends.
                    g.Line(0.32f * MathF.Cos(t), 0.32f * MathF.Sin(t), 0.48f * MathF.Cos(t), 0.48f * MathF.Sin(t));
                }
                break;
            case Kind.Dot:
                g.Disc(0, 0, 0.40f);
                break;
            case Kind.Diamond:
                g.Poly(true, true, g.V(0, -0.45f), g.V(0.34f, 0), g.V(0, 0.45f), g.V(-0.34f, 0));
                break;
            case Kind.Up:
                g.Poly(true, true, g.V(0, -0.32f), g.V(0.36f, 0.22f), g.V(-0.36f, 0.22f));
                break;
            case Kind.Down:
                g.Poly(true, true, g.V(0, 0.32f), g.V(0.36f, -0.22f), g.V(-0.36f, -0.22f));
                break;
            case Kind.Play:
                g.Poly(true, true, g.V(-0.30f, -0.40f), g.V(0.42f, 0), g.V(-0.30f, 0.40f));
                break;
            case Kind.Cross:
                // Two bars crossing at right angles: an upright plus, not a diagonal X.
                g.Rect(-0.14f, 0.14f, -0.45f, 0.45f, true);
                g.Rect(-0.45f, 0.45f, -0.14f, 0.14f, true);
                break;
            case Kind.Dice:
                g.Width(0.08f);
                g.Rect(-0.42f, 0.42f, -0.42f, 0.42f, false);
                // Left in glyph units on purpose, because Disc does its own mapping; passing them
                // through V first would scale them twice.
                Span<Vector2> pips = [new(-0.22f, -0.22f), new(0.22f, -0.22f), new(0, 0), new(-0.22f, 0.22f), new(0.22f, 0.22f)];
                foreach (var d in pips) g.Disc(d.X, d.Y, 0.07f);
                break;
            case Kind.Chevron:
                g.Width(0.14f);
                g.Poly(false, false, g.V(-0.15f, -0.30f), g.V(0.15f, 0), g.V(-0.15f, 0.30f));
                break;
            case Kind.Pause:
                g.Rect(-0.30f, -0.08f, -0.40f, 0.40f, true);
                g.Rect(0.08f, 0.30f, -0.40f, 0.40f, true);
                break;
            case Kind.Mic:
                // The capsule is built on the painter directly, since G's helpers each begin a new
                // path. The upper arc runs left to right, the line goes down the right side, the
                // lower arc returns, and closing the path draws the left side.
                p.BeginPath();
                p.MoveTo(g.V(-0.16f, -0.30f));
                p.Arc(g.V(0, -0.30f), g.L(0.16f), 180, 360);
                p.LineTo(g.V(0.16f, 0.02f));
                p.Arc(g.V(0, 0.02f), g.L(0.16f), 0, 180);
                p.ClosePath();
                p.Fill();
                g.Width(0.09f);
                g.Arc(0, 0.02f, 0.30f, 0, 180);
                g.Line(0, 0.32f, 0, 0.46f);
                g.Line(-0.20f, 0.46f, 0.20f, 0.46f);
                break;
            case Kind.Camera:
                g.Width(0.09f);
                g.Rect(-0.44f, 0.44f, -0.26f, 0.34f, false);
                g.Rect(-0.20f, 0.06f, -0.40f, -0.26f, true);
                g.Arc(0, 0.04f, 0.17f, 0, 360);
                g.Disc(0, 0.04f, 0.06f);
                break;
            case Kind.Summit:
                g.Poly(true, true, g.V(-0.46f, 0.42f), g.V(0, -0.10f), g.V(0.46f, 0.42f));
                g.Width(0.07f);
                g.Line(0, -0.10f, 0, -0.46f);
                g.Poly(true, true, g.V(0, -0.47f), g.V(0.30f, -0.37f), g.V(0, -0.26f));
                break;
            case Kind.Wrench:
                g.Width(0.17f);
                g.Line(-0.36f, 0.36f, 0.06f, -0.06f);
                g.Width(0.13f);
                // The arc covers 280 degrees; the open 80 from 275 to 355 form the jaw, facing up
                // and right, away from the handle.
                g.Arc(0.20f, -0.20f, 0.19f, -5, 275);
                break;
            case Kind.Phone:
            {
                g.Width(0.08f);
                // The corners of a 0.32 by 0.84 body turned 18 degrees anticlockwise, already
                // worked out. The short line below uses the same slope, so a new angle means
                // recomputing both.
                g.Poly(false, true, g.V(-0.2820f, -0.3500f), g.V(0.0224f, -0.4489f), g.V(0.2820f, 0.3500f), g.V(-0.0224f, 0.4489f));
                g.Line(0.0513f, 0.3198f, 0.1464f, 0.2889f);
                g.Width(0.07f);
                g.Arc(0, 0, 0.46f, 300, 350);
                // Repeats the end angle of the arc above, so that the arrowhead sits on its end;
                // the two must change together.
                float e = 350f * (MathF.PI / 180f);
                float ex = 0.46f * MathF.Cos(e), ey = 0.46f * MathF.Sin(e);
                g.Poly(false, false, g.V(ex - 0.10f, ey - 0.08f), g.V(ex, ey), g.V(ex - 0.04f, ey + 0.11f));
                break;
            }
            case Kind.PhoneTilt:
            case Kind.PhoneTiltBack:
                DrawPhoneFlat(g, kind == Kind.PhoneTilt);
                break;
            case Kind.KeyUp:
            case Kind.KeyDown:
            {
                // The sign mirrors one drawing for both kinds: the arrow's tip at 0.21 * m is
                // above the centre for KeyUp and below it for KeyDown.
                float m = kind == Kind.KeyUp ? -1 : 1;
                g.Width(0.06f);
                Shapes.RoundRect(p, g.V(-0.36f, -0.36f), g.L(0.72f), g.L(0.72f), g.L(0.12f));
                p.Stroke();
                g.Width(0.09f);
                g.Line(0, -0.18f * m, 0, 0.20f * m);
                g.Poly(false, false, g.V(-0.15f, 0.06f * m), g.V(0, 0.21f * m), g.V(0.15f, 0.06f * m));
                break;
            }
            case Kind.StickUp:
            case Kind.StickDown:
            {
                float m = kind == Kind.StickUp ? -1 : 1;
                g.Width(0.05f);
                g.Arc(0, 0, 0.32f, 0, 360);
                // The knob is shifted the same way as the arrow, so it looks pushed off the centre
                // of its ring.
                g.Disc(0, 0.13f * m, 0.16f);
                g.Width(0.08f);
                float ty = 0.46f * m;
                g.Poly(false, false, g.V(-0.13f, ty - 0.12f * m), g.V(0, ty), g.V(0.13f, ty - 0.12f * m));
                break;
            }
            case Kind.Lock:
                g.Width(0.10f);
                p.BeginPath();
                // One path takes the shackle's bow and right leg. The left leg needs its own line
                // because the path begins at the bow's left end. Both legs run down to 0.02, under
                // the body that starts at -0.02.
                p.Arc(g.V(0, -0.12f), g.L(0.20f), 180, 360);
                p.LineTo(g.V(0.20f, 0.02f));
                p.Stroke();
                g.Line(-0.20f, -0.12f, -0.20f, 0.02f);
                g.Rect(-0.32f, 0.32f, -0.02f, 0.44f, true);
                break;
        }
    }

    // the phone lying flat in perspective, with the arrow of the tilt
    static void DrawPhoneFlat(G g, bool forward)
    {
        // The narrower edge reads as the one further away: the top when tilting forward, the
        // bottom when tilting back.
        float topHalf = forward ? 0.39f : 0.46f, bottomHalf = forward ? 0.46f : 0.39f;
        const float top = 0.10f, bottom = 0.50f;
        g.Width(0.05f);
        g.Poly(false, true, g.V(-topHalf, top), g.V(topHalf, top), g.V(bottomHalf, bottom), g.V(-bottomHalf, bottom));
        g.Width(0.025f);
        // Goes from one end of an edge to the other as f goes from 0 to 1: half 0.46 and f 0.90
        // give 0.368. Using the same f on both edges makes the inner frame follow the slanted
        // sides.
        float Along(float half, float f) => -half + 2 * half * f;
        g.Poly(false, true,
            g.V(Along(topHalf, 0.07f), top + 0.05f), g.V(Along(topHalf, 0.90f), top + 0.05f),
            g.V(Along(bottomHalf, 0.90f), bottom - 0.05f), g.V(Along(bottomHalf, 0.07f), bottom - 0.05f));
        // One position suits both tilts: at Y 0.30, midway down, the phone's half width is 0.425
        // either way, and the inner frame ends at 0.34.
        g.Disc(0.405f, 0.30f, 0.02f);
        g.Width(0.07f);
        if (forward)
        {
            g.Line(0, 0.06f, 0, -0.36f);
            g.Poly(true, true, g.V(0, -0.44f), g.V(-0.16f, -0.26f), g.V(0.16f, -0.26f));
        }
        else
        {
            // The backward arrow points down at the phone and stops at 0.06, just above its top
            // edge at 0.10.
            g.Line(0, -0.44f, 0, -0.02f);
            g.Poly(true, true, g.V(0, 0.06f), g.V(-0.16f, -0.12f), g.V(0.16f, -0.12f));
        }
        g.Width(0.035f);
        if (!forward) return;
        for (int i = -1; i <= 1; i += 2) g.Line(0.30f * i, 0.04f, 0.26f * i, -0.10f);
    }

    /// <summary>Adds the closed rectangle of corner o (top left) to the current path.</summary>
    static void Rect(Painter2D p, Vector2 o, float w, float h)
    {
        p.MoveTo(o);
        p.LineTo(new Vector2(o.X + w, o.Y));
        p.LineTo(new Vector2(o.X + w, o.Y + h));
        p.LineTo(new Vector2(o.X, o.Y + h));
        p.ClosePath();
    }
}

/// <summary>A pencil on the diagonal, its point at the lower left, filled in one colour.</summary>
public sealed class PencilIcon : VisualElement
{
    readonly Color color;

    public PencilIcon(float size, Color color)
    {
        this.color = color;
        Style.Width = size;
        Style.Height = size;
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float s = MathF.Min(r.Width, r.Height);
        if (!(s >= 4)) return;
        p.FillColor = color;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float k = 1f / MathF.Sqrt(2);
        // d is a unit vector towards the upper right, as Y points down. n is perpendicular to it
        // and half the pencil's thickness long, so adding and subtracting n gives the two long
        // sides.
        var d = new Vector2(k, -k);
        var n = 0.13f * s * new Vector2(k, k);
        var a = c - 0.475f * s * d;
        var b = c + 0.475f * s * d;
        // Along the 95 units from point to end in a box of 100, the shaft fills 24.7 to 76, the
        // end piece 82 to 95 and the point 0 to 19.7. The gaps between them stay unpainted.
        var p1 = a + 0.26f * (b - a);
        var p2 = a + 0.80f * (b - a);
        Shapes.Quad(p, p1 + n, p2 + n, p2 - n, p1 - n);
        p.Fill();
        var p3 = p2 + 0.06f * s * d;
        Shapes.Quad(p, p3 + n, b + n, b - n, p3 - n);
        p.Fill();
        var q = p1 - 0.05f * s * d;
        p.BeginPath();
        p.MoveTo(q + n);
        p.LineTo(a);
        p.LineTo(q - n);
        p.ClosePath();
        p.Fill();
    }
}

/// <summary>
/// Path builders shared by the icons. Each begins a new path, which drops what was being built, and
/// only outlines the shape: the caller must fill or stroke it next.
/// </summary>
static class Shapes
{
    /// <summary>Starts a new path holding the closed quadrilateral a, b, c, d.</summary>
    public static void Quad(Painter2D p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        p.BeginPath();
        p.MoveTo(a);
        p.LineTo(b);
        p.LineTo(c);
        p.LineTo(d);
        p.ClosePath();
    }

    /// <summary>Starts a new path holding a rectangle with corners rounded by r (a key cap).</summary>
    public static void RoundRect(Painter2D p, Vector2 o, float w, float h, float r)
    {
        // A radius above half the shorter side would make the straight edges run backwards: 12 in
        // a 20 by 10 box becomes 5, which rounds the short ends fully.
        r = MathF.Min(r, 0.5f * MathF.Min(w, h));
        p.BeginPath();
        p.MoveTo(new Vector2(o.X + r, o.Y));
        p.LineTo(new Vector2(o.X + w - r, o.Y));
        // The outline goes clockwise from the top left, and each arc begins where the line before
        // it ends, so no stray joins appear.
        p.Arc(new Vector2(o.X + w - r, o.Y + r), r, 270, 360);
        p.LineTo(new Vector2(o.X + w, o.Y + h - r));
        p.Arc(new Vector2(o.X + w - r, o.Y + h - r), r, 0, 90);
        p.LineTo(new Vector2(o.X + r, o.Y + h));
        p.Arc(new Vector2(o.X + r, o.Y + h - r), r, 90, 180);
        p.LineTo(new Vector2(o.X, o.Y + r));
        p.Arc(new Vector2(o.X + r, o.Y + r), r, 180, 270);
        p.ClosePath();
    }
}
