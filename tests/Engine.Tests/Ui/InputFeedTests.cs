/*
 * Drives a UI layer through the static Pointer and Keyboard state and checks what reaches a button
 * and a text field. InputPanelFeed is tied to the layer, and Frame moves the input on before the
 * layer runs. Because the input state is static, it is reset both before and after a test, so
 * nothing held down leaks into the next one.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Tests.Ui;

public class InputFeedTests : IDisposable
{
    readonly UiLayer layer;
    readonly InputPanelFeed feed;

    public InputFeedTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Pointer.Reset();
        Keyboard.Reset();
        Pointer.ScreenWidth = 800;
        Pointer.ScreenHeight = 600;
        layer = new UiLayer(Scene.Current, 800, 600);
        feed = new InputPanelFeed(layer);
    }

    public void Dispose()
    {
        feed.Dispose();
        layer.Dispose();
        Pointer.Reset();
        Keyboard.Reset();
    }

    /// <summary>
    /// Input moves on first, so that what a test fed since the last call is in place when the layer
    /// runs.
    /// </summary>
    void Frame()
    {
        Pointer.NextFrame();
        Keyboard.NextFrame();
        layer.Frame();
    }

    // the input layer measures y from the bottom; the panel from the top
    static Vector2 YUp(float x, float y) => new(x, 600 - y);

    [Fact]
    public void Touches_and_the_mouse_become_pointers_keys_and_text_reach_the_focus()
    {
        int clicks = 0;
        var button = new Button(() => clicks++, "Go") { Style = { Position = Position.Absolute, Left = 100, Top = 100, Width = 100, Height = 40 } };
        var field = new TextField { Style = { Position = Position.Absolute, Left = 100, Top = 300, Width = 200, Height = 30 } };
        layer.Panel.Root.Add(button);
        layer.Panel.Root.Add(field);
        Frame();
        // (150, 120) from the top is the button's centre; YUp turns it into y 480.
        Pointer.MouseButton(1, true, YUp(150, 120));
        Frame();
        Assert.True(button.IsPressed);
        Pointer.MouseButton(1, false, YUp(150, 120));
        Frame();
        Assert.Equal(1, clicks);

        // Press and release arrive within one frame, and the tap must still focus the field.
        Pointer.FingerDown(7, YUp(150, 310));
        Pointer.FingerUp(7, YUp(150, 310));
        Frame();
        Frame();
        Assert.True(field.IsFocused);
        Assert.True(layer.Panel.KeyboardCaptured);
        Keyboard.Type("Гора");
        Frame();
        Keyboard.KeyDown(Key.Backspace);
        Frame();
        Assert.Equal("Гор", field.Value);
        Keyboard.KeyUp(Key.Backspace);
        Keyboard.KeyDown(Key.LeftCtrl);
        Keyboard.KeyDown(Key.A);
        Frame();
        // Ctrl+A selects the three characters that the backspace left.
        Assert.Equal((0, 3), field.Selection);
    }
}
