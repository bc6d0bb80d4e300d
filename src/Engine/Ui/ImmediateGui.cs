using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>The look of one kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public float FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Bold;
    public Color TextColor = Color.White;
    public Color Background = Color.Clear;
    public Color PressedBackground = Color.Clear;
    public float Padding = 4;
    public float Radius;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();
}

/// <summary>The default looks; copy one and change it for your own style.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new();
    public GuiStyle Button = new()
    {
        Alignment = TextAnchor.MiddleCenter, Background = new Color(0.30f, 0.31f, 0.34f, 0.92f),
        PressedBackground = new Color(0.45f, 0.46f, 0.50f, 0.95f), Radius = 3,
    };
    public GuiStyle Box = new() { Alignment = TextAnchor.UpperCenter, Background = new Color(0.08f, 0.08f, 0.09f, 0.82f), Radius = 3 };
    public GuiStyle Toggle = new() { Alignment = TextAnchor.MiddleLeft };
}

/// <summary>
/// A small immediate-mode layer over a panel (developer overlays): each frame its OnGui handlers call
/// Button, Label, Toggle and Box with rectangles in screen pixels, through Matrix (a scale, usually).
/// A button reports true in the pass after it was pressed and released over it. The controls are drawn
/// with pooled elements, so an unchanged pass repaints nothing.
/// </summary>
public sealed class ImmediateGui : VisualElement
{
    readonly Panel panel;
    readonly List<Label> pool = new();
    readonly List<Rect> inputRects = new(), nextInputRects = new();
    int used;
    Vector2? downAt;   // screen pixels
    Vector2? upAt;
    int pointer = -1;

    public GuiSkin Skin { get; } = new();
    /// <summary>From GUI coordinates to screen pixels; reset to identity before each pass.</summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;
    public float ScreenWidth => panel.PixelWidth;
    public float ScreenHeight => panel.PixelHeight;

    /// <summary>Runs once per frame, before the scheduler and the layout.</summary>
    public event Action? OnGui;

    ImmediateGui(Panel panel)
    {
        this.panel = panel;
        Name = "immediate-gui";
        Style.Position = Position.Absolute;
        Style.SetInsets(0);
        RegisterCallback<PointerDownEvent>(e =>
        {
            if (pointer >= 0) return;
            pointer = e.PointerId;
            downAt = e.Position * panel.Scale;
            CapturePointer(e.PointerId);
            e.StopPropagation();
        });
        RegisterCallback<PointerUpEvent>(e =>
        {
            if (e.PointerId != pointer) return;
            pointer = -1;
            upAt = e.Position * panel.Scale;
            e.StopPropagation();
        });
        RegisterCallback<PointerCancelEvent>(_ => { pointer = -1; downAt = null; upAt = null; });
        panel.BeforeUpdate += Pass;
    }

    /// <summary>The panel's immediate-mode layer, made and put on top on first use.</summary>
    public static ImmediateGui Of(Panel panel)
    {
        var existing = panel.Root.Children.OfType<ImmediateGui>().FirstOrDefault();
        if (existing != null) return existing;
        var gui = new ImmediateGui(panel);
        panel.Root.Add(gui);
        return gui;
    }

    // only the controls that take input catch the pointer; the rest of the layer lets it through
    protected internal override bool ContainsLocalPoint(Vector2 p)
    {
        var px = LocalToWorld(p) * panel.Scale;
        foreach (var r in inputRects) if (r.Contains(px)) return true;
        return false;
    }

    void Pass()
    {
        if (OnGui == null)
        {
            // nobody draws any more: last pass's controls go, and so do the places they caught the pointer
            used = 0;
            inputRects.Clear();
            Finish();
            return;
        }
        if (Parent != null && Parent.Children[^1] != this) BringToFront();
        used = 0;
        nextInputRects.Clear();
        Matrix = Matrix3x2.Identity;
        try { OnGui(); }
        catch (Exception e) { Log.Exception("Ui", e); }
        inputRects.Clear();
        inputRects.AddRange(nextInputRects);
        Finish();
    }

    void Finish()
    {
        for (int i = used; i < pool.Count; i++) pool[i].Style.Display = DisplayStyle.None;
        if (pointer < 0) downAt = null;
        upAt = null;
    }

