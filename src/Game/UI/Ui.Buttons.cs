using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

// buttons, tinted cards and discs, and the two kinds of choice rows
public static partial class Ui
{
    static readonly Color WhiteA40 = new(1, 1, 1, 0.40f);
    static readonly Color QuietText = new(1, 1, 1, 0.78f);
    static readonly Color ChoiceText = new(1, 1, 1, 0.85f);
    static readonly Color ChoiceFill = new(1, 1, 1, 0.07f);
    static readonly Color ChoiceLine = new(1, 1, 1, 0.18f);
    static readonly Color SurfaceFill = new(0.085f, 0.09f, 0.105f, 0.86f);

    /// <summary>A kit push button: its disabled look is the kit's own opacity, not the engine's halving on top.</summary>
    static Button NewButton(Action? onClick, string? text = null) => new(onClick, text) { DimsWhenDisabled = false };

    /// <summary>The standard button: primary is dark text on the accent, secondary a light outline.</summary>
    public static Button Button(string text, Action? onClick, float size = 24, bool primary = false)
    {
        var b = NewButton(onClick, text);
        var s = b.Style;
        s.FontSize = S(0.85f * size);
        Display(b);
        Radius(b, S(36));
        Style(b, primary);
        s.PaddingTop = s.PaddingBottom = S(14);
        s.PaddingLeft = s.PaddingRight = S(28);
        s.MinHeight = S(72);
        s.SetMargin(8);
        return b;
    }

    /// <summary>Switches a button between its primary and secondary look; its text labels follow, icons keep theirs.</summary>
    public static void Style(Button b, bool primary)
    {
        var s = b.Style;
        var text = primary ? Dark : Text;
        s.Color = text;
        s.BackgroundColor = primary ? Accent : Color.Clear;
        s.SetBorderWidth(1.5f);
        s.SetBorderColor(primary ? Accent : WhiteA40);
        foreach (var c in b.Children)
            if (c is Label l) l.Style.Color = text;
    }

    /// <summary>Red for destructive actions: filled, or red text and border; widths and child labels stay.</summary>
    public static void Danger(Button b, bool filled)
    {
        var s = b.Style;
        s.Color = filled ? Dark : Bad;
        s.BackgroundColor = filled ? Bad : Color.Clear;
        s.SetBorderColor(Bad);
    }

    /// <summary>A button with an icon before its text; without text, an icon-only button S(72) wide.</summary>
    public static Button IconButton(Icon.Kind icon, string? text, Action? onClick, float size = 24, bool primary = false)
    {
        var b = Button("", onClick, size, primary);
        b.Style.FlexDirection = FlexDirection.Row;
        b.Style.AlignItems = Align.Center;
        b.Style.JustifyContent = Justify.Center;
        var c = primary ? Dark : Text;
        b.Add(new Icon(icon, S(0.85f * size), c));
        if (string.IsNullOrEmpty(text))
        {
            b.Style.PaddingLeft = b.Style.PaddingRight = 0;
            b.Style.Width = S(72);
            return b;
        }
        var l = new Label(text) { PickingMode = PickingMode.Ignore };
        l.Style.FontSize = S(0.85f * size);
        l.Style.Color = c;
        Display(l);
        l.Style.MarginLeft = 10;
        b.Add(l);
        return b;
    }

    /// <summary>A dark translucent card, outlined in the tint's colour or faint white.</summary>
    public static VisualElement Surface(Color? tint = null, float padding = 18)
    {
        var e = Box();
        e.Style.BackgroundColor = SurfaceFill;
        Border(e, 1.5f, tint is { } t ? new Color(t.R, t.G, t.B, 0.42f) : new Color(1, 1, 1, 0.14f));
        Radius(e, S(16));
        Pad(e, S(padding));
        return e;
    }

    /// <summary>A round disc in the tint at alpha 0.16 holding the icon at half its size.</summary>
    public static VisualElement IconChip(Icon.Kind icon, Color tint, float size = 44)
    {
        var e = Box();
        var s = e.Style;
        s.Width = s.Height = S(size);
        s.FlexShrink = 0;
        s.AlignItems = Align.Center;
        s.JustifyContent = Justify.Center;
        s.BackgroundColor = new Color(tint.R, tint.G, tint.B, 0.16f);
        Radius(e, S(size) * 0.5f);
        e.Add(new Icon(icon, S(size) * 0.5f, tint));
        return e;
    }

