/*
 * Draws three self-contained interface elements: a ring for time left, a loading wheel and an icon
 * that demonstrates a steering gesture. The ring and the icon register a painter callback and draw
 * from their current fields; the ring repaints when its value moves enough, the icon on a 16 ms
 * timer. The wheel's own timer calls Tick, which advances the spin, poses wheel and shadow, spawns
 * clods and then moves them, in that order. The wheel carries its motion from tick to tick, while
 * the icon derives its whole pose from the clock.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>A thin ring whose coloured arc, from 12 o'clock clockwise, shows the share of time left.</summary>
public sealed class CountdownRing : VisualElement
{
    readonly Color color;
    readonly float thickness;
    float fraction = 1f;

    public CountdownRing(Color color, float thickness)
    {
        this.color = color;
        this.thickness = thickness;
        Style.Position = Position.Absolute;
        Style.SetInsets(0);
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
    }

    /// <summary>The share shown; moves under 0.002 are dropped, so feeding it every frame costs nothing.</summary>
    public float Fraction
    {
        get => fraction;
        set
        {
            // The comparison is with the last accepted value, so slow changes add up: from 0.5,
            // steps of 0.001 are dropped until the difference passes 0.002. The negated test also
            // drops NaN.
            if (!(MathF.Abs(value - fraction) > 0.002f)) return;
            fraction = value;
            MarkDirtyRepaint();
        }
    }

    internal void Draw(Painter2D p, Rect r)
    {
        // A stroke straddles its path, so half the thickness comes off the radius: a 100 by 100
        // box with thickness 8 gives 50 - 4 - 1 = 45.
        float radius = MathF.Min(r.Width, r.Height) * 0.5f - thickness * 0.5f - 1;
        if (!(radius > 1)) return;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        p.LineWidth = thickness;
        p.LineCap = LineCap.Round;
        p.StrokeColor = new Color(1, 1, 1, 0.18f);
        p.BeginPath();
        p.Arc(c, radius, 0, 360);
        p.Stroke();
        if (fraction <= 0.001f) return;
        p.StrokeColor = color;
        p.BeginPath();
        // Angles start at 3 o'clock and grow clockwise with y down, hence the -90: a fraction of
        // 0.25 runs from -90 to 0, the top right quarter. The faint full circle is stroked first
        // so that this arc lies over it.
        p.Arc(c, radius, -90, fraction * 360 - 90);
        p.Stroke();
    }
}

/// <summary>
/// The loading animation: a wheel that spins up, hops on its shadow and throws a roost of dirt clods
/// behind it. Only transforms of existing elements change; nothing is repainted through the painter.
/// </summary>
public sealed class LoadingWheel : VisualElement
{
    public const float MaxSpin = 620f, SpinUp = 0.8f;
    public const int MaxClods = 70;

    internal struct Clod
    {
        public VisualElement e;
        public Vector2 p, v;
        public float life, age, r;
    }

    internal static readonly Color[] Dirt =
    [
        new(0.62f, 0.42f, 0.22f, 1), new(0.72f, 0.50f, 0.27f, 1), new(0.50f, 0.34f, 0.18f, 1), new(0.80f, 0.58f, 0.32f, 1),
        new(0.66f, 0.44f, 0.22f, 1), new(0.45f, 0.30f, 0.16f, 1), new(0.98f, 0.50f, 0.08f, 0.75f),
    ];

    readonly VisualElement wheel, roost, shadow;
    readonly float size;
    float angle, spin, bounce, spawnAcc;
    double lastTime;
    readonly List<Clod> clods = new(MaxClods);
    readonly Rng random = new(7);

    public LoadingWheel(float size)
    {
        this.size = size;
        PickingMode = PickingMode.Ignore;
        Style.Width = 1.9f * size;
        Style.Height = 1.25f * size;
        Style.AlignItems = Align.Center;
        Style.JustifyContent = Justify.FlexEnd;

        roost = Ui.Fill(Ui.Box());
        roost.Style.Overflow = Overflow.Visible;
        Add(roost);

        shadow = Ui.Box();
        shadow.Style.Position = Position.Absolute;
        shadow.Style.Bottom = 0;
        // the layout does not centre an absolute child: place it under the wheel by hand
        shadow.Style.Width = 0.9f * size;
        shadow.Style.Left = (1.9f - 0.9f) * 0.5f * size;
        shadow.Style.Height = 0.11f * size;
        shadow.Style.BackgroundColor = new Color(0, 0, 0, 0.55f);
        Ui.Radius(shadow, size);
        Add(shadow);

        wheel = Ui.Box();
        wheel.Style.Width = size;
        wheel.Style.Height = size;
        wheel.Style.MarginBottom = 0.03f * size;
        if (Resources.Load<UiImage>(UiContent.WheelPath) is { } picture) wheel.Style.BackgroundImage = picture;
        else
        {
            wheel.Style.BackgroundColor = new Color(0.2f, 0.2f, 0.22f, 1);
            Ui.Radius(wheel, 0.5f * size);
        }
        Add(wheel);

        lastTime = Ui.RealNow();
        Schedule.Execute(Tick).Every(16);
    }

    internal float Angle => angle;
    internal float Spin => spin;
    internal IReadOnlyList<Clod> Clods => clods;
    internal VisualElement Wheel => wheel;
    internal VisualElement Shadow => shadow;

    internal void Tick()
    {
        double now = Ui.RealNow();
        // A stall advances the animation by 0.08 s at most; without the cap the clods would jump
        // far in one step.
        float dt = (float)Math.Min(now - lastTime, 0.08);
        lastTime = now;
        spin = MathF.Min(MaxSpin, spin + dt * (MaxSpin / SpinUp));
        float a = angle + spin * dt;
        // Wraps the angle to one turn, 365 becoming 5, so it does not lose float precision as it
        // grows; the clamp catches a rounding step over either end.
        angle = Math.Clamp(a - 360f * MathF.Floor(a / 360f), 0f, 360f);
        wheel.Style.Rotate = angle;

        bounce += 11f * dt;
        // The absolute sine makes one hop for each π of bounce, about 0.29 s. Scaling by the spin
        // keeps the hops low while the wheel gathers speed.
        float hf = spin / MaxSpin * MathF.Abs(MathF.Sin(bounce));
        float lift = 0.025f * size * hf;
        wheel.Style.Translate = new Vector2(0, -lift);
        shadow.Style.Opacity = 0.55f - 0.2f * lift / (0.025f * size);
        // At the top of a full hop the shadow narrows, and Left must follow to keep it centred:
        // for size 100, width 90 at left 50 becomes about 80 at left 55.
        float shadowWidth = size * (0.9f - 0.1f * lift / (0.025f * size + 0.001f));
        shadow.Style.Width = shadowWidth;
        shadow.Style.Left = (1.9f * size - shadowWidth) * 0.5f;

        float rate = spin / MaxSpin;
        // Fractional clods carry over between ticks. The rate grows with the square of the speed:
        // 35 a second at half speed, 140 at full, or 2.24 in a 16 ms tick.
        spawnAcc += dt * 140f * rate * rate;
        while (spawnAcc >= 1 && clods.Count < MaxClods)
        {
            // Paid before Spawn, which adds nothing while the element has no width; otherwise the
            // loop would not end then.
            spawnAcc -= 1;
            Spawn();
        }
        // While the list is full, unpaid clods pile up here; dropping them prevents a burst once
        // places free up.
        if (spawnAcc > 2) spawnAcc = 0;

        // Runs backwards so that RemoveAt does not shift an entry still to be visited. New clods
        // are already in the list and get their first Translate in the tick that made them, so
        // they do not show at the top left corner.
        for (int i = clods.Count - 1; i >= 0; i--)
        {
            var c = clods[i];
            c.v.Y += 4.5f * size * dt;
            c.p += c.v * dt;
            c.age += dt;
            float f = c.age / c.life;
            c.e.Style.Translate = c.p;
            c.e.Style.Opacity = 1 - f * f;
            c.e.Style.Rotate = 400f * c.age;
            if (f >= 1)
            {
                c.e.RemoveFromHierarchy();
                clods.RemoveAt(i);
            }
            else clods[i] = c;
        }
    }

    void Spawn()
    {
        float w = Layout.Width, h = Layout.Height;
        if (!(w * 0.5f > 0)) return;
        float r1 = random.Value, r2 = random.Value;
        int ci = random.Next(Dirt.Length);
        float r3 = random.Value, r4 = random.Value, r5 = random.Value, r6 = random.Value;
        float b = size * (0.01f + 0.022f * r1);
        var e = Ui.Box();
        e.Style.Position = Position.Absolute;
        e.Style.Left = 0;
        e.Style.Top = 0;
        e.Style.Width = 2 * b;
        e.Style.Height = 2 * b * (0.6f + 0.5f * r2);
        e.Style.BackgroundColor = Dirt[ci];
        Ui.Radius(e, b * (0.4f + 0.6f * r3));
        roost.Add(e);
        // For draws from 0 to 1 the angle is 125 to 160 degrees, where the cosine is negative and
        // the sine positive: with y down, a clod leaves to the left and upwards, and Tick's
        // gravity bends it back down.
        float theta = (125f + 35f * r4) * (MathF.PI / 180f);
        float speed = size * (1.5f + 2.2f * r5);
        clods.Add(new Clod
        {
            e = e,
            p = new Vector2(w * 0.5f - 0.3f * size - b, h - 0.06f * size - 0.12f * size),
            v = new Vector2(MathF.Cos(theta) * speed, -MathF.Sin(theta) * speed),
            life = 0.5f + 0.5f * r6,
            age = 0,
            r = b,
        });
    }
}

/// <summary>
/// A phone in landscape rocking in perspective, to show which way to tilt. Every icon reads one shared
/// unscaled clock, so all of them rock in step.
/// </summary>
public sealed class TiltIcon : VisualElement
{
    /// <summary>-1 or 1: which way the phone tips.</summary>
    public int Direction { get; set; } = -1;
    /// <summary>Seconds per rocking cycle; under 0.3 counts as 0.3.</summary>
    public float Period { get; set; } = 2.2f;
    /// <summary>Whose gesture it shows: the phone tips, a key cap is pressed, or a pad's stick is pushed.</summary>
    public Tarnhollow.Engine.Input.InputDeviceKind Device { get; set; } = Tarnhollow.Engine.Input.InputDeviceKind.Touch;

    public TiltIcon(float width, float height)
    {
        Style.Width = width;
        Style.Height = height;
        Style.FlexShrink = 0;
        PickingMode = PickingMode.Ignore;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        Schedule.Execute(MarkDirtyRepaint).Every(16);
    }

    public static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    /// <summary>How far the phone is tipped at a phase of its cycle, 0 flat to 1 fully.</summary>
    internal static float TiltAt(float ph) => Smooth(ph / 0.3f) * (1 - Smooth((ph - 0.62f) * 4));

    internal float Phase()
    {
        // Doubles keep the fraction fine on a clock that has run for long; only the result is
        // narrowed. With a period of 2.2, time 5.5 is 2.5 cycles, so phase 0.5. Icons agree in
        // phase only if their periods match.
        double t = Ui.UnscaledNow();
        double period = Math.Max(Period, 0.3f);
        return Math.Clamp((float)(t / period - Math.Floor(t / period)), 0f, 1f);
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        if (!(w >= 20) || !(h >= 20)) return;
        // Over a cycle the tilt rises until phase 0.3, holds until 0.62, falls until 0.87 and then
        // rests flat; phases 0.15 and 0.745 both give 0.5.
        float k = TiltAt(Phase());
        if (Device != Tarnhollow.Engine.Input.InputDeviceKind.Touch)
        {
            DrawControl(p, r, k);
            return;
        }
        // Sized to the tighter side, with the centre moved down to leave room for the arrows
        // above: in 200 by 100, l is 125, ws 65 and cy 57.8.
        float l = MathF.Min(0.8f * w, 1.25f * h), ws = 0.52f * l;
        float cx = x + 0.5f * w, cy = y + 0.5f * h + 0.12f * ws;
        float m = -Direction;
        // Perspective is faked by lengthening one long edge and shortening the other. With
        // Direction -1, m is 1, so at full tilt the upper edge grows to 1.17 of its length and the
        // lower shrinks to 0.83, as if the top came nearer.
        float o = 0.17f * k * m;
        float ht = 0.5f * ws * (1 - 0.42f * k);
        p.LineJoin = LineJoin.Round;
        p.LineCap = LineCap.Round;

        p.StrokeColor = new Color(1, 1, 1, 0.28f);
        p.LineWidth = 2;
        Shapes.Quad(p, new(cx - l / 2, cy - ws / 2), new(cx + l / 2, cy - ws / 2), new(cx + l / 2, cy + ws / 2), new(cx - l / 2, cy + ws / 2));
        p.Stroke();

        var c = new Vector2(cx, cy);
        Vector2 a = new(cx - l / 2 * (1 + o), cy - ht), b = new(cx + l / 2 * (1 + o), cy - ht);
        Vector2 d = new(cx + l / 2 * (1 - o), cy + ht), e = new(cx - l / 2 * (1 - o), cy + ht);
        p.FillColor = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        Shapes.Quad(p, a, b, d, e);
        p.Fill();
        p.StrokeColor = Color.White;
        p.LineWidth = MathF.Max(0.035f * l, 3);
        p.Stroke();

        p.FillColor = new Color(1, 1, 1, 0.16f);
        Shapes.Quad(p, c + 0.78f * (a - c), c + 0.78f * (b - c), c + 0.78f * (d - c), c + 0.78f * (e - c));
        p.Fill();

        p.LineWidth = MathF.Max(0.04f * l, 3);
        float y0 = cy - ws / 2 - 0.26f * ws;
        for (int i = 0; i < 2; i++)
        {
            // With m 1 the arms lie above the tip, so the chevrons point down and the second,
            // brighter one is the lower; with m -1 all of it is mirrored.
            float ay = y0 + m * (0.17f * i * ws - 0.08f * ws);
            float armY = ay - 0.14f * ws * m;
            float alpha = (0.35f + 0.65f * k) * (i == 0 ? 0.55f : 1f);
            p.StrokeColor = new Color(Ui.Accent.R, Ui.Accent.G, Ui.Accent.B, alpha);
            p.BeginPath();
            p.MoveTo(new(cx + 0.2f * ws, armY));
            p.LineTo(new(cx, ay));
            p.LineTo(new(cx - 0.2f * ws, armY));
            p.Stroke();
        }
    }

    // a key cap with the arrow of the lean, pressed in time; or a pad's stick pushed that way
    void DrawControl(Painter2D p, Rect r, float k)
    {
        float side = 0.8f * MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + 0.5f * r.Width, r.Y + 0.5f * r.Height);
        float m = -Direction;
        p.LineJoin = LineJoin.Round;
        p.LineCap = LineCap.Round;
        var accent = new Color(Ui.Accent.R, Ui.Accent.G, Ui.Accent.B, 0.45f + 0.55f * k);
        Vector2 tip, tail;
        if (Device == Tarnhollow.Engine.Input.InputDeviceKind.Keyboard)
        {
            float half = 0.42f * side, sink = 0.06f * side * k;
            var o = c + new Vector2(0, sink);
            p.FillColor = new Color(0.1f, 0.1f, 0.12f, 0.9f);
            Shapes.RoundRect(p, o - new Vector2(half, half), 2 * half, 2 * half, 0.28f * half);
            p.Fill();
            p.StrokeColor = new Color(1, 1, 1, 0.55f + 0.45f * k);
            p.LineWidth = MathF.Max(0.04f * side, 3);
            p.Stroke();
            tip = o + new Vector2(0, 0.24f * side * m);
            tail = o - new Vector2(0, 0.24f * side * m);
        }
        else
        {
            // Any device that is neither Touch nor Keyboard is drawn as a stick.
            float ring = 0.42f * side, knob = 0.22f * side;
            p.StrokeColor = new Color(1, 1, 1, 0.35f);
            p.LineWidth = MathF.Max(0.03f * side, 2);
            p.BeginPath();
            p.Arc(c, ring, 0, 360);
            p.ClosePath();
            p.Stroke();
            var at = c + new Vector2(0, 0.2f * side * m * k);
            p.FillColor = new Color(0.1f, 0.1f, 0.12f, 0.95f);
            p.BeginPath();
            p.Arc(at, knob, 0, 360);
            p.ClosePath();
            p.Fill();
            p.StrokeColor = Color.White;
            p.LineWidth = MathF.Max(0.04f * side, 3);
            p.Stroke();
            tip = c + new Vector2(0, (ring + 0.1f * side) * m);
            tail = c + new Vector2(0, (ring - 0.02f * side) * m);
            // Lengthens the arrow outwards: with side 80 the tail is 32 from the centre and the
            // tip goes from 41.6 to 47.4, still inside the 50 available when the shorter side is
            // 100.
            tip = tail + (tip - tail) * 1.6f;
        }
        p.StrokeColor = accent;
        p.LineWidth = MathF.Max(0.06f * side, 3);
        p.BeginPath();
        p.MoveTo(tail);
        p.LineTo(tip);
        p.Stroke();
        var back = new Vector2(0, -0.12f * side * m);
        p.BeginPath();
        p.MoveTo(tip + back + new Vector2(-0.12f * side, 0));
        p.LineTo(tip);
        p.LineTo(tip + back + new Vector2(0.12f * side, 0));
        p.Stroke();
    }
}
