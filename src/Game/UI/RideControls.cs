using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>
/// What every ride control and gauge shares: a counted repaint (the screens feed them every frame, so
/// tests check that a still value repaints nothing) and the tour's highlight rule.
/// </summary>
public abstract class RideWidget : VisualElement
{
    /// <summary>How many repaints were asked for.</summary>
    internal int Repaints;

    protected RideWidget(string name) : base(name) { }

    protected void Repaint()
    {
        Repaints++;
        MarkDirtyRepaint();
    }

    /// <summary>
    /// Stores a clamped highlight level unless it moved under 0.01; a fall to 0 always lands unless
    /// <paramref name="keepFallToZero"/> is false. True when stored.
    /// </summary>
    internal static bool TakeFlash(ref float flash, float value, bool keepFallToZero = true)
    {
        float v = MathX.Clamp01(value);
        if (MathF.Abs(v - flash) < 0.01f && (!keepFallToZero || v > 0 || flash <= 0)) return false;
        flash = v;
        return true;
    }

    /// <summary>Fills a full circle.</summary>
    internal static void Circle(Painter2D p, Vector2 c, float r)
    {
        p.BeginPath();
        p.Arc(c, r, 0, 360);
        p.ClosePath();
        p.Fill();
    }

    /// <summary>A closed polygon through the given points, filled.</summary>
    internal static void FillPath(Painter2D p, ReadOnlySpan<Vector2> points)
    {
        p.BeginPath();
        p.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i]);
        p.ClosePath();
        p.Fill();
    }

    /// <summary>An open line through the given points, stroked.</summary>
    internal static void StrokePath(Painter2D p, ReadOnlySpan<Vector2> points)
    {
        p.BeginPath();
        p.MoveTo(points[0]);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i]);
        p.Stroke();
    }

    internal static void Segment(Painter2D p, Vector2 a, Vector2 b)
    {
        p.BeginPath();
        p.MoveTo(a);
        p.LineTo(b);
        p.Stroke();
    }

    /// <summary>Closed rounded-rectangle path with tangent-arc corners, clockwise on screen; radius unclamped.</summary>
    internal static void RoundRect(Painter2D p, Rect r, float rad)
    {
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        p.BeginPath();
        p.MoveTo(new Vector2(x + rad, y));
        p.LineTo(new Vector2(x + w - rad, y));
        p.ArcTo(new Vector2(x + w, y), new Vector2(x + w, y + rad), rad);
        p.LineTo(new Vector2(x + w, y + h - rad));
        p.ArcTo(new Vector2(x + w, y + h), new Vector2(x + w - rad, y + h), rad);
        p.LineTo(new Vector2(x + rad, y + h));
        p.ArcTo(new Vector2(x, y + h), new Vector2(x, y + h - rad), rad);
        p.LineTo(new Vector2(x, y + rad));
        p.ArcTo(new Vector2(x, y), new Vector2(x + rad, y), rad);
        p.ClosePath();
    }

    /// <summary>Closed path of a box running from a to b, reaching h to either side, its corners rounded by min(r, h).</summary>
    internal static void Capsule(Painter2D p, Vector2 a, Vector2 b, float h, float r)
    {
        var d = Vector2.Normalize(b - a);
        var n = new Vector2(-d.Y, d.X);
        float rho = MathF.Min(r, h);
        Vector2 am = a - h * n, ap = a + h * n, bm = b - h * n, bp = b + h * n;
        p.BeginPath();
        p.MoveTo(am + rho * d);
        p.LineTo(bm - rho * d);
        p.ArcTo(bm, bm + rho * n, rho);
        p.LineTo(bp - rho * n);
        p.ArcTo(bp, bp - rho * d, rho);
        p.LineTo(ap + rho * d);
        p.ArcTo(ap, ap - rho * n, rho);
        p.LineTo(am + rho * n);
        p.ArcTo(am, am + rho * d, rho);
        p.ClosePath();
    }
}

