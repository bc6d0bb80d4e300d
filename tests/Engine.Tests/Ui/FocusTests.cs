/*
 * Covers moving the focus without a mouse, in two classes. FocusTests lays elements out on the
 * inherited panel and calls Navigate directly, checking reading order, steps, dialogs, the focus
 * ring and finding a place again in a rebuilt tree. KeyboardNavigationTests mostly starts one
 * stage earlier: key presses go through an InputPanelFeed on a UiLayer, and the resulting steps
 * are gathered from UiNavigation.Command. That path runs on static state, which the constructor
 * resets before the layer is built. Positions decide where a step goes, so a Frame comes after
 * building and before navigating.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Input;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Tests.Ui;

public class FocusTests : UiFixture
{
    /// <summary>
    /// Builds a button with an absolute place but neither adds it nor runs a frame; the caller must
    /// do both.
    /// </summary>
    static Button At(string name, float x, float y, float w = 100, float h = 40, Action? click = null)
    {
        var b = new Button(click, name) { Name = name };
        b.Style.Position = Position.Absolute;
        b.Style.Left = x; b.Style.Top = y; b.Style.Width = w; b.Style.Height = h;
        return b;
    }

    static string Names(IEnumerable<VisualElement> es) => string.Join(" ", es.Select(e => e.Name));

    string Focused => panel.FocusedElement?.Name ?? "-";

    [Fact]
    public void Reading_order_is_lines_from_the_top_and_keeps_a_column_together()
    {
        // added out of order on purpose: the order comes from where they sit
        var root = panel.Root;
        root.Add(At("c", 400, 10));
        root.Add(At("a", 10, 12));      // a little lower than c, still the same line
        root.Add(At("b", 200, 8));
        root.Add(At("d", 10, 100));
        // By lines alone the order would be col1 (y 200), side1 (250), col2 (300). The column's
        // buttons are kept together, so side1 comes last.
        var column = Abs("column", 10, 200, 200, 300);
        column.Add(At("col1", 0, 0));
        column.Add(At("col2", 0, 100));
        root.Add(column);
        var side = Abs("side", 400, 200, 200, 300);
        side.Add(At("side1", 0, 50));
        root.Add(side);
        // Three buttons must stay out of the order: this one isn't displayed, the next is disabled
        // and the last is ignored by picking.
        var hidden = At("hidden", 600, 0);
        hidden.Style.Display = DisplayStyle.None;
        root.Add(hidden);
        var off = At("off", 600, 40);
        off.SetEnabled(false);
        root.Add(off);
        var ignored = At("ignored", 600, 80);
        ignored.PickingMode = PickingMode.Ignore;
        root.Add(ignored);
        Frame();
        Assert.Equal("a b c d col1 col2 side1", Names(FocusOrder.Collect(root)));
    }

    [Fact]
    public void Steps_move_the_focus_activate_and_go_back()
    {
        int play = 0, back = 0;
        var root = panel.Root;
        var backButton = At("back", 10, 10, click: () => back++);
        backButton.BackAction = true;
        root.Add(backButton);
        var p = At("play", 10, 100, click: () => play++);
        // The first Down lands here and not on the higher "back" button, because DefaultFocus
        // picks the start when nothing has the focus.
        p.DefaultFocus = true;
        root.Add(p);
        root.Add(At("garage", 10, 160));
        root.Add(At("right", 300, 165));
        Frame();

        // the first step only shows where focus is
        Assert.True(panel.Navigate(NavCommand.Down));
        Assert.Equal("play", Focused);
        Assert.Equal(0, play);
        // Arrows go by position, Previous and Next by reading order, which here is back, play,
        // garage, right. The latter two wrap: Previous from back gives right, and Next from right
        // gives back.
        var cases = new (NavCommand Step, string Then)[]
        {
            (NavCommand.Down, "garage"), (NavCommand.Right, "right"), (NavCommand.Left, "garage"), (NavCommand.Up, "play"),
            (NavCommand.Up, "back"), (NavCommand.Previous, "right"), (NavCommand.Next, "back"), (NavCommand.Next, "play"),
        };
        foreach (var (step, then) in cases)
        {
            panel.Navigate(step);
            Assert.Equal(then, Focused);
        }
        // An arrow with nothing on that side doesn't wrap: it returns false and the focus stays
        // put.
        Assert.False(panel.Navigate(NavCommand.Left)); // nothing that way
        Assert.Equal("play", Focused);
        panel.Navigate(NavCommand.Activate);
        Assert.Equal(1, play);
        Assert.True(panel.Navigate(NavCommand.Back));
        Assert.Equal(1, back);
    }

    [Fact]
    public void A_dialog_holds_the_focus_and_its_own_back_runs_before_the_screens()
    {
        int screenBack = 0, cancel = 0;
        var root = panel.Root;
        var b = At("back", 10, 10, click: () => screenBack++);
        b.BackAction = true;
        root.Add(b);
        root.Add(At("under", 10, 100));
        Frame();
        panel.Navigate(NavCommand.Next);
        Assert.Equal("back", Focused);

        var dialog = Abs("dialog", 0, 0, 800, 600);
        // The scope limits where steps may land to the dialog's own buttons, and limits which
        // BackAction runs.
        dialog.FocusScope = true;
        dialog.Add(At("ok", 300, 300));
        var c = At("cancel", 420, 300, click: () => cancel++);
        c.BackAction = true;
        dialog.Add(c);
        root.Add(dialog);
        Frame();
        // focus under the dialog is out of reach: the step lands inside it
        panel.Navigate(NavCommand.Next);
        Assert.Equal("ok", Focused);
        panel.Navigate(NavCommand.Next);
        panel.Navigate(NavCommand.Next);
        Assert.Equal("ok", Focused);
        panel.Navigate(NavCommand.Back);
        Assert.Equal((1, 0), (cancel, screenBack));

        // a handler of the dialog itself may take Back
        dialog.RegisterCallback<NavigationEvent>(e => { if (e.Command == NavCommand.Back) e.StopPropagation(); });
        panel.Navigate(NavCommand.Back);
        Assert.Equal((1, 0), (cancel, screenBack));
        dialog.RemoveFromHierarchy();
        Frame();
        // Navigate runs before screenBack is read, so the check fails only when the step reports
        // success without clicking the screen's back button, which is within reach again once the
        // dialog is gone.
        Assert.False(panel.Navigate(NavCommand.Back) && screenBack == 0);
        Assert.Equal(1, screenBack);
    }

    [Fact]
    public void Sliders_take_left_and_right_toggles_flip_on_activate_and_lists_scroll_to_the_focus()
    {
        var root = panel.Root;
        var slider = new Slider("Volume", 0, 1) { Name = "slider", Style = { Width = 300, Height = 30 } };
        slider.Value = 0.5f;
        root.Add(slider);
        var toggle = new Toggle("Music") { Name = "toggle" };
        root.Add(toggle);
        var list = new ScrollView { Name = "list", Style = { Height = 200 } };
        for (int i = 0; i < 12; i++) list.Add(new Button(null, "row " + i) { Name = "row" + i, Style = { Height = 50, FlexShrink = 0 } });
        root.Add(list);
        Frame();

        panel.Navigate(NavCommand.Next);
        Assert.Equal("slider", Focused);
        // Left and Right are used up by the slider, 0.05 a step here: 0.5 to 0.55, then two back
        // to 0.45. Down isn't, so it moves on.
        panel.Navigate(NavCommand.Right);
        Assert.Equal(0.55f, slider.Value, 3);
        panel.Navigate(NavCommand.Left);
        panel.Navigate(NavCommand.Left);
        Assert.Equal(0.45f, slider.Value, 3);
        panel.Navigate(NavCommand.Down);
        Assert.Equal("toggle", Focused);
        panel.Navigate(NavCommand.Activate);
        Assert.True(toggle.Value);

        // The first Down goes from the toggle to row0, so nine end at row8. With rows 50 high,
        // row8 spans 400 to 450 in the content and the list shows 200, so the offset must have
        // reached about 250.
        for (int i = 0; i < 9; i++) { panel.Navigate(NavCommand.Down); Frame(); }
        Assert.Equal("row8", Focused);
        var row = panel.FocusedElement!;
        Assert.True(row.WorldBound.YMax <= list.Viewport.WorldBound.YMax + 0.5f, "the focused row is scrolled into sight");
        Assert.True(list.ScrollOffset.Y > 0);
    }

    [Fact]
    public void The_ring_shows_for_keys_and_pads_not_for_the_mouse()
    {
        var b = At("go", 100, 100);
        panel.Root.Add(b);
        Frame();
        panel.Navigate(NavCommand.Next);
        Frame();
        var ring = panel.FocusRing;
        Assert.Equal(panel.Root, ring.Parent);
        Assert.Equal(DisplayStyle.Flex, ring.Style.Display);
        Assert.Equal(b.WorldBound.X - FocusRing.Outset, ring.WorldBound.X, 2);
        Assert.Equal(b.WorldBound.Width + 2 * FocusRing.Outset, ring.WorldBound.Width, 2);
        // a later element added to the root does not cover the ring
        panel.Root.Add(At("later", 300, 300));
        Frame();
        // Frame puts the ring back as the last child, which paints over its siblings.
        Assert.Same(ring, panel.Root[panel.Root.ChildCount - 1]);

        panel.PointerDown(0, P(150, 120));
        panel.PointerUp(0, P(150, 120));
        Frame();
        Assert.True(b.IsFocused);
        Assert.Equal(DisplayStyle.None, ring.Style.Display);
    }

    [Fact]
    public void A_rebuilt_tree_finds_the_element_at_the_same_place()
    {
        VisualElement Build()
        {
            var s = Box("screen");
            var row = Box("row");
            row.Add(new Button(null, "a"));
            row.Add(new Button(null, "b") { Name = "b" });
            s.Add(row);
            return s;
        }
        var first = Build();
        panel.Root.Add(first);
        // The path is taken while the old tree is still attached; it holds child positions, not
        // references, so it can be followed in the new tree.
        var path = FocusOrder.PathOf(first.Q<Button>("b")!, panel.Root)!;
        first.RemoveFromHierarchy();
        var second = Build();
        panel.Root.Add(second);
        Assert.Same(second.Q<Button>("b"), FocusOrder.Resolve(panel.Root, path));
        Assert.Null(FocusOrder.Resolve(panel.Root, [5, 0]));
    }
}

public class KeyboardNavigationTests : IDisposable
{
    readonly UiLayer layer;
    readonly InputPanelFeed feed;
    readonly List<NavCommand> steps = new();

    /// <summary>
    /// xUnit makes a new instance per test, so this runs before each one. The statics are cleared
    /// first, as the layer is built on Scene.Current and the list must begin with no earlier steps.
    /// </summary>
    public KeyboardNavigationTests()
    {
        Time.Reset();
        Scene.Current = new Scene();
        Keyboard.Reset();
        Pointer.Reset();
        UiNavigation.Reset();
        layer = new UiLayer(Scene.Current, 800, 600);
        feed = new InputPanelFeed(layer);
        UiNavigation.Command += steps.Add;
    }

    public void Dispose()
    {
        feed.Dispose();
        layer.Dispose();
        UiNavigation.Reset();
        Keyboard.Reset();
    }

    /// <summary>
    /// Holds the given keys together for one frame and releases them in the next, so LeftShift and
    /// Tab arrive as one combination. NextFrame comes before layer.Frame so that the feed sees the
    /// new key state.
    /// </summary>
    void Press(params Key[] keys)
    {
        foreach (var k in keys) Keyboard.KeyDown(k);
        Keyboard.NextFrame();
        layer.Frame();
        foreach (var k in keys) Keyboard.KeyUp(k);
        Keyboard.NextFrame();
        layer.Frame();
    }

    /// <summary>
    /// A null step means the key isn't navigation. With a text field focused, Left and Space stay
    /// with it, while Tab and Down still move on.
    /// </summary>
    [Theory]
    [InlineData(UiKey.Tab, KeyModifiers.None, false, NavCommand.Next)]
    [InlineData(UiKey.Tab, KeyModifiers.Shift, false, NavCommand.Previous)]
    [InlineData(UiKey.Enter, KeyModifiers.None, false, NavCommand.Activate)]
    [InlineData(UiKey.Space, KeyModifiers.None, false, NavCommand.Activate)]
    [InlineData(UiKey.Escape, KeyModifiers.None, false, NavCommand.Back)]
    [InlineData(UiKey.Left, KeyModifiers.None, false, NavCommand.Left)]
    [InlineData(UiKey.Down, KeyModifiers.None, true, NavCommand.Down)]
    [InlineData(UiKey.Tab, KeyModifiers.None, true, NavCommand.Next)]
    [InlineData(UiKey.Left, KeyModifiers.None, true, null)]   // the caret's
    [InlineData(UiKey.Space, KeyModifiers.None, true, null)]  // typed
    [InlineData(UiKey.Tab, KeyModifiers.Alt, false, null)]    // the window manager's
    public void Keys_map_to_steps(UiKey key, KeyModifiers mods, bool textField, NavCommand? step) =>
        Assert.Equal(step, KeyboardNavigation.CommandFor(key, mods, textField));

    [Fact]
    public void A_held_arrow_steps_again_after_a_pause_enter_does_not()
    {
        Time.UnscaledDeltaTime = 0.05f;
        Keyboard.KeyDown(Key.Down);
        Keyboard.KeyDown(Key.Return);
        for (int i = 0; i < 16; i++) { Keyboard.NextFrame(); layer.Frame(); } // 0.8 s held
        Keyboard.KeyUp(Key.Down);
        Keyboard.KeyUp(Key.Return);
        // Ten more frames after the release, 0.5 s, would show a repeat that failed to stop.
        for (int i = 0; i < 10; i++) { Keyboard.NextFrame(); layer.Frame(); }
        // pressed at 0, again from 0.45 s every 0.09 s: 0.55, 0.65, 0.75 (by 0.05 s frames)
        Assert.Equal(4, steps.Count(s => s == NavCommand.Down));
        Assert.Equal(1, steps.Count(s => s == NavCommand.Activate));
        Time.Reset();
    }

    [Fact]
    public void The_feed_sends_steps_and_a_focused_field_keeps_its_typing_keys()
    {
        var field = new TextField { Style = { Width = 200, Height = 30 } };
        layer.Panel.Root.Add(field);
        layer.Frame();
        Press(Key.Tab);
        Press(Key.LeftShift, Key.Tab);
        Press(Key.Return);
        Assert.Equal([NavCommand.Next, NavCommand.Previous, NavCommand.Activate], steps);
        steps.Clear();

        field.Value = "ab";
        field.Focus();
        // End then Left puts the caret between a and b, so Backspace removes a. These three keys
        // edit and give no steps, but Down, no use to a single line, still does.
        Press(Key.End);
        Press(Key.Left);
        Press(Key.Backspace);
        Assert.Equal("b", field.Value);
        Assert.Empty(steps);
        Press(Key.Down);
        Assert.Equal([NavCommand.Down], steps);
    }
}
