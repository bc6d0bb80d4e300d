/*
 * Holds one bool and shows it by hiding or showing a painted tick inside a box. A click or Enter
 * assigns the opposite to Value, which goes through Set; SetValueWithoutNotify takes the same path
 * without the event. Set alone changes the field and the tick's visibility together, so other code
 * should not write the field directly.
 */
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// A check box with a label; a click flips it. Parts: "toggle-label", "toggle-checkbox" and inside it
/// "toggle-checkmark", painted as a tick in the checkmark's background-image tint.
/// </summary>
public class Toggle : LabeledControl
{
    public const string LabelName = "toggle-label", CheckboxName = "toggle-checkbox", CheckmarkName = "toggle-checkmark";

    bool value;

    public VisualElement Checkbox { get; }
    public VisualElement Checkmark { get; }

    public Toggle(string? label = null) : base(label, LabelName)
    {
        Checkbox = new VisualElement(CheckboxName) { PickingMode = PickingMode.Ignore };
        var s = Checkbox.Style;
        s.Width = 18; s.Height = 18; s.FlexShrink = 0;
        s.SetBorderWidth(1);
        s.SetBorderColor(new Color(1, 1, 1, 0.5f));
        s.SetBorderRadius(3);
        s.BackgroundColor = new Color(0, 0, 0, 0.25f);
        HierarchyAdd(Checkbox);

        Checkmark = new VisualElement(CheckmarkName) { PickingMode = PickingMode.Ignore };
        Checkmark.Style.Position = Position.Absolute;
        Checkmark.Style.SetInsets(Length.Percent(12));
        Checkmark.Style.BackgroundImageTint = Color.White;
        // Matches the field's initial false; Set does nothing for an equal value, so it would not
        // hide the tick later.
        Checkmark.Style.Visibility = Visibility.Hidden;
        Checkmark.PaintContent += PaintTick;
        Checkbox.Add(Checkmark);

        // Panel.Activate sends a ClickEvent as well, so keyboard and pad activation flip the
        // toggle here too.
        RegisterCallback<ClickEvent>(_ => Value = !value);
        RegisterCallback<KeyDownEvent>(e =>
        {
            if (e.Key != UiKey.Enter) return;
            Value = !value;
            e.StopPropagation();
        });
    }

    static void PaintTick(PaintContext ctx)
    {
        var r = ctx.Element.LocalBound;
        if (r.Width < 2 || r.Height < 2) return;
        var p = ctx.Painter;
        p.StrokeColor = ctx.Element.Style.BackgroundImageTint;
        // The stroke is 16% of the shorter side but at least 1.5: a 20 by 20 mark gets 3.2, a 5 by
        // 5 one gets 1.5 instead of 0.8.
        p.LineWidth = MathF.Max(1.5f, MathF.Min(r.Width, r.Height) * 0.16f);
        p.LineCap = LineCap.Round;
        p.LineJoin = LineJoin.Round;
        p.BeginPath();
        // Points are fractions of the bounds, so the tick scales with them. At 20 by 20 it runs
        // from (2.4, 10.4) down to (8, 16) and up to (18, 4).
        p.MoveTo(new(r.X + r.Width * 0.12f, r.Y + r.Height * 0.52f));
        p.LineTo(new(r.X + r.Width * 0.40f, r.Y + r.Height * 0.80f));
        p.LineTo(new(r.X + r.Width * 0.90f, r.Y + r.Height * 0.20f));
        p.Stroke();
    }

    /// <summary>Setting it sends a ChangeEvent when it changed.</summary>
    public bool Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(bool v) => Set(v, false);

    public void RegisterValueChangedCallback(Action<ChangeEvent<bool>> callback) => RegisterCallback(callback);

    void Set(bool v, bool notify)
    {
        if (v == value) return;
        value = v;
        Checkmark.Style.Visibility = v ? Visibility.Visible : Visibility.Hidden;
        Checkmark.MarkDirtyRepaint();
        // Equal values have returned already, so the previous value of a bool can only be !v.
        if (notify) Send(new ChangeEvent<bool> { PreviousValue = !v, NewValue = v });
    }
}