/// <summary>
/// One finger holding a touch control: the first pointer that presses it is captured, every other pointer
/// passes on to the parents, and any cancel (or a detach) lets go.
/// </summary>
internal sealed class PointerHold
{
    readonly VisualElement owner;

    public int Pointer { get; private set; } = -1;
    public bool Holding => Pointer >= 0;

    public PointerHold(VisualElement owner)
    {
        this.owner = owner;
        owner.RegisterCallback<PointerDownEvent>(OnDown);
        owner.RegisterCallback<PointerUpEvent>(OnUp);
        owner.RegisterCallback<PointerCancelEvent>(_ => Release());
        owner.RegisterCallback<DetachFromPanelEvent>(_ => Release());
    }

    void OnDown(PointerDownEvent e)
    {
        if (Pointer >= 0) return;
        Pointer = e.PointerId;
        owner.CapturePointer(Pointer);
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        if (e.PointerId != Pointer) return;
        Release();
        e.StopPropagation();
    }

    public void Release()
    {
        if (Pointer >= 0 && owner.Panel != null && owner.HasPointerCapture(Pointer)) owner.ReleasePointer(Pointer);
        Pointer = -1;
    }
}

/// <summary>One steel part's frame: its pivot, its turn and its tour tint, in units of width ÷ 100.</summary>
internal readonly struct SteelFrame
{
    public readonly Vector2 Pivot;
    public readonly float U, Flash;
    readonly float cos, sin;

    public SteelFrame(Vector2 pivot, float u, float thetaDeg, float flash)
    {
        Pivot = pivot; U = u; Flash = flash;
        float t = thetaDeg * MathF.PI / 180f;
        cos = MathF.Cos(t); sin = MathF.Sin(t);
    }

    /// <summary>A local point (x right, y down, in units s) turned about the pivot; positive turns are clockwise on screen.</summary>
    public Vector2 At(float x, float y, float s, Vector2 offset) =>
        Pivot + new Vector2(x * s * cos - y * s * sin, x * s * sin + y * s * cos) + offset;

    public Vector2 At(float x, float y) => At(x, y, U, Vector2.Zero);

    /// <summary>The colour blended toward the tour's glow by 0.6 × flash, alpha kept.</summary>
    public Color Lit(Color c)
    {
        float t = MathX.Clamp01(Flash * 0.6f);
        var g = ControlsTour.FlashGlow;
        return new Color(c.R + (g.R - c.R) * t, c.G + (g.G - c.G) * t, c.B + (g.B - c.B) * t, c.A);
    }
}

