using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Ui;

/// <summary>A pressable box with text and/or children; Clicked fires on a click while enabled.</summary>
public class Button : TextElement
{
    public const string UssClassName = "button";

    /// <summary>Raised on each click (down and up on the button).</summary>
    public event Action? Clicked;

    public Button(Action? clicked = null, string? text = null) : base(text)
    {
        if (clicked != null) Clicked += clicked;
        Focusable = true;
        var s = Style;
        s.FlexDirection = FlexDirection.Row;
        s.AlignItems = Align.Center;
        s.JustifyContent = Justify.Center;
        s.TextAlign = TextAnchor.MiddleCenter;
        s.PaddingLeft = s.PaddingRight = 10;
        s.PaddingTop = s.PaddingBottom = 4;
        s.BackgroundColor = new Color(0.32f, 0.33f, 0.36f, 1f);
        s.SetBorderRadius(4);
        RegisterCallback<ClickEvent>(_ => Clicked?.Invoke());
        RegisterCallback<KeyDownEvent>(e =>
        {
            if (e.Key != UiKey.Enter) return;
            Clicked?.Invoke();
            e.StopPropagation();
        });
    }

    /// <summary>Off for looks that set their own disabled opacity (so it is not halved again).</summary>
    public bool DimsWhenDisabled { get; set; } = true;

    protected internal override bool DimWhenDisabled => DimsWhenDisabled;
    protected internal override bool HasPressLook => true;
}