    Rect ToScreen(Rect r) => r.Transform(Matrix);
    float FontScale => MathF.Sqrt(MathF.Abs(Matrix.GetDeterminant()));

    Label Next(Rect screen, string text, GuiStyle style, bool pressed, bool? check)
    {
        Label l;
        if (used < pool.Count) l = pool[used];
        else
        {
            l = new Label { PickingMode = PickingMode.Ignore };
            l.Style.Position = Position.Absolute;
            l.PaintContent += PaintCheck;
            pool.Add(l);
            Add(l);
        }
        used++;
        float k = 1f / panel.Scale, fs = FontScale;
        var s = l.Style;
        s.Display = DisplayStyle.Flex;
        s.Left = screen.X * k; s.Top = screen.Y * k; s.Width = screen.Width * k; s.Height = screen.Height * k;
        s.FontSize = style.FontSize * fs * k;
        s.FontStyle = style.Bold ? FontStyle.Bold : FontStyle.Normal;
        s.TextAlign = style.Alignment;
        s.Color = style.TextColor;
        s.BackgroundColor = pressed && style.PressedBackground.A > 0 ? style.PressedBackground : style.Background;
        s.SetBorderRadius(style.Radius * fs * k);
        float pad = style.Padding * fs * k;
        s.PaddingTop = s.PaddingRight = s.PaddingBottom = pad;
        s.PaddingLeft = check is bool ? pad + style.FontSize * fs * k * 1.3f : pad;
        s.WhiteSpace = WhiteSpace.Normal;
        if (!Equals(l.UserData, check))
        {
            l.UserData = check;
            l.MarkDirtyRepaint();
        }
        l.Text = text ?? "";
        return l;
    }

    static void PaintCheck(PaintContext ctx)
    {
        if (ctx.Element.UserData is not bool on) return;
        var l = (Label)ctx.Element;
        float size = l.ResolvedText.FontSize;
        var r = ctx.Element.LocalBound;
        float x = l.ContentRect.X - size * 1.25f, y = r.Height * 0.5f - size * 0.5f;
        var p = ctx.Painter;
        p.StrokeColor = l.ResolvedText.Color;
        p.LineWidth = MathF.Max(1, size * 0.1f);
        p.BeginPath();
        p.MoveTo(new(x, y)); p.LineTo(new(x + size, y)); p.LineTo(new(x + size, y + size)); p.LineTo(new(x, y + size)); p.ClosePath();
        p.Stroke();
        if (!on) return;
        p.LineWidth = MathF.Max(1.5f, size * 0.16f);
        p.LineCap = LineCap.Round;
        p.BeginPath();
        p.MoveTo(new(x + size * 0.2f, y + size * 0.5f)); p.LineTo(new(x + size * 0.42f, y + size * 0.75f)); p.LineTo(new(x + size * 0.82f, y + size * 0.25f));
        p.Stroke();
    }

    bool Clicked(Rect screen) => upAt is { } u && downAt is { } d && screen.Contains(u) && screen.Contains(d);
    bool Pressed(Rect screen) => pointer >= 0 && downAt is { } d && screen.Contains(d);

    public void Label(Rect r, string text, GuiStyle? style = null) => Next(ToScreen(r), text, style ?? Skin.Label, false, null);

    public void Box(Rect r, string text = "", GuiStyle? style = null)
    {
        var screen = ToScreen(r);
        nextInputRects.Add(screen);
        Next(screen, text, style ?? Skin.Box, false, null);
    }

    /// <summary>True once, for the pass after a press and release over the button.</summary>
    public bool Button(Rect r, string text, GuiStyle? style = null)
    {
        var screen = ToScreen(r);
        nextInputRects.Add(screen);
        bool clicked = Clicked(screen);
        if (clicked) { upAt = null; downAt = null; }
        Next(screen, text, style ?? Skin.Button, Pressed(screen), null);
        return clicked;
    }

    /// <summary>The value, flipped when the toggle was clicked.</summary>
    public bool Toggle(Rect r, bool value, string text, GuiStyle? style = null)
    {
        var screen = ToScreen(r);
        nextInputRects.Add(screen);
        if (Clicked(screen)) { value = !value; upAt = null; downAt = null; }
        Next(screen, text, style ?? Skin.Toggle, false, value);
        return value;
    }
}