/// <summary>A painted steel foot control: the pedal or the gear lever.</summary>
public abstract class SteelControl : RideWidget
{
    public static readonly Color Steel = new(0.62f, 0.63f, 0.65f, 1);
    public static readonly Color SteelDark = new(0.30f, 0.31f, 0.33f, 1);
    public static readonly Color SteelLight = new(0.85f, 0.86f, 0.88f, 1);
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);

    protected float flash;

    protected SteelControl(string name) : base(name) { }

    public float Flash
    {
        get => flash;
        set { if (TakeFlash(ref flash, value)) Repaint(); }
    }

    /// <summary>The part itself in units s, shifted on screen by offset, in the given colours.</summary>
    internal abstract void DrawArm(Painter2D p, in SteelFrame f, float s, Vector2 offset, Color body, Color edge, Color highlight, Color rubber);

    /// <summary>The shadow pass 2.5u below, then the part in its lit colours.</summary>
    internal void DrawSteel(Painter2D p, in SteelFrame f, Color rubber)
    {
        DrawArm(p, f, f.U, new Vector2(0, 2.5f * f.U), Shadow, Shadow, Shadow, Shadow);
        DrawArm(p, f, f.U, Vector2.Zero, f.Lit(Steel), f.Lit(SteelDark), f.Lit(SteelLight), f.Lit(rubber));
    }

    /// <summary>The local points turned into the scratch span.</summary>
    internal static ReadOnlySpan<Vector2> Turned(in SteelFrame f, Vector2[] local, float s, Vector2 offset, Span<Vector2> into)
    {
        for (int i = 0; i < local.Length; i++) into[i] = f.At(local[i].X, local[i].Y, s, offset);
        return into[..local.Length];
    }

    /// <summary>The boss the part turns on: dark rim, steel disc, a highlight up left, the bolt.</summary>
    internal static void DrawBoss(Painter2D p, Vector2 c, float u, float rim, float disc, float light, float lightOff, float bolt)
    {
        p.FillColor = SteelDark; Circle(p, c, rim * u);
        p.FillColor = Steel; Circle(p, c, disc * u);
        p.FillColor = SteelLight; Circle(p, c + new Vector2(-lightOff * u, -lightOff * u), light * u);
        p.FillColor = SteelDark; Circle(p, c, bolt * u);
    }

    /// <summary>Three accent rings around two turned points, alpha flash × step × k.</summary>
    internal static void DrawHalo(Painter2D p, in SteelFrame f, float step, Vector2 a, float aBase, float aGrow, Vector2 b, float bBase, float bGrow)
    {
        for (int k = 1; k <= 3; k++)
        {
            p.FillColor = Ui.Accent.WithAlpha(f.Flash * step * k);
            Circle(p, f.At(a.X, a.Y), (aBase + aGrow * (4 - k)) * f.U);
            Circle(p, f.At(b.X, b.Y), (bBase + bGrow * (4 - k)) * f.U);
        }
    }
}

/// <summary>
/// The touch rear brake: a steel foot pedal held with one finger (or the mouse). It also shows the brake the
/// bike really gets, fed into <see cref="Applied"/>: the arm swings and a red glow grows under the pad.
/// </summary>
public sealed class BrakePedal : SteelControl
{
    public static readonly Color RedGlow = new(0.95f, 0.20f, 0.15f, 0.55f);
    /// <summary>The pad's rubber: red, so the pedal never reads as the gear lever beside it.</summary>
    public static readonly Color PadRubber = new(0.62f, 0.14f, 0.12f, 1);

    readonly PointerHold hold;

    /// <summary>1 while the captured finger is down, else 0.</summary>
    public float Held => hold.Holding ? 1f : 0f;
    /// <summary>The rear brake the bike is given, 0..1; the next tick picks it up.</summary>
    public float Applied { get; set; }
    public float fullTravel = 16f;
    float position;

    /// <summary>Painted travel 0..1.</summary>
    internal float Position { get => position; set => position = value; }

    public BrakePedal() : base("brake-pedal")
    {
        PickingMode = PickingMode.Position;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        hold = new PointerHold(this);
        Schedule.Execute(Tick).Every(16);
    }

    /// <summary>Ends a press; the screens call it while the pedal is hidden.</summary>
    public void Release() => hold.Release();

    internal void Tick()
    {
        float target = MathX.Clamp01(MathF.Max(Held, Applied));
        if (MathF.Abs(position - target) < 0.005f) return;
        float step = target > position ? 0.25f : 0.15f;
        position = MathF.Abs(target - position) <= step ? target : position + MathF.Sign(target - position) * step;
        Repaint();
    }

    static readonly Vector2[] arm = [new(-4, -7), new(-34, -2), new(-58, 4), new(-58, 11), new(-34, 6), new(-4, 7)];
    static readonly Vector2[] armEdge = [new(-4, 7), new(-34, 6), new(-58, 11)];
    static readonly Vector2[] armLight = [new(-6, -5.5f), new(-34, -1), new(-56, 5)];
    static readonly Vector2[] plate = [new(-94, -4), new(-54, -4), new(-54, 18), new(-94, 18)];
    static readonly Vector2[] face = [new(-92, -2), new(-56, -2), new(-56, 16), new(-92, 16)];
    static readonly Vector2[] zigzag = [new(4, -9), new(8, -6), new(4, -3), new(8, 0), new(4, 3), new(8, 6), new(4, 9)];

