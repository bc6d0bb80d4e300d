/*
 * Animates the hints of a controls tour on top of another screen. Focus hands in the control's
 * rect, the gesture's area and the gesture itself; Tick eases the drawn rects toward them, and
 * Draw paints either the moving fingertip or, once Success is set, the check. Nothing is drawn or
 * eased before the first Focus, after Reset until the next one, or at a Fade of 0. Gesture motion
 * comes straight from the clock, while the rects and the moment of success are kept as state.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// Lies over the riding screen during the controls tour: an animated fingertip shows the gesture
/// the step asks for, and a green check pops in at the control once the step is done. Takes no input.
/// </summary>
public sealed class TourOverlay : VisualElement
{
    public enum Gesture { None = 0, PullDown = 1, Slide = 2, Press = 3, SwipeUp = 4 }

    float fade;
    bool success;
    float successAt;
    /// <summary>
    /// target and gestureTarget are where the rects should be; shown and gestureShown are the eased
    /// copies that get drawn.
    /// </summary>
    Rect target, shown, gestureTarget, gestureShown;
    bool placed;
    Gesture gesture;
    float lastTick;
    /// <summary>
    /// The lowest int means no snap window is open until the geometry first changes.
    /// </summary>
    int snapUntilFrame = int.MinValue;

    /// <summary>The overlay's clock: unscaled, so the hints move while the game runs slowed.</summary>
    static float Now => (float)Ui.UnscaledNow();
    /// <summary>The frame number the snap window counts in; tests drive it by hand.</summary>
    internal static Func<long> FrameNow = () => Time.FrameCount;
    static int Frame => (int)FrameNow();

    public TourOverlay()
    {
        Name = "tour-overlay";
        Style.Position = Position.Absolute;
        Style.SetInsets(0);
        PickingMode = PickingMode.Ignore;
        PaintContent += Draw;
        // A new layout moves the controls at once, so a Focus in the next frames jumps instead of
        // gliding: a change at frame 100 snaps through frame 103.
        RegisterCallback<GeometryChangedEvent>(_ => snapUntilFrame = Frame + 3);
        Schedule.Execute(Tick).Every(16);
    }

    public float Fade
    {
        get => fade;
        set
        {
            fade = Math.Clamp(value, 0f, 1f);
            MarkDirtyRepaint();
        }
    }

    public bool Success
    {
        get => success;
        set
        {
            // Setting the same value again must not restamp successAt, or the check would start
            // its pop-in anew.
            if (value == success) return;
            success = value;
            successAt = Now;
        }
    }

    public Rect Shown => shown;
    public Rect GestureShown => gestureShown;
    public bool Placed => placed;
    public Gesture Current => gesture;
    public float SuccessAt => successAt;

    public void Focus(Rect item, Rect gestureArea, Gesture g)
    {
        target = item;
        gestureTarget = gestureArea;
        gesture = g;
        // Outside the snap window only the targets change and Tick glides there. The first Focus
        // has no earlier place to glide from, so it jumps.
        if (!placed || Frame <= snapUntilFrame)
        {
            shown = target;
            gestureShown = gestureTarget;
            placed = true;
            lastTick = Now;
        }
    }

    public void Reset()
    {
        // Hides the drawing until the next Focus, which then jumps to its place instead of sliding
        // over from the old control.
        placed = false;
        success = false;
    }

    /// <summary>Eases the drawn rects toward their targets; the scheduler runs it every 16 ms.</summary>
    public void Tick()
    {
        if (fade <= 0f || !placed) return;
        float now = Now;
        // lastTick stands still while Tick returns early, so the gap can be long; the cap keeps
        // the first step after a pause small.
        float dt = MathF.Min(now - lastTick, 0.05f);
        lastTick = now;
        // Exponential easing, so the speed does not depend on the tick rate: 16 ms covers about 16
        // percent of the remaining way, the 50 ms cap about 42 percent.
        float k = 1f - MathF.Exp(-11f * dt);
        shown = Lerp(shown, target, k);
        gestureShown = Lerp(gestureShown, gestureTarget, k);
        // Needed even when the rects have arrived, because the gesture and the check move with the
        // clock.
        MarkDirtyRepaint();
    }

    static Rect Lerp(Rect a, Rect b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rect(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Width + (b.Width - a.Width) * t, a.Height + (b.Height - a.Height) * t);
    }

    static Color Alpha(Color c, float a) => c with { A = c.A * a };

    static float Smooth(float x)
    {
        // The clamp lets callers pass a phase from before or after its span and get a flat 0 or 1;
        // DrawGesture relies on this.
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    static float Frac(float x) => x - MathF.Floor(x);

    internal void Draw(PaintContext ctx)
    {
        var r = ctx.ContentRect;
        if (fade <= 0.001f || r.Width < 10f || r.Height < 10f || !placed) return;
        float t = Now;
        var p = ctx.Painter;
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;
        if (!success) DrawGesture(p, t);
        else
        {
            // The pop-in lasts a quarter of a second.
            float appear = Math.Clamp((t - successAt) * 4f, 0f, 1f);
            DrawCheck(p, r, new Vector2(shown.X + shown.Width - 6f, shown.Y + 6f), appear);
        }
    }

    /// <summary>The check's radius at a pop-in fraction: half size at 0, full at 1.</summary>
    public static float CheckScale(float appear) => (1f + 0.15f * MathF.Sin(MathF.PI * appear)) * (0.5f + 0.5f * Smooth(appear));

    /// <summary>The check's centre: kept 34 px inside the overlay.</summary>
    public static Vector2 CheckCentre(Rect r, Vector2 c) =>
        new(Math.Clamp(c.X, r.X + 34f, MathF.Max(r.X + 34f, r.X + r.Width - 34f)), Math.Clamp(c.Y, r.Y + 34f, MathF.Max(r.Y + 34f, r.Y + r.Height - 34f)));

    void DrawCheck(Painter2D p, Rect r, Vector2 c, float appear)
    {
        // In an overlay narrower than 68 px the upper bound would fall below the lower, which
        // Math.Clamp rejects with an exception; the Max inside CheckCentre prevents that.
        c = CheckCentre(r, c);
        // Overshoots a little before settling: about 0.86 at appear 0.5, 1.03 at 0.8 and 1 at the
        // end.
        float k = CheckScale(appear);
        p.FillColor = Alpha(Ui.Good, fade);
        p.BeginPath();
        p.Arc(c, 26f * k, 0f, 360f);
        p.ClosePath();
        p.Fill(FillRule.NonZero);
        p.StrokeColor = Alpha(Ui.Dark, fade);
        p.LineWidth = 6f * k;
        p.BeginPath();
        p.MoveTo(c + k * new Vector2(-11f, 1f));
        p.LineTo(c + k * new Vector2(-3f, 9f));
        p.LineTo(c + k * new Vector2(12f, -8f));
        p.Stroke();
    }

    /// <summary>The ripple of a press at phase p of its 2-s cycle, 0..1; none outside 0.1..0.6.</summary>
    public static bool Ripple(float phase, out float r)
    {
        r = Math.Clamp(2f * (phase - 0.1f), 0f, 1f);
        return r > 0f && r < 1f;
    }

    void DrawGesture(Painter2D p, float t)
    {
        var g = gestureShown;
        float cx = g.X + g.Width / 2f, cy = g.Y + g.Height / 2f, half = g.Width / 2f;
        // Gesture.None matches no case, so nothing is drawn for it.
        switch (gesture)
        {
            case Gesture.PullDown:
            case Gesture.SwipeUp:
            {
                bool down = gesture == Gesture.PullDown;
                float d = Math.Clamp(Frac(t / 1.9f), 0f, 1f);
                // Parts of a 1.9 s cycle: fade in until 0.14, travel from 0.16 to 0.66, rest, fade
                // out from 0.84. At d = 0.41 the finger is halfway.
                float appear = Smooth(d / 0.14f), travel = Smooth(2f * (d - 0.16f)), leave = Smooth((d - 0.84f) / 0.16f);
                // Zero at both ends of the cycle, which hides the jump back to the start.
                float alpha = (1f - leave) * appear;
                var from = new Vector2(cx, down ? g.Y : g.Y + g.Height);
                var to = new Vector2(cx, down ? g.Y + g.Height : g.Y);
                var finger = Vector2.Lerp(from, to, travel);
                Trail(p, from, finger, alpha);
                Chevrons(p, down ? new Vector2(cx, g.Y + g.Height + 34f) : new Vector2(cx, g.Y - 34f), new Vector2(0f, down ? 1f : -1f), alpha * (0.4f + 0.6f * travel));
                Finger(p, finger, alpha, 1.12f - 0.12f * appear);
                break;
            }
            case Gesture.Slide:
            {
                // Swings between -1 and 1 every 2.4 s, and the finger follows it across the full
                // width of the area.
                float s = MathF.Sin(2f * MathF.PI * t / 2.4f);
                p.StrokeColor = Alpha(Color.White, 0.22f * fade);
                p.LineWidth = 6f;
                p.BeginPath();
                p.MoveTo(new Vector2(g.X, cy));
                p.LineTo(new Vector2(g.X + g.Width, cy));
                p.Stroke();
                // The side being approached brightens: at s = -0.5 the left pair has alpha 0.675
                // while the right stays at 0.35.
                Chevrons(p, new Vector2(g.X - 34f, cy), new Vector2(-1f, 0f), s > 0f ? 0.35f : 0.35f + 0.65f * MathF.Min(-s, 1f));
                Chevrons(p, new Vector2(g.X + g.Width + 34f, cy), new Vector2(1f, 0f), s < 0f ? 0.35f : 0.35f + 0.65f * MathF.Min(s, 1f));
                Finger(p, new Vector2(cx + s * half, cy), 1f, 1f);
                break;
            }
            case Gesture.Press:
            {
                float ph = Math.Clamp(Frac(t / 2f), 0f, 1f);
                // The ring grows from 24 to 54 px while fading: at phase 0.35, r is 0.5, the
                // radius 39 and the alpha 0.3 before fade.
                if (Ripple(ph, out float r))
                {
                    p.StrokeColor = Alpha(Color.White, (1f - r) * 0.6f * fade);
                    p.LineWidth = 3f;
                    p.BeginPath();
                    p.Arc(new Vector2(cx, cy), 24f + 30f * r, 0f, 360f);
                    p.ClosePath();
                    p.Stroke();
                }
                // Pressed down by 0.15 of the 2 s cycle, held until 0.75, released by 0.9.
                // Pressed, the finger is opaque at scale 0.88; released, it has alpha 0.55 and
                // scale 1.15.
                float q = Smooth(ph / 0.15f) * (1f - Smooth((ph - 0.75f) / 0.15f));
                Finger(p, new Vector2(cx, cy), 0.55f + 0.45f * q, 1.15f - 0.27f * q);
                break;
            }
        }
    }

    void Finger(Painter2D p, Vector2 at, float alpha, float scale)
    {
        float a = fade * alpha;
        if (a <= 0.01f) return;
        p.FillColor = Alpha(Color.Black, 0.25f * a);
        p.BeginPath();
        p.Arc(at + new Vector2(0f, 4f), 25f * scale, 0f, 360f);
        p.ClosePath();
        p.Fill();
        p.FillColor = Alpha(Color.White, 0.94f * a);
        p.BeginPath();
        p.Arc(at, 22f * scale, 0f, 360f);
        p.ClosePath();
        p.Fill();
        p.StrokeColor = Alpha(Color.White, 0.4f * a);
        p.LineWidth = 3f;
        p.BeginPath();
        p.Arc(at, 31f * scale, 0f, 360f);
        p.ClosePath();
        p.Stroke();
    }

    void Trail(Painter2D p, Vector2 from, Vector2 to, float alpha)
    {
        // Compares squares, so trails under 2 px are skipped; with round caps they would show as a
        // blob under the finger.
        if (Vector2.DistanceSquared(from, to) < 4f) return;
        p.StrokeColor = Alpha(Color.White, 0.3f * alpha * fade);
        p.LineWidth = 14f;
        p.BeginPath();
        p.MoveTo(from);
        p.LineTo(to);
        p.Stroke();
    }

    void Chevrons(Painter2D p, Vector2 at, Vector2 dir, float alpha)
    {
        p.LineWidth = 5f;
        Arrowhead(p, at, dir, 0.9f * alpha * fade);
        Arrowhead(p, at + 16f * dir, dir, 0.5f * alpha * fade);
    }

    static void Arrowhead(Painter2D p, Vector2 tip, Vector2 dir, float a)
    {
        // dir must have length 1 for 10 and 12 to be pixels. Tip (50, 100) pointing down gives the
        // wing ends (38, 90) and (62, 90).
        var b = tip - 10f * dir;
        var n = new Vector2(-dir.Y, dir.X);
        p.StrokeColor = Alpha(Color.White, a);
        p.BeginPath();
        p.MoveTo(b + 12f * n);
        p.LineTo(tip);
        p.LineTo(b - 12f * n);
        p.Stroke();
    }
}
