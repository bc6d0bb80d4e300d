/*
 * Draws a microphone button whose look fades between idle and recording. Outside code sets Active,
 * Level and Denied and reads Held. A 16 ms schedule runs Tick, which eases glow toward Active and
 * asks for a repaint, and the paint callback then runs Draw. Draw works from those properties and
 * glow alone, and sizes its parts from the shorter side of the content rect.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// The round push-to-talk button: held with one finger; lights up with a level arc while the microphone
/// records, dimmed and crossed out when the microphone was refused.
/// </summary>
public sealed class TalkButton : RideWidget
{
    readonly PointerHold hold;

    /// <summary>A finger holds the button.</summary>
    public bool Held => hold.Holding;
    public bool Active { get; set; }
    public float Level { get; set; }
    public bool Denied { get; set; }
    float glow;

    internal float Glow => glow;

    public TalkButton(float size) : base("talk")
    {
        Style.Width = size;
        Style.Height = size;
        PickingMode = PickingMode.Position;
        PaintContent += ctx => Draw(ctx.Painter, ctx.ContentRect);
        hold = new PointerHold(this);
        Schedule.Execute(Tick).Every(16);
    }

    /// <summary>Lets go; the screens call it when they hide the button.</summary>
    public void Release() => hold.Release();

    internal void Tick()
    {
        float target = Active ? 1 : 0;
        // Stops repainting once idle. While Active is true each tick goes on to Repaint even at
        // full glow, which is how a new Level reaches the screen, since its setter requests
        // nothing.
        if (!Active && MathF.Abs(glow) < 0.01f) return;
        // Moves by 0.12 a tick and lands exactly on the target when that close: from 0, eight
        // steps reach 0.96 and the ninth gives 1, about 144 ms.
        glow = MathF.Abs(target - glow) <= 0.12f ? target : glow + MathF.Sign(target - glow) * 0.12f;
        Repaint();
    }

    internal void Draw(Painter2D p, Rect r)
    {
        float m = MathF.Min(r.Width, r.Height);
        if (m < 4) return;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float dim = Denied ? 0.4f : 1f, t = MathX.Clamp01(glow);
        if (glow > 0.01f)
        {
            p.LineWidth = 0.07f * m;
            p.StrokeColor = Ui.Accent.WithAlpha(0.35f * glow);
            p.BeginPath();
            p.Arc(c, 0.46f * m, 0, 360);
            p.Stroke();
            float a = MathX.Clamp01(Level) * 360;
            if (a > 2)
            {
                p.StrokeColor = new Color(1, 1, 1, 0.9f * glow);
                p.BeginPath();
                // Starts at twelve o'clock (-90) and runs clockwise: a Level of 0.25 gives a = 90
                // and ends at three o'clock.
                p.Arc(c, 0.46f * m, -90, a - 90);
                p.Stroke();
            }
        }
        var disc = Color.Lerp(Ui.Panel, Ui.Accent, t);
        p.FillColor = disc.WithAlpha(dim * disc.A);
        Circle(p, c, 0.38f * m);
        var mic = Color.Lerp(Ui.Text, Ui.Dark, t);
        DrawMic(p, c, 0.46f * m, mic.WithAlpha(dim * mic.A));
        if (Denied)
        {
            p.LineWidth = 0.06f * m;
            p.StrokeColor = Ui.Bad;
            p.LineCap = LineCap.Round;
            Segment(p, c + new Vector2(-0.2f * m, -0.2f * m), c + new Vector2(0.2f * m, 0.2f * m));
        }
    }

    static void DrawMic(Painter2D p, Vector2 c, float s, Color color)
    {
        p.FillColor = color;
        p.StrokeColor = color;
        p.LineCap = LineCap.Round;
        // The capsule: half circle over the top, right side, half circle below; ClosePath supplies
        // the left side.
        p.BeginPath();
        p.MoveTo(new Vector2(c.X - 0.16f * s, c.Y - 0.3f * s));
        p.Arc(new Vector2(c.X, c.Y - 0.3f * s), 0.16f * s, 180, 360);
        p.LineTo(new Vector2(c.X + 0.16f * s, c.Y + 0.02f * s));
        p.Arc(new Vector2(c.X, c.Y + 0.02f * s), 0.16f * s, 0, 180);
        p.ClosePath();
        p.Fill();
        p.LineWidth = 0.09f * s;
        p.BeginPath();
        // The cradle shares the lower half circle's centre; its lowest point, 0.32 s under c, is
        // where the stem begins.
        p.Arc(new Vector2(c.X, c.Y + 0.02f * s), 0.3f * s, 0, 180);
        p.Stroke();
        Segment(p, new Vector2(c.X, c.Y + 0.32f * s), new Vector2(c.X, c.Y + 0.46f * s));
        Segment(p, new Vector2(c.X - 0.2f * s, c.Y + 0.46f * s), new Vector2(c.X + 0.2f * s, c.Y + 0.46f * s));
    }
}