    internal void Draw(Painter2D p, Rect r)
    {
        if (r.Width < 20 || r.Height < 20) return;
        float u = r.Width / 100f;
        var pivot = new Vector2(r.X + r.Width - 14 * u, r.Y + r.Height / 2 - 10 * u);
        var f = new SteelFrame(pivot, u, position * fullTravel, flash);
        if (flash > 0.01f) DrawHalo(p, f, 0.08f, new Vector2(-70, 7), 16, 9, new Vector2(-32, 2), 8, 6);
        if (position > 0.05f)
        {
            p.FillColor = RedGlow.WithAlpha(0.55f * position);
            Circle(p, f.At(-70, 8), 24 * u);
        }
        DrawSteel(p, f, PadRubber);
        DrawBoss(p, pivot, u, 10, 7.5f, 3.8f, 1.8f, 2.6f);
        p.StrokeColor = SteelDark;
        p.LineWidth = 1.4f * u;
        Span<Vector2> z = stackalloc Vector2[zigzag.Length];
        for (int i = 0; i < z.Length; i++) z[i] = pivot + zigzag[i] * u;
        StrokePath(p, z);
    }

    internal override void DrawArm(Painter2D p, in SteelFrame f, float s, Vector2 offset, Color body, Color edge, Color highlight, Color rubber)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        p.FillColor = body;
        FillPath(p, Turned(f, arm, s, offset, pts));
        p.StrokeColor = edge;
        p.LineWidth = 1.5f * s;
        StrokePath(p, Turned(f, armEdge, s, offset, pts));
        p.StrokeColor = highlight;
        p.LineWidth = 1.1f * s;
        StrokePath(p, Turned(f, armLight, s, offset, pts));
        p.FillColor = edge;
        FillPath(p, Turned(f, plate, s, offset, pts));
        p.FillColor = rubber;
        FillPath(p, Turned(f, face, s, offset, pts));
        p.FillColor = highlight;
        for (int i = 0; i < 8; i++)
        {
            float x0 = -86 + 4.2f * i;
            pts[0] = f.At(x0, 3, s, offset);
            pts[1] = f.At(x0 + 1.6f, -0.5f, s, offset);
            pts[2] = f.At(x0 + 3.2f, 3, s, offset);
            FillPath(p, pts[..3]);
        }
        p.StrokeColor = edge;
        p.LineWidth = 0.9f * s;
        for (int i = 0; i < 3; i++)
        {
            float x = -82 + 10 * i;
            Segment(p, f.At(x, 4.5f, s, offset), f.At(x, 10, s, offset));
        }
    }
}

/// <summary>
/// The gear lever: a steel foot lever with a rubber toe, flicked up or down with one finger. A drag of
/// <see cref="swipeThreshold"/> px raises <see cref="Shifted"/> once; the lever follows the finger and springs back.
/// </summary>
public sealed class ShiftLever : SteelControl
{
    public static readonly Color Rubber = new(0.10f, 0.10f, 0.11f, 1);

    /// <summary>+1 up, −1 down, once per drag.</summary>
    public event Action<int>? Shifted;
    public float swipeThreshold = 28f;
    public float fullTilt = 18f;
    float position;
    float dragStartY;
    bool dragging;
    int pointer = -1;
    bool fired;

    /// <summary>Painted tilt −1..1, positive upward.</summary>
    internal float Position => position;
    internal bool Dragging => dragging;

    public ShiftLever() : base("shift-lever")
    {
        PickingMode = PickingMode.Position;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
        RegisterCallback<PointerUpEvent>(OnUp);
        RegisterCallback<PointerCancelEvent>(_ => Release());
        Schedule.Execute(Tick).Every(16);
    }

