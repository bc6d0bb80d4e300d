using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>The rear-brake pedal: held while a finger (or the mouse) presses it.</summary>
public sealed class BrakePedal : VisualElement
{
    int finger = -1;

    public bool Held => finger >= 0;

    public BrakePedal() : base("brake-pedal")
    {
        Style.BackgroundColor = ScreenLook.Glass;
        Style.SetBorderRadius(18);
        Style.SetBorderWidth(2);
        Style.SetBorderColor(ScreenLook.Line);
        RegisterCallback<PointerDownEvent>(e =>
        {
            if (Held) return;
            finger = e.PointerId;
            CapturePointer(e.PointerId);
            Changed();
            e.StopPropagation();
        });
        RegisterCallback<PointerUpEvent>(e => { if (e.PointerId == finger) Release(); });
        RegisterCallback<PointerCancelEvent>(e => { if (e.PointerId == finger) Release(); });
        RegisterCallback<DetachFromPanelEvent>(_ => finger = -1);
        PaintContent += Paint;
    }

    /// <summary>Lets go of the pedal, whoever holds it.</summary>
    public void Release()
    {
        if (!Held) return;
        ReleasePointer(finger);
        finger = -1;
        Changed();
    }

    void Changed()
    {
        Style.BorderLeftColor = Style.BorderRightColor = Style.BorderTopColor = Style.BorderBottomColor = Held ? ScreenLook.Accent : ScreenLook.Line;
        MarkDirtyRepaint();
    }

    // ribbed pedal pad; it sinks a little while pressed
    void Paint(PaintContext ctx)
    {
        var p = ctx.Painter;
        var r = ctx.ContentRect;
        float sink = Held ? 4f : 0f;
        p.LineWidth = 5;
        p.LineCap = LineCap.Round;
        p.StrokeColor = Held ? ScreenLook.Accent : ScreenLook.Muted;
        for (int i = 0; i < 4; i++)
        {
            float x = r.X + r.Width * (0.2f + 0.2f * i);
            p.BeginPath();
            p.MoveTo(new Vector2(x, r.Y + r.Height * 0.25f + sink));
            p.LineTo(new Vector2(x, r.Y + r.Height * 0.75f + sink));
            p.Stroke();
        }
    }
}

/// <summary>
/// The gear lever: a flick up shifts up, a flick down shifts down; a tap on its upper or lower half does the same.
/// </summary>
public sealed class ShiftLever : VisualElement
{
    int finger = -1;
    float anchorY;
    bool flicked;

    /// <summary>Travel in panel units that counts as a flick.</summary>
    public float swipeThreshold = 22f;

    /// <summary>+1 up, −1 down.</summary>
    public event Action<int>? Shifted;

    public ShiftLever() : base("shift-lever")
    {
        Style.BackgroundColor = ScreenLook.Glass;
        Style.SetBorderRadius(18);
        RegisterCallback<PointerDownEvent>(e =>
        {
            if (finger >= 0) return;
            finger = e.PointerId;
            anchorY = e.Position.Y;
            flicked = false;
            CapturePointer(e.PointerId);
            e.StopPropagation();
        });
        RegisterCallback<PointerMoveEvent>(e =>
        {
            if (e.PointerId != finger) return;
            float dy = e.Position.Y - anchorY;
            if (MathF.Abs(dy) < swipeThreshold) return;
            flicked = true;
            anchorY = e.Position.Y;
            Shift(dy < 0 ? 1 : -1);
        });
        RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != finger) return;
            if (!flicked) Shift(e.LocalPosition.Y < Layout.Height * 0.5f ? 1 : -1);
            End();
        });
        RegisterCallback<PointerCancelEvent>(e => { if (e.PointerId == finger) End(); });
        RegisterCallback<DetachFromPanelEvent>(_ => finger = -1);
        PaintContent += Paint;
    }

    void End()
    {
        ReleasePointer(finger);
        finger = -1;
    }

    void Shift(int direction) => Shifted?.Invoke(direction);

    // two chevrons: up on the upper half, down on the lower one
    void Paint(PaintContext ctx)
    {
        var p = ctx.Painter;
        var r = ctx.ContentRect;
        float cx = r.X + r.Width * 0.5f, w = MathF.Min(r.Width * 0.28f, 16f);
        p.LineWidth = 5;
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;
        p.StrokeColor = ScreenLook.Text;
        Chevron(p, cx, r.Y + r.Height * 0.28f, w, -1);
        Chevron(p, cx, r.Y + r.Height * 0.72f, w, 1);
        p.LineWidth = 2;
        p.StrokeColor = ScreenLook.Line;
        p.BeginPath();
        p.MoveTo(new Vector2(r.X + r.Width * 0.25f, r.Y + r.Height * 0.5f));
        p.LineTo(new Vector2(r.X + r.Width * 0.75f, r.Y + r.Height * 0.5f));
        p.Stroke();
    }

    static void Chevron(Painter2D p, float cx, float cy, float w, int down)
    {
        float h = w * 0.6f * down;
        p.BeginPath();
        p.MoveTo(new Vector2(cx - w, cy - h));
        p.LineTo(new Vector2(cx, cy + h));
        p.LineTo(new Vector2(cx + w, cy - h));
        p.Stroke();
    }
}
