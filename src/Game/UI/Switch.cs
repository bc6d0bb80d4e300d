using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.UI;

/// <summary>
/// An on/off pill with a sliding disc. A click on it toggles it and goes no further, so a settings row
/// that toggles it on its own click does not flip it twice.
/// </summary>
public sealed class Switch : VisualElement
{
    readonly VisualElement knob;
    readonly Action<bool>? onChange;
    bool value;

    public bool Value => value;

    public Switch(bool value, Action<bool>? onChange)
    {
        this.value = value;
        this.onChange = onChange;
        Style.Width = Ui.S(76);
        Style.Height = Ui.S(44);
        Style.FlexShrink = 0;
        Ui.Radius(this, Ui.S(44) * 0.5f);
        knob = Ui.Box();
        float side = KnobSide;
        knob.Style.Position = Position.Absolute;
        knob.Style.Width = side;
        knob.Style.Height = side;
        knob.Style.Top = (Ui.S(44) - side) * 0.5f - 1.5f;
        Ui.Radius(knob, side * 0.5f);
        Add(knob);
        PickingMode = PickingMode.Position;
        RegisterCallback<ClickEvent>(e =>
        {
            Toggle();
            e.StopPropagation();
        });
        Paint();
    }

    static float KnobSide => Ui.S(44) - Ui.S(10);

    /// <summary>The knob's left offset inside the border: S(5) − 1.5 off, S(37) − 1.5 on.</summary>
    internal static float KnobLeft(bool on)
    {
        float inset = (Ui.S(44) - KnobSide) * 0.5f - 1.5f;
        return on ? Ui.S(76) - KnobSide - inset - 3 : inset;
    }

    internal VisualElement Knob => knob;

    /// <summary>Flips the state and reports it; a disabled switch stays as it is.</summary>
    public void Toggle()
    {
        if (!EnabledInHierarchy) return;
        value = !value;
        Paint();
        onChange?.Invoke(value);
    }

    void Paint()
    {
        Style.BackgroundColor = value ? Ui.Accent : new Color(1, 1, 1, 0.10f);
        Ui.Border(this, 1.5f, value ? Ui.Accent : new Color(1, 1, 1, 0.35f));
        knob.Style.Left = KnobLeft(value);
        knob.Style.BackgroundColor = value ? Ui.Dark : new Color(1, 1, 1, 0.85f);
    }
}
