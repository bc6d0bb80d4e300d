/*
 * Builds and restyles form controls in the shared palette: fill bars, sliders, toggles, text
 * fields, scroll views and a glowing border. Slider and Toggle create a library control and hook
 * the caller's callback, while Field, Scroll and Glow change an element the caller already has.
 * Inner parts are looked up by name, and a part that isn't found is skipped. Sizes through S take
 * Scale at the moment the style is written, so changing Scale later does not resize existing
 * controls.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

// the library's form controls in the game's look, the flat bar and the glow
public static partial class Ui
{
    static readonly Color HalfWhite = new(1, 1, 1, 0.5f);

    /// <summary>A rounded track with a fill the caller moves with <see cref="SetBar"/>.</summary>
    public static VisualElement Bar(out VisualElement fill, Color color, float height = 14)
    {
        var track = Box();
        track.Style.Height = height;
        track.Style.BackgroundColor = new Color(1, 1, 1, 0.15f);
        // Half the height as radius gives fully round ends: 7 for the default 14.
        Radius(track, height * 0.5f);
        fill = Box();
        fill.Style.Height = Length.Percent(100);
        // The bar starts empty and stays so until SetBar is called on the fill.
        fill.Style.Width = Length.Percent(0);
        fill.Style.BackgroundColor = color;
        Radius(fill, height * 0.5f);
        track.Add(fill);
        return track;
    }

    /// <summary>
    /// The width is a percentage of the track, so no layout is needed first: 0.25 gives 25%, 1.7
    /// gives 100%. NaN, as from 0/0, is turned into 0 beforehand because Math.Clamp would pass it
    /// through.
    /// </summary>
    public static void SetBar(VisualElement fill, float value) =>
        fill.Style.Width = Length.Percent(100f * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));

    /// <summary>A horizontal slider; the initial value is set before the callback is hooked, so it is not reported.</summary>
    public static Slider Slider(string? label, float min, float max, float value, Action<float> onChange)
    {
        var s = new Slider(label, min, max);
        s.Value = value;
        s.Style.FontSize = S(20);
        ControlLabel(s.LabelElement);
        s.Style.MinHeight = S(56);
        s.Style.MarginTop = s.Style.MarginBottom = 8;
        s.RegisterValueChangedCallback(e => onChange(e.NewValue));
        // The inner parts are styled once, at the first geometry change, so S in there reads the
        // Scale of that moment and not of this call.
        s.RegisterCallbackOnce<GeometryChangedEvent>(_ => RestyleSlider(s));
        return s;
    }

    /// <summary>
    /// The shared minimum width lines up the controls of stacked rows. Font also remembers the
    /// label, so it follows a language change.
    /// </summary>
    static void ControlLabel(Label l)
    {
        Font(l);
        l.Style.Color = Text;
        l.Style.MinWidth = S(260);
    }

    static void RestyleSlider(VisualElement s)
    {
        // The type is written with its namespace because plain Slider here means the method of
        // this class.
        if (s.Q(Engine.Ui.Slider.TrackName) is { } track)
        {
            track.Style.BackgroundColor = Line;
            track.Style.Height = 2;
            NoBorder(track);
        }
        if (s.Q(Engine.Ui.Slider.HandleName) is { } handle)
        {
            float d = S(24);
            handle.Style.BackgroundColor = Text;
            handle.Style.Width = d;
            handle.Style.Height = d;
            // Centres the handle on the 2-pixel track, whose middle is at 1: with d = 24 the
            // margin is -11, so the handle reaches from -11 to 13.
            handle.Style.MarginTop = 1 - d * 0.5f;
            NoBorder(handle);
            Radius(handle, d * 0.5f);
        }
    }

    /// <summary>A check toggle; the initial value is set before the callback is hooked.</summary>
    public static Toggle Toggle(string? label, bool value, Action<bool> onChange)
    {
        var t = new Toggle(label);
        t.Value = value;
        t.Style.FontSize = S(20);
        ControlLabel(t.LabelElement);
        t.Style.MinHeight = S(56);
        t.Style.AlignItems = Align.Center;
        t.Style.MarginTop = t.Style.MarginBottom = 8;
        t.RegisterValueChangedCallback(e => onChange(e.NewValue));
        t.RegisterCallbackOnce<GeometryChangedEvent>(_ =>
        {
            if (t.Q(Engine.Ui.Toggle.CheckboxName) is not { } box) return;
            box.Style.Width = S(32);
            box.Style.Height = S(32);
            Border(box, 1.5f, HalfWhite);
            box.Style.BackgroundColor = Color.Clear;
            if (box.Q(Engine.Ui.Toggle.CheckmarkName) is { } mark) mark.Style.BackgroundImageTint = Accent;
            // Half of the 32 side, so the box becomes a circle.
            Radius(box, S(16));
        });
        return t;
    }

    /// <summary>A text field in the body face; only an underline marks its input area.</summary>
    public static void Field(TextField field)
    {
        Font(field);
        field.Style.Color = Text;
        if (field.Q(TextField.InputName) is not { } input) return;
        var s = input.Style;
        s.BackgroundColor = Color.Clear;
        s.Color = Text;
        NoBorder(input);
        // Must follow NoBorder, which zeroes the bottom width as well.
        s.BorderBottomWidth = 1.5f;
        s.BorderBottomColor = HalfWhite;
        Radius(input, 0);
        s.PaddingLeft = s.PaddingRight = 4;
        s.PaddingTop = s.PaddingBottom = 8;
    }

    /// <summary>A scroll view with a thin handle hanging outside its right edge and no horizontal bar.</summary>
    public static void Scroll(ScrollView list)
    {
        list.Style.Overflow = Overflow.Visible;
        list.HorizontalScroller.Style.Visibility = Visibility.Hidden;
        list.HorizontalScroller.Style.Display = DisplayStyle.None;
        list.Content.Style.Width = Length.Percent(100);
        var bar = list.VerticalScroller;
        var s = bar.Style;
        s.Width = 12;
        s.Position = Position.Absolute;
        // With a width of 12 this places the bar 6 to 18 pixels beyond the right edge, hence the
        // visible overflow set above.
        s.Top = 0; s.Bottom = 0; s.Right = -18;
        bar.LowButton.Style.Display = DisplayStyle.None;
        bar.HighButton.Style.Display = DisplayStyle.None;
        bar.RegisterCallbackOnce<GeometryChangedEvent>(_ =>
        {
            if (bar.Q(Scroller.SliderName) is { } inner)
            {
                inner.Style.MarginTop = inner.Style.MarginBottom = 0;
                if (inner.Q(Engine.Ui.Slider.TrackName) is { } track)
                {
                    track.Style.BackgroundColor = Color.Clear;
                    NoBorder(track);
                }
                if (inner.Q(Engine.Ui.Slider.HandleName) is { } handle)
                {
                    handle.Style.BackgroundColor = new Color(1, 1, 1, 0.35f);
                    handle.Style.Width = 4;
                    // 4 free, 4 of handle and 4 free centre it in the bar's 12 pixels.
                    handle.Style.Left = 4;
                    NoBorder(handle);
                    Radius(handle, 2);
                }
            }
        });
    }

    /// <summary>Rounds the host, drops its border and lays a breathing glow with a running spark over it.</summary>
    public static GlowBorder Glow(VisualElement host, Color color, float radius, float thickness = 2)
    {
        // Host and glow get the same radius so that their outlines match.
        Radius(host, radius);
        host.Style.SetBorderWidth(0);
        var g = new GlowBorder(color, radius, thickness);
        host.Add(g);
        return g;
    }
}
