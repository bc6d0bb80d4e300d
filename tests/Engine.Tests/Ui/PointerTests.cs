/*
 * Drives a panel with raw pointer, key and focus calls and checks which elements receive which
 * events, in what order. Most tests compare a shared text log, filled by the handlers that Listen
 * registers, with an expected string. The constructor places A and B side by side with a gap
 * between them, and both capture a pointer that presses them. Tests that add elements run Frame
 * before sending input, so that picking sees the new layout.
 */
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

public class PointerTests : UiFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the log starts empty. Tests clear it midway
    /// when they want to check a later stage alone.
    /// </summary>
    readonly List<string> log = new();
    readonly VisualElement a, b;

    public PointerTests()
    {
        a = Abs("A", 0, 0, 100, 100);
        b = Abs("B", 200, 0, 100, 100);
        panel.Root.Add(a);
        panel.Root.Add(b);
        Listen(a);
        Listen(b);
        // each element holds the pointer that pressed it
        a.RegisterCallback<PointerDownEvent>(e => a.CapturePointer(e.PointerId));
        b.RegisterCallback<PointerDownEvent>(e => b.CapturePointer(e.PointerId));
        // Picking works on laid-out positions, so one update must pass before a press can find A
        // or B.
        Frame();
    }

    /// <summary>
    /// The name is read when an event arrives, not at registration, so an element may be renamed
    /// after this call. Entries have the form name:kind:pointer id, and handlers registered here
    /// run in the bubble phase or at the target.
    /// </summary>
    void Listen(VisualElement e)
    {
        e.RegisterCallback<PointerDownEvent>(ev => log.Add($"{e.Name}:down:{ev.PointerId}"));
        e.RegisterCallback<PointerUpEvent>(ev => log.Add($"{e.Name}:up:{ev.PointerId}"));
        e.RegisterCallback<PointerMoveEvent>(ev => log.Add($"{e.Name}:move:{ev.PointerId}"));
        e.RegisterCallback<PointerCancelEvent>(ev => log.Add($"{e.Name}:cancel:{ev.PointerId}"));
        e.RegisterCallback<ClickEvent>(ev => log.Add($"{e.Name}:click:{ev.PointerId}"));
    }

    /// <summary>
    /// The second case shows capture and click parting ways: pointer 0 is released at x = 250, over
    /// B, yet A gets the up because it holds the capture, and no click follows because the release
    /// missed A. The fourth case leaves A and comes back, which still counts as a click. In the
    /// fifth the press lands in the gap at x = 150, so the later up on A has no press to complete.
    /// </summary>
    public static TheoryData<string, string> Sequences => new()
    {
        // "d|u|m id x y" steps; expected log
        { "d 0 50 50; u 0 50 50", "A:down:0 A:up:0 A:click:0" },
        { "d 0 50 50; d 1 250 50; u 1 250 50; u 0 250 50", "A:down:0 B:down:1 B:up:1 B:click:1 A:up:0" },
        { "d 0 50 50; m 0 250 50; u 0 250 50", "A:down:0 A:move:0 A:up:0" },
        { "d 0 50 50; m 0 250 50; m 0 60 60; u 0 60 60", "A:down:0 A:move:0 A:move:0 A:up:0 A:click:0" },
        { "d 0 150 50; u 0 50 50", "A:up:0" },
        { "m 3 250 50; m 3 50 50", "B:move:3 A:move:3" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Dispatches_per_pointer_with_capture(string steps, string expected)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // A step splits into kind, pointer id, x and y, for example "d 1 250 50" for pointer 1
            // pressed over B.
            var f = step.Split(' ');
            int id = int.Parse(f[1]);
            var p = P(float.Parse(f[2]), float.Parse(f[3]));
            switch (f[0])
            {
                case "d": panel.PointerDown(id, p); break;
                case "u": panel.PointerUp(id, p); break;
                case "m": panel.PointerMove(id, p); break;
            }
        }
        Assert.Equal(expected, string.Join(' ', log));
        // Each press in the table has a matching up, so no capture may outlast its sequence.
        Assert.Null(panel.GetCapture(0));
        Assert.Null(panel.GetCapture(1));
    }

    [Fact]
    public void Trickle_down_handler_can_stop_the_event_before_the_target()
    {
        var child = Abs("C", 10, 10, 20, 20);
        a.Add(child);
        Listen(child);
        // The trickle phase walks from the root down to the target, so A sees the press before its
        // child C does. Stopping there silences C and also A's own bubble handlers, which is why
        // neither C:down nor A:down is expected.
        a.RegisterCallback<PointerDownEvent>(e =>
        {
            log.Add("A:trickle");
            e.StopPropagation();
        }, TrickleDown.TrickleDown);
        Frame();
        panel.PointerDown(0, P(15, 15));
        Assert.Equal("A:trickle", string.Join(' ', log));
    }

    [Fact]
    public void Stopping_at_the_target_still_runs_the_targets_other_handlers()
    {
        // Registered after B's ordinary handler but for the trickle phase, so it runs first. The
        // stop keeps the event from the root without skipping the handlers left on B itself.
        b.RegisterCallback<PointerDownEvent>(e => { log.Add("B:first"); e.StopPropagation(); }, TrickleDown.TrickleDown);
        panel.Root.RegisterCallback<PointerDownEvent>(_ => log.Add("root"));
        panel.PointerDown(1, P(250, 50));
        Assert.Equal("B:first B:down:1", string.Join(' ', log));
    }

    [Fact]
    public void Events_bubble_from_the_target_to_its_ancestors()
    {
        var child = Abs("C", 10, 10, 20, 20);
        a.Add(child);
        Listen(child);
        child.RegisterCallback<PointerUpEvent>(e => { if (e.PointerId == 7) e.StopPropagation(); });
        Frame();
        panel.PointerDown(0, P(15, 15));
        panel.PointerUp(0, P(15, 15));
        // A captured the pointer in its bubble handler, so the up goes to A
        Assert.Equal("C:down:0 A:down:0 A:up:0 C:click:0 A:click:0", string.Join(' ', log));
        log.Clear();
        // Pointer 7 has no capture yet, so its move and down both start at C and bubble up to A.
        panel.PointerMove(7, P(15, 15));
        panel.PointerDown(7, P(15, 15));
        Assert.Equal("C:move:7 A:move:7 C:down:7 A:down:7", string.Join(' ', log));
    }

    [Fact]
    public void A_button_clicks_once_and_only_when_released_over_it()
    {
        int clicks = 0;
        var button = new Button(() => clicks++, "Go") { Style = { Position = Position.Absolute, Left = 400, Top = 0, Width = 100, Height = 40 } };
        panel.Root.Add(button);
        Frame();
        panel.PointerDown(0, P(420, 20));
        panel.PointerUp(0, P(420, 20));
        Assert.Equal(1, clicks);
        panel.PointerDown(0, P(420, 20));
        // The release at (700, 300) lies outside the button's 400 to 500 by 0 to 40 box, so the
        // count stays at 1.
        panel.PointerUp(0, P(700, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_element_gets_nothing()
    {
        int clicks = 0;
        var button = new Button(() => clicks++, "Go") { Style = { Position = Position.Absolute, Left = 400, Top = 0, Width = 100, Height = 40 } };
        Listen(button);
        button.Name = "btn";
        button.SetEnabled(false);
        // Inner is never disabled itself; it has to inherit that from the button. The press at
        // (408, 8) aims at it, the one at (420, 20) at the button beside it.
        var inner = Abs("inner", 5, 5, 10, 10);
        button.Add(inner);
        Listen(inner);
        panel.Root.Add(button);
        Frame();
        panel.PointerDown(0, P(420, 20));
        panel.PointerUp(0, P(420, 20));
        panel.PointerDown(0, P(408, 8));
        panel.PointerUp(0, P(408, 8));
        Assert.Empty(log);
        Assert.Equal(0, clicks);
        Assert.False(inner.EnabledInHierarchy);
        // Enabling takes effect on the next press, with no Frame in between.
        button.SetEnabled(true);
        panel.PointerDown(0, P(420, 20));
        panel.PointerUp(0, P(420, 20));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Losing_window_focus_cancels_every_pressed_pointer()
    {
        panel.PointerDown(0, P(50, 50));
        panel.PointerDown(1, P(250, 50));
        Assert.True(a.HasPointerCapture(0));
        // Both pointers are pressed and captured at this point. Losing focus must send each holder
        // a cancel, release its capture and forget the press.
        panel.FocusLost();
        Assert.Equal("A:down:0 B:down:1 A:cancel:0 B:cancel:1", string.Join(' ', log));
        Assert.False(a.HasPointerCapture(0));
        Assert.False(panel.IsPressed(0));
        log.Clear();
        panel.PointerUp(0, P(50, 50));
        Assert.Equal("A:up:0", string.Join(' ', log)); // an up with no press: no click
    }

    [Fact]
    public void Picking_ignores_pass_through_elements_but_not_their_children()
    {
        // The hud spans 400 to 700 by 300 to 500, and the gauge starts at (410, 310) inside it. So
        // (420, 320) finds the gauge, while (500, 450) touches the hud alone and passes through.
        var hud = Abs("hud", 400, 300, 300, 200);
        hud.PickingMode = PickingMode.Ignore;
        var gauge = Abs("gauge", 10, 10, 50, 50);
        hud.Add(gauge);
        panel.Root.Add(hud);
        var hidden = Abs("hidden", 600, 0, 50, 50);
        hidden.Style.Visibility = Visibility.Hidden;
        panel.Root.Add(hidden);
        Frame();
        Assert.Same(gauge, panel.Pick(P(420, 320)));
        Assert.True(panel.IsOverPointerTarget(P(420, 320)));
        Assert.False(panel.IsOverPointerTarget(P(500, 450)));
        Assert.False(panel.IsOverPointerTarget(P(610, 10)));
        Assert.False(panel.IsOverPointerTarget(P(150, 150))); // the root lets pointers through
        Assert.True(panel.IsOverPointerTarget(P(250, 50)));
    }

    [Fact]
    public void Picking_follows_transforms_and_clipping()
    {
        var clip = Abs("clip", 400, 0, 100, 100);
        clip.Style.Overflow = Overflow.Hidden;
        // The child is 300 wide in a clip of 100, so it reaches x = 700 but can be picked only up
        // to 500. That is why (450, 20) hits and (550, 20) does not.
        var wide = Abs("wide", 0, 0, 300, 50);
        clip.Add(wide);
        panel.Root.Add(clip);
        var turned = Abs("turned", 600, 200, 100, 20);
        turned.Style.Rotate = 90; // now 20 wide and 100 tall about (650, 210)
        panel.Root.Add(turned);
        Frame();
        Assert.Same(wide, panel.Pick(P(450, 20)));
        Assert.Null(panel.Pick(P(550, 20)));
        // After the quarter turn the box covers about 640 to 660 by 160 to 260. (650, 250) is
        // inside only when turned, and (690, 210) only when not, so the pair shows that picking
        // uses the transform.
        Assert.Same(turned, panel.Pick(P(650, 250)));
        Assert.Null(panel.Pick(P(690, 210)));
    }

    [Fact]
    public void Keyboard_focus_moves_with_presses_and_text_fields_hold_the_keys()
    {
        var field = new TextField { Style = { Position = Position.Absolute, Left = 400, Top = 100, Width = 200, Height = 30 } };
        panel.Root.Add(field);
        Frame();
        var events = new List<string>();
        field.RegisterCallback<FocusInEvent>(_ => events.Add("in"));
        field.RegisterCallback<FocusOutEvent>(_ => events.Add("out"));
        panel.PointerDown(0, P(450, 110));
        panel.PointerUp(0, P(450, 110));
        Assert.True(field.IsFocused);
        Assert.True(panel.KeyboardCaptured);
        // A true result means the panel took the key, even one with no special meaning to the
        // field. Without focus the same key is let through.
        Assert.True(panel.KeyDown(UiKey.Other));
        // Nothing lies under (750, 550), and a press on empty space takes the focus away from the
        // field.
        panel.PointerDown(0, P(750, 550));
        Assert.Null(panel.FocusedElement);
        Assert.False(panel.KeyboardCaptured);
        Assert.False(panel.KeyDown(UiKey.Other));
        Assert.Equal("in out", string.Join(' ', events));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_field_that_is_hidden_lets_the_keys_go(bool displayNone)
    {
        var box = new VisualElement("dialog");
        var field = new TextField();
        box.Add(field);
        panel.Root.Add(box);
        Frame();
        field.Focus();
        Assert.True(panel.KeyboardCaptured);
        // The dialog is hidden, not the field, so the field must lose the keys through its
        // ancestor. Both ways of hiding have to give the same result after the next Frame.
        if (displayNone) box.Style.Display = DisplayStyle.None; else box.Style.Visibility = Visibility.Hidden;
        Frame();
        Assert.False(panel.KeyboardCaptured);
        Assert.False(panel.KeyDown(UiKey.Other));
        panel.TextInput("x");
        Assert.Equal("", field.Value);
    }
}
