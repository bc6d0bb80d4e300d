/*
 * Paints one frame of a camera flight along a mountain's profile, chosen by Clock / Seconds. The
 * constructor derives all that stays fixed from the definition: the outline, the tree positions,
 * the palette and the ground colours. Draw then works out scale and camera centre for the current
 * time, maps mountain units to pixels, and paints from back to front: sky, ridges, ground, trees,
 * track, bike, flag. Variation comes from the seed through hashes or a seeded generator, so
 * repeated paints agree. Setting Clock only stores the value; it does not request a repaint.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;

namespace Tarnhollow.UI;

/// <summary>
/// The house film's picture: the camera flies up a mountain's own profile from the run-up to the
/// summit flag, low and close at first, pulling back to the whole climb at the end, over ridges that
/// drift slower the further away they are. Ground, firs and the ridden line are the mountain's own:
/// its sections, its surface colour, its seed.
/// </summary>
public sealed class HouseFilmView : VisualElement
{
    readonly MountainDefinition def;
    /// <summary>
    /// In mountain units with Y up: [0] lies at X = -40, [1] ends the run-up, one point follows per
    /// section, [^2] is the far end of the plateau and [^1] a drop beyond it. Along and Draw index
    /// the list by these roles, so a change to BuildOutline's order must be carried into them.
    /// </summary>
    readonly List<Vector2> outline = new();
    readonly float[] firs;
    readonly Color soil, grass;
    readonly int palette;

    /// <summary>Seconds into the film and its length.</summary>
    public float Clock { get; set; }
    /// <summary>
    /// Held to at least 0.1 by the constructor, so that Draw can divide by it.
    /// </summary>
    public float Seconds { get; }

    public static readonly (Color Top, Color Bottom, Color Far, Color Near)[] Palettes =
    {
        (new Color(0.36f, 0.55f, 0.82f), new Color(0.86f, 0.80f, 0.66f), new Color(0.55f, 0.62f, 0.74f), new Color(0.35f, 0.42f, 0.48f)),
        (new Color(0.20f, 0.42f, 0.78f), new Color(0.70f, 0.82f, 0.92f), new Color(0.50f, 0.62f, 0.76f), new Color(0.30f, 0.40f, 0.46f)),
        (new Color(0.19f, 0.18f, 0.36f), new Color(0.96f, 0.58f, 0.34f), new Color(0.42f, 0.32f, 0.44f), new Color(0.24f, 0.20f, 0.28f)),
    };

    public HouseFilmView(MountainDefinition def, float seconds)
    {
        this.def = def;
        Seconds = MathF.Max(seconds, 0.1f);
        Ui.Fill(this);
        PickingMode = PickingMode.Ignore;
        // The cast to uint keeps the index in range for negative seeds: -1 becomes 4294967295,
        // which modulo 3 is 0.
        palette = (int)((uint)def.seed % (uint)Palettes.Length);
        Ui.Gradient(this, Palettes[palette].Top, Palettes[palette].Bottom);
        var surface = MountainDefinition.ParseSurface(def.baseSurface, SurfaceType.HardDirt);
        soil = SurfaceProps.Of(surface).Color with { A = 1f };
        grass = Color.Lerp(soil, new Color(0.22f, 0.36f, 0.16f), 0.55f);
        BuildOutline();
        var rng = new Random(def.seed);
        firs = new float[44];
        for (int i = 0; i < firs.Length; i++) firs[i] = (float)rng.NextDouble();
        // Sorted so that trees are painted from left to right, a later one over its left
        // neighbour.
        Array.Sort(firs);
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    internal IReadOnlyList<Vector2> Outline => outline;

    void BuildOutline()
    {
        outline.Add(new Vector2(-40, 0));
        var at = new Vector2(MathF.Max(def.runup, 5), 0);
        outline.Add(at);
        foreach (var s in def.sections)
        {
            float a = s.angle * (MathF.PI / 180f);
            // Each section starts where the last one ended: length 10 at 30 degrees adds about
            // (8.66, 5).
            at += s.length * new Vector2(MathF.Cos(a), MathF.Sin(a));
            outline.Add(at);
        }
        outline.Add(new Vector2(at.X + MathF.Max(def.plateau, 10), at.Y));
        outline.Add(new Vector2(at.X + MathF.Max(def.plateau, 10) + 60, at.Y - 25));
    }

    /// <summary>The point of the line a share of the way along it (by horizontal distance).</summary>
    Vector2 Along(float share)
    {
        // Share 0 is the end of the run-up and share 1 the far end of the plateau; the lead-in and
        // the final drop are never reached.
        float x = outline[1].X + Math.Clamp(share, 0f, 1f) * (outline[^2].X - outline[1].X);
        return new Vector2(x, HeightAt(x));
    }

    float HeightAt(float x)
    {
        // Finds the first point at or beyond x and interpolates from the one before, so it relies
        // on X not decreasing along the outline. Between (5, 0) and (15, 4), x = 10 gives 2.
        // Beyond the last point its height is returned.
        for (int i = 1; i < outline.Count; i++)
            if (x <= outline[i].X)
            {
                var a = outline[i - 1];
                var b = outline[i];
                float t = b.X > a.X ? (x - a.X) / (b.X - a.X) : 0f;
                return a.Y + (b.Y - a.Y) * t;
            }
        return outline[^1].Y;
    }

    /// <summary>
    /// Smoothstep for t in 0 to 1, flat at both ends: 0.25 gives about 0.16 and 0.5 gives 0.5.
    /// </summary>
    static float Ease(float t) => t * t * (3f - 2f * t);

    internal void Draw(Painter2D p, Rect r)
    {
        if (!(r.Width > 10) || !(r.Height > 10) || outline.Count < 3) return;
        float t = Math.Clamp(Clock / Seconds, 0f, 1f);
        float e = Ease(t);
        float top = outline[^2].Y, length = outline[^2].X - outline[0].X;
        // the whole climb fits at the end; the start is three times closer
        float whole = MathF.Min(r.Width * 0.8f / MathF.Max(length, 1f), r.Height * 0.6f / MathF.Max(top, 5f));
        float scale = whole * (3f - 2f * e);
        // The camera looks ahead of the bike and reaches the plateau's end at t of about 0.93,
        // while the bike arrives at t = 1.
        var focus = Along(MathF.Min(1f, t * 1.08f));
        // Squaring e delays the move to the middle of the mountain: halfway through the film the
        // blend is only 0.25.
        var centre = Vector2.Lerp(focus, new Vector2((outline[0].X + outline[^2].X) * 0.5f, top * 0.5f), e * e);
        var anchor = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.58f);
        // Subtracting Y turns the mountain's upward axis into the screen's downward one; centre
        // lands on the anchor.
        Vector2 Map(Vector2 m) => new(anchor.X + (m.X - centre.X) * scale, anchor.Y - (m.Y - centre.Y) * scale);
        float floor = r.Y + r.Height;

        var pal = Palettes[palette];
        // The shift factors 0.03, 0.08 and 0.2 grow from sky to near ridge, which makes the nearer
        // layers slide faster.
        Sky(p, r, pal.Bottom, centre.X * scale * 0.03f);
        Ridge(p, r, pal.Far, 0.30f, 0.12f, centre.X * scale * 0.08f, 7);
        Ridge(p, r, pal.Near, 0.42f, 0.16f, centre.X * scale * 0.2f, 13);

        // the mountain's body, then its grassy skin along the line
        MountainProfile.FillUnder(p, outline, Map, floor, (soil * 0.55f) with { A = 1f });

        // firs on the slope beside the track, their feet under its edge
        for (int i = 0; i < firs.Length; i++)
        {
            float f = firs[i];
            var at = Along(f);
            // Depth and size come from fractions of f itself, so a tree looks the same in each
            // frame: f = 0.5 sinks it 1.0 below the line and makes it 4.5 units tall.
            at.Y -= 0.4f + 1.2f * (f * 7f % 1f);
            p.FillColor = i % 3 == 0 ? new Color(0.13f, 0.25f, 0.15f) : new Color(0.09f, 0.18f, 0.12f);
            Fir(p, Map(at), MathF.Max(6f, (3f + 3f * (f * 13f % 1f)) * scale));
        }
        // Stroked after the trees to cover their feet, and wider than the soil line painted next,
        // so that grass shows on both sides of the track.
        p.StrokeColor = grass;
        p.LineWidth = MathF.Max(3f, 1.2f * scale);
        p.LineJoin = LineJoin.Round;
        Line(p, Map, outline.Count - 1);

        // the ridden line as far as the camera has come, the bike's light on its tip
        p.StrokeColor = soil;
        p.LineWidth = MathF.Max(2f, 0.6f * scale);
        Line(p, Map, outline.Count - 2);
        var tip = Along(t);
        p.StrokeColor = Ui.Accent;
        p.LineWidth = MathF.Max(3f, 0.35f * scale);
        p.BeginPath();
        p.MoveTo(Map(outline[1]));
        // Passes through each bend already behind the tip, so the line follows the ground instead
        // of cutting straight across to the tip.
        for (int i = 2; i < outline.Count - 1 && outline[i].X < tip.X; i++) p.LineTo(Map(outline[i]));
        p.LineTo(Map(tip));
        p.Stroke();
        // The heading is taken from a point 1% further on. At t = 1 both points coincide, and
        // Bike's floor on ahead.X then yields a level bike.
        Bike(p, Map(tip), Along(MathF.Min(1f, t + 0.01f)) - tip, MathF.Max(14f, 1.6f * scale));

        Flag(p, Map(outline[^2]) + new Vector2(-MathF.Max(6f, 2f * scale), 0), MathF.Max(30f, 4f * scale));
    }

    /// <summary>The sun low over the horizon and a few clouds drifting past.</summary>
    void Sky(Painter2D p, Rect r, Color glow, float shift)
    {
        var sun = new Vector2(r.X + r.Width * (0.72f - 0.1f * palette), r.Y + r.Height * (0.2f + 0.08f * palette));
        p.FillColor = (glow * 1.15f) with { A = 0.35f };
        p.BeginPath();
        p.Arc(sun, r.Height * 0.075f, 0, 360);
        p.Fill();
        p.FillColor = new Color(1f, 0.97f, 0.88f, 0.95f);
        p.BeginPath();
        p.Arc(sun, r.Height * 0.045f, 0, 360);
        p.Fill();
        p.FillColor = new Color(1f, 1f, 1f, palette == 2 ? 0.25f : 0.55f);
        for (int i = 0; i < 4; i++)
        {
            // A hash of seed and index gives each cloud a fixed start; overflow in the
            // multiplication simply wraps.
            uint h = (uint)(def.seed * 7919 + i * 104729);
            float x = r.X + ((h % 1000) / 1000f * 1.4f - 0.2f) * r.Width - shift * (0.5f + 0.2f * i);
            // Wraps x into a band from -0.2 to 1.2 widths, so a cloud jumps back while out of
            // view. C#'s remainder keeps the sign, hence the added band: with width 1000, -300
            // becomes 1100, then 900.
            x = r.X + ((x - r.X) % (r.Width * 1.4f) + r.Width * 1.4f) % (r.Width * 1.4f) - r.Width * 0.2f;
            float y = r.Y + r.Height * (0.08f + 0.05f * i), w = r.Width * (0.06f + 0.02f * (i % 2));
            // one path for the three puffs: overlaps fill once
            p.BeginPath();
            for (int k = 0; k < 3; k++)
            {
                var c = new Vector2(x + (k - 1) * w * 0.55f, y - (k == 1 ? w * 0.18f : 0));
                float rad = w * (k == 1 ? 0.42f : 0.3f);
                // Moving to the arc's own start keeps a line from being drawn from the previous
                // puff.
                p.MoveTo(c + new Vector2(rad, 0));
                p.Arc(c, rad, 0, 360);
                p.ClosePath();
            }
            p.Fill();
        }
    }

    /// <summary>A small dirt bike and rider on the line, nose along the way up.</summary>
    static void Bike(Painter2D p, Vector2 at, Vector2 ahead, float size)
    {
        float ang = MathF.Atan2(ahead.Y, MathF.Max(ahead.X, 1e-3f));
        // ahead is in mountain units with Y up, so the sine is negated for the screen. On level
        // ground fwd is (1, 0) and up is (0, -1).
        var fwd = new Vector2(MathF.Cos(ang), -MathF.Sin(ang));
        var up = new Vector2(fwd.Y, -fwd.X);
        float wheel = size * 0.26f;
        // The hubs sit one wheel radius above the line, so the tyres touch it at any slope.
        var rear = at - fwd * size * 0.42f + up * wheel;
        var front = at + fwd * size * 0.42f + up * wheel;
        p.StrokeColor = new Color(0.08f, 0.08f, 0.09f);
        p.LineWidth = MathF.Max(2f, size * 0.09f);
        foreach (var w in new[] { rear, front })
        {
            p.BeginPath();
            p.Arc(w, wheel, 0, 360);
            p.Stroke();
        }
        p.StrokeColor = Ui.Accent;
        p.LineWidth = MathF.Max(2.5f, size * 0.12f);
        p.LineCap = LineCap.Round;
        var seat = at - fwd * size * 0.1f + up * size * 0.55f;
        p.BeginPath();
        p.MoveTo(rear);
        p.LineTo(seat);
        p.LineTo(front);
        p.Stroke();
        // the rider, weight forward
        p.StrokeColor = Color.White;
        var hip = seat + up * size * 0.05f;
        var head = hip + up * size * 0.5f + fwd * size * 0.18f;
        p.BeginPath();
        p.MoveTo(hip);
        p.LineTo(head);
        p.LineTo(front + up * size * 0.45f);
        p.Stroke();
        p.FillColor = Color.White;
        p.BeginPath();
        p.Arc(head + up * size * 0.08f, size * 0.11f, 0, 360);
        p.Fill();
        // The painter keeps its cap between calls; without this the flag pole drawn next would get
        // round ends.
        p.LineCap = LineCap.Butt;
    }

    void Line(Painter2D p, Func<Vector2, Vector2> map, int last)
    {
        p.BeginPath();
        p.MoveTo(map(outline[0]));
        for (int i = 1; i <= last; i++) p.LineTo(map(outline[i]));
        p.Stroke();
    }

    /// <summary>A jagged band of far hills, the same each frame, drifting by shift.</summary>
    void Ridge(Painter2D p, Rect r, Color color, float height, float rough, float shift, int salt)
    {
        p.FillColor = color;
        p.BeginPath();
        float baseY = r.Y + r.Height * (1f - height);
        p.MoveTo(new Vector2(r.X, r.Y + r.Height));
        const int n = 24;
        // 24 points at a width of 1/22 leave one spare step, so the band still covers the right
        // edge when it has slid left by almost a step.
        float step = r.Width / (n - 2);
        float offset = shift % step;
        int first = (int)MathF.Floor(shift / step);
        for (int i = 0; i < n; i++)
        {
            // Heights belong to k, not to the screen slot, so peaks keep their shape as they
            // slide. With step 50 and shift 120, slot 0 shows peak 2 at 20 pixels left of the
            // edge.
            int k = first + i;
            uint h = (uint)(k * 2654435761u) ^ (uint)(def.seed * 40503 + salt);
            float jag = ((h >> 8) & 1023) / 1023f;
            p.LineTo(new Vector2(r.X - offset + i * step, baseY - jag * rough * r.Height));
        }
        p.LineTo(new Vector2(r.X + r.Width, r.Y + r.Height));
        p.ClosePath();
        p.Fill();
    }

    static void Fir(Painter2D p, Vector2 foot, float h)
    {
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers overlap, since each is 0.5 h tall but starts only 0.28 h above the last; the
            // top ends at 1.06 h. The fill colour is the one the caller has set.
            float y = foot.Y - tier * h * 0.28f, w = h * (0.42f - tier * 0.1f);
            p.BeginPath();
            p.MoveTo(new Vector2(foot.X - w, y));
            p.LineTo(new Vector2(foot.X + w, y));
            p.LineTo(new Vector2(foot.X, y - h * 0.5f));
            p.ClosePath();
            p.Fill();
        }
    }

    static void Flag(Painter2D p, Vector2 foot, float h)
    {
        p.StrokeColor = Color.White;
        p.LineWidth = MathF.Max(2f, h * 0.05f);
        p.BeginPath();
        p.MoveTo(foot);
        p.LineTo(foot - new Vector2(0, h));
        p.Stroke();
        // The cloth is four cells by three, hung from the pole's top: a height of 100 gives 14
        // pixel cells and a cloth of 56 by 42.
        float cell = h * 0.14f;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
            {
                p.FillColor = (x + y) % 2 == 0 ? Color.White : new Color(0.08f, 0.08f, 0.09f);
                var o = foot + new Vector2(x * cell, -h + y * cell);
                p.BeginPath();
                p.MoveTo(o);
                p.LineTo(o + new Vector2(cell, 0));
                p.LineTo(o + new Vector2(cell, cell));
                p.LineTo(o + new Vector2(0, cell));
                p.ClosePath();
                p.Fill();
            }
    }
}
