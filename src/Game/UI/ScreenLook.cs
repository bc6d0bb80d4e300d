using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>The shared look of the first screens: palette, faces and a few element makers. The kit's
/// <see cref="Ui"/> takes its place as the screens are rebuilt on it.</summary>
internal static class ScreenLook
{
    public static readonly Color Text = Ui.Text;
    public static readonly Color Muted = Ui.Muted;
    public static readonly Color Faint = Ui.Faint;
    public static readonly Color Line = Ui.Line;
    public static readonly Color Accent = Ui.Accent;
    public static readonly Color Dark = Ui.Dark;
    public static readonly Color Good = Ui.Good;
    public static readonly Color Bad = Ui.Bad;
    public static readonly Color Scrim = Ui.Scrim;
    public static readonly Color Glass = Ui.Panel;
    public static readonly Color CardFill = new(0.10f, 0.11f, 0.13f, 0.92f);
    public static readonly Color Secondary = new(1f, 1f, 1f, 0.12f);

    public static readonly Font Display = Font.FromFamily("Unbounded", 500);
    public static readonly Font DisplayHeavy = Font.FromFamily("Unbounded", 800);

    /// <summary>A box that lets touches through to whatever lies under it.</summary>
    public static VisualElement Box(string? name = null) => new(name) { PickingMode = PickingMode.Ignore };

    public static VisualElement Row(string? name = null)
    {
        var r = Box(name);
        r.Style.FlexDirection = FlexDirection.Row;
        r.Style.AlignItems = Align.Center;
        return r;
    }

    public static T Fill<T>(T e) where T : VisualElement
    {
        e.Style.Position = Position.Absolute;
        e.Style.SetInsets(0);
        return e;
    }

    public static Label Label(string text, float size = 22, Color? color = null, bool bold = false)
    {
        var l = new Label(text) { PickingMode = PickingMode.Ignore };
        l.Style.FontSize = size;
        l.Style.Color = color ?? Text;
        if (bold) l.Style.FontStyle = FontStyle.Bold;
        return l;
    }

    public static Label Title(string text, float size = 40, Color? color = null, bool heavy = true)
    {
        var l = Label(text, size, color);
        l.Style.Font = heavy ? DisplayHeavy : Display;
        if (heavy) l.Style.LetterSpacing = -0.03f * size;
        return l;
    }

    /// <summary>A small upper-case heading. The machine's culture must not decide the casing (a Turkish
    /// one dots the capital I of an English heading); none of the game's languages needs its own rules.</summary>
    public static Label Section(string text, Color? color = null)
    {
        var l = Label(text.ToUpperInvariant(), 13, color ?? Muted, bold: true);
        l.Style.LetterSpacing = 1.5f;
        return l;
    }

    /// <summary>A dark translucent card that takes the pointer, so nothing behind it is touched.</summary>
    public static VisualElement Card(float padding = 24)
    {
        var c = new VisualElement("card");
        c.Style.BackgroundColor = CardFill;
        c.Style.SetPadding(padding);
        c.Style.SetBorderRadius(18);
        return c;
    }

    public static VisualElement Rule(float thickness = 1, Color? color = null)
    {
        var r = Box("rule");
        r.Style.Height = thickness;
        r.Style.FlexShrink = 0;
        r.Style.BackgroundColor = color ?? Line;
        return r;
    }

    /// <summary>A large touch-friendly button: the accent fill when primary, a faint glass one otherwise.</summary>
    public static Button Button(string text, Action onClick, float size = 26, bool primary = false)
    {
        var b = new Button(onClick, text);
        var s = b.Style;
        s.Font = Display;
        s.FontSize = size;
        s.Color = primary ? Dark : Text;
        s.BackgroundColor = primary ? Accent : Secondary;
        s.MinHeight = 64;
        s.PaddingLeft = s.PaddingRight = 28;
        s.PaddingTop = s.PaddingBottom = 10;
        s.SetBorderRadius(32);
        s.MarginTop = s.MarginBottom = 6;
        s.FlexShrink = 0;
        return b;
    }

    /// <summary>A horizontal bar; returns the bar and its fill, whose width follows <see cref="SetBar"/>.</summary>
    public static VisualElement Bar(float height, Color fill, out VisualElement fillElement)
    {
        var bar = Box("bar");
        bar.Style.Height = height;
        bar.Style.FlexShrink = 0;
        bar.Style.BackgroundColor = new Color(1f, 1f, 1f, 0.16f);
        bar.Style.SetBorderRadius(height / 2);
        bar.Style.Overflow = Overflow.Hidden;
        fillElement = Box("fill");
        fillElement.Style.Height = Length.Percent(100);
        fillElement.Style.Width = Length.Percent(0);
        fillElement.Style.BackgroundColor = fill;
        fillElement.Style.SetBorderRadius(height / 2);
        bar.Add(fillElement);
        return bar;
    }

    public static void SetBar(VisualElement fill, float value) =>
        fill.Style.Width = Length.Percent(100f * MathX.Clamp01(float.IsFinite(value) ? value : 0f));

    /// <summary>Money as shown everywhere: a dollar sign, then the sum with no-break spaces between thousands.</summary>
    public static string Money(int value) => Ui.Money(value);

    /// <summary>A linear shade stretched over an element, top to bottom or left to right.</summary>
    public static UiImage Gradient(Color from, Color to, bool horizontal = false)
    {
        const int n = 64;
        var img = horizontal ? new UiImage(n, 1) : new UiImage(1, n);
        for (int i = 0; i < n; i++)
        {
            var (r, g, b, a) = Color.Lerp(from, to, i / (n - 1f)).ToBytes();
            img.Pixels[i * 4] = r; img.Pixels[i * 4 + 1] = g; img.Pixels[i * 4 + 2] = b; img.Pixels[i * 4 + 3] = a;
        }
        img.MarkChanged();
        return img;
    }

    public static Color ToColor(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