    /// <summary>A tinted pill button; opaque white is toned down further, any other tint (white at 0.9 too) is not.</summary>
    public static Button Tonal(string text, Color tint, Action? onClick, Icon.Kind? icon = null, float size = 21)
    {
        var b = NewButton(onClick);
        var s = b.Style;
        s.FlexDirection = FlexDirection.Row;
        s.AlignItems = Align.Center;
        s.JustifyContent = Justify.Center;
        float d = (tint.R - 1) * (tint.R - 1) + (tint.G - 1) * (tint.G - 1) + (tint.B - 1) * (tint.B - 1) + (tint.A - 1) * (tint.A - 1);
        bool white = d < 1e-10f;
        s.BackgroundColor = new Color(tint.R, tint.G, tint.B, white ? 0.06f : 0.16f);
        Border(b, 1.5f, new Color(tint.R, tint.G, tint.B, white ? 0.4f : 0.6f));
        Radius(b, S(35));
        s.MinHeight = S(70);
        s.PaddingTop = s.PaddingBottom = S(10);
        s.PaddingLeft = s.PaddingRight = S(26);
        s.SetMargin(0);
        if (icon is { } k)
        {
            var i = new Icon(k, S(size) * 0.8f, tint);
            i.Style.MarginRight = S(8);
            b.Add(i);
        }
        var l = new Label(text) { PickingMode = PickingMode.Ignore };
        l.Style.FontSize = S(size);
        l.Style.Color = Text;
        l.Style.WhiteSpace = WhiteSpace.NoWrap;
        Display(l);
        b.Add(l);
        return b;
    }

    /// <summary>A borderless text button for minor actions.</summary>
    public static Button Quiet(string text, Action? onClick, float size = 23)
    {
        var b = NewButton(onClick, text);
        Pill(b, S(size), S(35), S(70), S(10), S(18));
        b.Style.Color = QuietText;
        b.Style.BackgroundColor = Color.Clear;
        NoBorder(b);
        b.Style.SetMargin(0);
        return b;
    }

    /// <summary>A pill of segments; a click repaints the selection, then calls onSelect. The colours are the only record of it.</summary>
    public static VisualElement Segmented(string[] labels, int selected, Action<int> onSelect)
    {
        var pill = Row();
        pill.Style.FlexShrink = 0;
        pill.Style.BackgroundColor = ChoiceFill;
        Border(pill, 1.5f, ChoiceLine);
        Radius(pill, S(30));
        Pad(pill, S(4));
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            var b = NewButton(() =>
            {
                Repaint(buttons, index);
                onSelect(index);
            }, labels[i]);
            Pill(b, S(16), S(26), S(52), S(6), S(20));
            NoBorder(b);
            b.Style.SetMargin(0);
            buttons[i] = b;
            // Left and Right on a focused segment choose its neighbour, as tabs do
            b.RegisterCallback<NavigationEvent>(e =>
            {
                int to = index + (e.Command == NavCommand.Left ? -1 : e.Command == NavCommand.Right ? 1 : 0);
                if (to == index || to < 0 || to >= buttons.Length) return;
                e.StopPropagation();
                buttons[to].Focus();
                Engine.Ui.Panel.Activate(buttons[to]);
            });
            pill.Add(b);
        }
        Repaint(buttons, selected);
        return pill;

        static void Repaint(Button[] buttons, int k)
        {
            for (int i = 0; i < buttons.Length; i++)
            {
                buttons[i].Style.BackgroundColor = i == k ? Accent : Color.Clear;
                buttons[i].Style.Color = i == k ? Dark : ChoiceText;
            }
        }
    }

    /// <summary>A wrapping row of chips. A click only reports the index: the caller shows a new selection by building the row again.</summary>
    public static VisualElement Choices(string[] labels, int selected, Action<int> onSelect, Func<int, Button, bool>? custom = null)
    {
        var row = Row();
        row.Style.FlexWrap = Wrap.Wrap;
        row.Style.FlexShrink = 1;
        for (int i = 0; i < labels.Length; i++)
        {
            int index = i;
            bool sel = i == selected;
            var b = NewButton(() => onSelect(index), labels[i]);
            Pill(b, S(16), S(26), S(52), S(6), S(18));
            Border(b, 1.5f, sel ? Accent : ChoiceLine);
            var s = b.Style;
            s.BackgroundColor = sel ? Accent : ChoiceFill;
            s.Color = sel ? Dark : ChoiceText;
            s.MinWidth = S(120);
            s.MarginLeft = 0; s.MarginTop = 0;
            s.MarginRight = S(8); s.MarginBottom = S(8);
            custom?.Invoke(i, b);
            row.Add(b);
        }
        return row;
    }

    // the shared shape of the pill-like looks: display face, radius, minimum height and paddings
    static void Pill(Button b, float fontSize, float radius, float minHeight, float padY, float padX)
    {
        var s = b.Style;
        s.FontSize = fontSize;
        Display(b);
        Radius(b, radius);
        s.MinHeight = minHeight;
        s.PaddingTop = s.PaddingBottom = padY;
        s.PaddingLeft = s.PaddingRight = padX;
    }

    /// <summary>Enabled and fully opaque, or unclickable at 0.35.</summary>
    public static void SetEnabled(Button b, bool enabled)
    {
        b.SetEnabled(enabled);
        b.Style.Opacity = enabled ? 1f : 0.35f;
    }
}
