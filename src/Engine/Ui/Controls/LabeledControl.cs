/*
 * Lays out a focusable row whose label is added in the base constructor, before a derived
 * constructor's body runs, so parts that body adds with HierarchyAdd come after it.
 */
namespace Tarnhollow.Engine.Ui;

/// <summary>A control with an optional label part in front of it (hidden while the label is empty).</summary>
public abstract class LabeledControl : VisualElement
{
    public Label LabelElement { get; }

    protected LabeledControl(string? label, string labelName)
    {
        Focusable = true;
        Style.FlexDirection = FlexDirection.Row;
        Style.AlignItems = Align.Center;
        LabelElement = new Label(label) { Name = labelName, PickingMode = PickingMode.Ignore };
        LabelElement.Style.MarginRight = 8;
        LabelElement.Style.FlexShrink = 1;
        if (string.IsNullOrEmpty(label)) LabelElement.Style.Display = DisplayStyle.None;
        HierarchyAdd(LabelElement);
    }

    public string? Label
    {
        get => LabelElement.Text;
        set
        {
            LabelElement.Text = value ?? "";
            // Null and empty text both hide the label; Display None also drops its 8-unit margin,
            // so the control starts flush.
            LabelElement.Style.Display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    protected internal override bool DimWhenDisabled => true;
}