    void OnDown(PointerDownEvent e)
    {
        if (dragging) return;
        fired = false;
        dragging = true;
        pointer = e.PointerId;
        dragStartY = e.Position.Y;
        CapturePointer(pointer);
        e.StopPropagation();
    }

    void OnMove(PointerMoveEvent e)
    {
        if (!dragging || e.PointerId != pointer) return;
        float d = dragStartY - e.Position.Y;
        position = Math.Clamp(d / swipeThreshold, -1f, 1f);
        Repaint();
        if (!fired && MathF.Abs(d) >= swipeThreshold)
        {
            fired = true;
            Shifted?.Invoke(d > 0 ? 1 : -1);
        }
        e.StopPropagation();
    }

    void OnUp(PointerUpEvent e)
    {
        if (e.PointerId != pointer) return;
        Release();
        e.StopPropagation();
    }

    void Release()
    {
        if (!dragging) return;
        dragging = false;
        if (pointer >= 0 && HasPointerCapture(pointer)) ReleasePointer(pointer);
        pointer = -1;
    }

    /// <summary>Throws the lever to full tilt in the shift's direction; it springs back from there.</summary>
    public void Kick(int direction)
    {
        position = Math.Sign(direction);
        Repaint();
    }

    internal void Tick()
    {
        if (dragging || MathF.Abs(position) < 0.005f) return;
        position = MathF.Abs(position) <= 0.12f ? 0f : position - MathF.Sign(position) * 0.12f;
        Repaint();
    }

    static readonly Vector2[] lever = [new(-4, -8), new(-30, -5.5f), new(-58, 1), new(-66, 6), new(-66, 12), new(-56, 9), new(-30, 3.5f), new(-4, 8)];
    static readonly Vector2[] leverEdge = [new(-4, 8), new(-30, 3.5f), new(-56, 9)];
    static readonly Vector2[] leverLight = [new(-6, -6.5f), new(-30, -4), new(-56, 2)];

    internal void Draw(Painter2D p, Rect r)
    {
        if (r.Width < 20 || r.Height < 20) return;
        float u = r.Width / 100f;
        var pivot = new Vector2(r.X + r.Width - 16 * u, r.Y + r.Height / 2 - 4 * u);
        var f = new SteelFrame(pivot, u, position * fullTilt, flash);
        if (flash > 0.01f) DrawHalo(p, f, 0.065f, new Vector2(-72, 9), 10, 6, new Vector2(-34, 0), 6, 5);
        DrawSteel(p, f, Rubber);
        DrawBoss(p, pivot, u, 11, 8.5f, 4.5f, 2, 3);
        p.StrokeColor = SteelDark;
        p.LineWidth = 1.2f * u;
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Segment(p, pivot + 9 * u * dir, pivot + 11 * u * dir);
        }
    }

    internal override void DrawArm(Painter2D p, in SteelFrame f, float s, Vector2 offset, Color body, Color edge, Color highlight, Color rubber)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        p.FillColor = body;
        FillPath(p, Turned(f, lever, s, offset, pts));
        p.StrokeColor = edge;
        p.LineWidth = 1.6f * s;
        StrokePath(p, Turned(f, leverEdge, s, offset, pts));
        p.StrokeColor = highlight;
        p.LineWidth = 1.2f * s;
        StrokePath(p, Turned(f, leverLight, s, offset, pts));
        var toe = f.At(-62, 9, s, offset);
        p.FillColor = edge;
        Circle(p, toe, 4.2f * s);
        p.FillColor = body;
        Circle(p, toe, 2.8f * s);
        p.FillColor = rubber;
        Capsule(p, f.At(-84, 9, s, offset), f.At(-60, 9, s, offset), 6 * s, 3 * s);
        p.Fill();
        p.StrokeColor = highlight;
        p.LineWidth = 0.9f * s;
        for (int i = 0; i < 6; i++)
        {
            float x = -81 + 3.6f * i;
            Segment(p, f.At(x, 4.5f, s, offset), f.At(x, 13.5f, s, offset));
        }
    }
}
