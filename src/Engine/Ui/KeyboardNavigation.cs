namespace Tarnhollow.Engine.Ui;

/// <summary>
/// Which keys are menu steps: Tab and Shift+Tab, the arrows, Enter or Space, Escape. A text field with the
/// focus keeps its typing keys (Left, Right, Space, …); Tab, Up, Down, Enter and Escape still step out of it.
/// </summary>
public static class KeyboardNavigation
{
    public static NavCommand? CommandFor(UiKey key, KeyModifiers modifiers, bool textFieldFocused)
    {
        if ((modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Command)) != 0) return null;
        bool shift = (modifiers & KeyModifiers.Shift) != 0;
        return key switch
        {
            UiKey.Tab => shift ? NavCommand.Previous : NavCommand.Next,
            UiKey.Up => NavCommand.Up,
            UiKey.Down => NavCommand.Down,
            UiKey.Enter => NavCommand.Activate,
            UiKey.Escape => NavCommand.Back,
            UiKey.Left when !textFieldFocused => NavCommand.Left,
            UiKey.Right when !textFieldFocused => NavCommand.Right,
            UiKey.Space when !textFieldFocused => NavCommand.Activate,
            _ => null,
        };
    }

    /// <summary>Whether a held key repeats its step (the arrows and Tab do; Enter and Escape do not).</summary>
    public static bool Repeats(UiKey key) => key is UiKey.Tab or UiKey.Up or UiKey.Down or UiKey.Left or UiKey.Right;
}
