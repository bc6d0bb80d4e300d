using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// Feeds a UI layer's panel from the input layer once per frame, just before the UI runs: touches (the mouse is
/// touch 0) as pointers, mouse moves for hover, the wheel, the keys the UI knows and typed text. Use it instead of
/// SdlUi's own event feeding when the game reads input through Keyboard and Pointer.
/// </summary>
public sealed class InputPanelFeed : IDisposable
{
    readonly UiLayer layer;
    Vector2 lastMouse = new(float.NaN, float.NaN);

    static readonly (Key Key, UiKey Ui)[] Keys =
    [
        (Key.Backspace, UiKey.Backspace), (Key.Delete, UiKey.Delete), (Key.Left, UiKey.Left), (Key.Right, UiKey.Right),
        (Key.Up, UiKey.Up), (Key.Down, UiKey.Down), (Key.Home, UiKey.Home), (Key.End, UiKey.End),
        (Key.Return, UiKey.Enter), (Key.KeypadEnter, UiKey.Enter), (Key.Escape, UiKey.Escape), (Key.Tab, UiKey.Tab),
        (Key.PageUp, UiKey.PageUp), (Key.PageDown, UiKey.PageDown), (Key.A, UiKey.A), (Key.C, UiKey.C), (Key.V, UiKey.V), (Key.X, UiKey.X),
        (Key.Space, UiKey.Space),
    ];

    // a held arrow or Tab steps again after a pause, then at a steady beat
    const float RepeatDelay = 0.45f, RepeatEvery = 0.09f;
    Key repeatKey;
    float repeatClock;

    public InputPanelFeed(UiLayer layer)
    {
        this.layer = layer;
        layer.BeforeFrame += Feed;
    }

    Vector2 ToPanel(Vector2 yUpPixels) => layer.Panel.ScreenToPanel(new Vector2(yUpPixels.X, Pointer.ScreenHeight - yUpPixels.Y));

    static KeyModifiers Mods()
    {
        var m = KeyModifiers.None;
        if (Keyboard.IsHeld(Key.LeftShift) || Keyboard.IsHeld(Key.RightShift)) m |= KeyModifiers.Shift;
        if (Keyboard.IsHeld(Key.LeftCtrl) || Keyboard.IsHeld(Key.RightCtrl)) m |= KeyModifiers.Control;
        if (Keyboard.IsHeld(Key.LeftAlt) || Keyboard.IsHeld(Key.RightAlt)) m |= KeyModifiers.Alt;
        if (Keyboard.IsHeld(Key.LeftMeta) || Keyboard.IsHeld(Key.RightMeta)) m |= KeyModifiers.Command;
        return m;
    }

    /// <summary>One frame of input into the panel.</summary>
    public void Feed()
    {
        var panel = layer.Panel;
        bool mouseTouch = false;
        foreach (var t in Pointer.Touches)
        {
            var p = ToPanel(t.Position);
            if (t.Id == 0) mouseTouch = true;
            switch (t.Phase)
            {
                case TouchPhase.Began: panel.PointerDown(t.Id, p); break;
                case TouchPhase.Moved: panel.PointerMove(t.Id, p); break;
                case TouchPhase.Ended:
                    if (t.Delta != Vector2.Zero) panel.PointerMove(t.Id, p);
                    panel.PointerUp(t.Id, p);
                    break;
            }
        }
        // the mouse without a button held: hover only
        var mouse = ToPanel(Pointer.MousePosition);
        if (!mouseTouch && mouse != lastMouse && Pointer.TouchSupported) panel.PointerMove(0, mouse);
        lastMouse = mouse;
        if (Pointer.Wheel != Vector2.Zero) panel.Wheel(mouse, Pointer.Wheel / Pointer.WheelNotch);

        var mods = Mods();
        // menu steps go the one road keyboard and pad share; the rest reach the focused element as keys
        foreach (var (key, ui) in Keys)
        {
            if (!Keyboard.WasPressed(key)) continue;
            if (KeyboardNavigation.CommandFor(ui, mods, panel.KeyboardCaptured) is { } step)
            {
                InputDevices.Note(InputDeviceKind.Keyboard);
                UiNavigation.Send(step);
                if (KeyboardNavigation.Repeats(ui)) { repeatKey = key; repeatClock = -RepeatDelay; }
            }
            else panel.KeyDown(ui, mods);
        }
        Repeat(mods, panel);
        if (Keyboard.Text.Length > 0 && (mods & (KeyModifiers.Control | KeyModifiers.Command)) == 0) panel.TextInput(Keyboard.Text);
    }

    void Repeat(KeyModifiers mods, Panel panel)
    {
        if (repeatKey == Key.None) return;
        if (!Keyboard.IsHeld(repeatKey)) { repeatKey = Key.None; return; }
        repeatClock += Time.UnscaledDeltaTime;
        if (repeatClock < RepeatEvery) return;
        repeatClock = 0;
        foreach (var (key, ui) in Keys)
            if (key == repeatKey && KeyboardNavigation.CommandFor(ui, mods, panel.KeyboardCaptured) is { } step)
            {
                UiNavigation.Send(step);
                return;
            }
    }

    public void Dispose() => layer.BeforeFrame -= Feed;
}
