/*
 * Drives buttons, sliders, toggles, text fields and scroll views through the inherited panel with
 * pointer, wheel and key input, and checks their values, callbacks and looks. Most tests put a
 * control at fixed bounds with Place, which also runs a frame, then send input at points within
 * those bounds. Value changes are gathered in lists or counters, which lets a test tell a silent
 * set from one that notifies.
 */
using System.Numerics;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

public class ControlTests : UiFixture
{
    /// <summary>
    /// With DimsWhenDisabled the 0.8 style opacity is halved to 0.4; without it 0.8 is painted as
    /// set. The label's own figure stays 1 either way, since its PaintOpacity doesn't fold in the
    /// parent's.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 0.8f)]
    public void ADisabledButtonHalvesItsOpacityUnlessItsLookSetsItsOwn(bool dims, float painted)
    {
        var b = new Button(null, "x") { DimsWhenDisabled = dims };
        var label = new Label("inside");
        b.Add(label);
        b.Style.Opacity = 0.8f;
        panel.Root.Add(b);
        b.SetEnabled(false);
        Assert.Equal(painted, b.PaintOpacity, 4);
        Assert.Equal(1f, label.PaintOpacity);
    }

    /// <summary>
    /// Puts an element at a fixed place on the root and runs a frame, so its WorldBound is ready
    /// when the call returns. Children added later need another Frame before their bounds are read.
    /// </summary>
    T Place<T>(T e, float x, float y, float w, float h) where T : VisualElement
    {
        e.Style.Position = Position.Absolute;
        e.Style.Left = x; e.Style.Top = y; e.Style.Width = w; e.Style.Height = h;
        panel.Root.Add(e);
        Frame();
        return e;
    }

    void Click(Vector2 p)
    {
        panel.PointerDown(0, p);
        panel.PointerUp(0, p);
    }

    [Fact]
    public void Slider_clamps_notifies_on_change_only_and_follows_a_drag()
    {
        var s = Place(new Slider("Vol", 0, 10), 0, 0, 300, 30);
        var changes = new List<float>();
        s.RegisterValueChangedCallback(e => changes.Add(e.NewValue));
        s.SetValueWithoutNotify(4);
        Assert.Equal(4, s.Value);
        Assert.Empty(changes);
        // 40 is clamped to 10 and notifies once with the clamped figure; setting 10 again is no
        // change, so the list holds a single 10.
        s.Value = 40;
        Assert.Equal(10, s.Value);
        s.Value = 10;
        Assert.Equal([10f], changes);
        Assert.NotNull(s.Q(Slider.TrackName));
        Assert.NotNull(s.Q(Slider.HandleName));
        Assert.Same(s.LabelElement, s.Q(Slider.LabelName));
        Frame();
        var track = s.Track.WorldBound;
        // A press jumps the value to the pointer, and the track has some slack at its ends: a
        // plain proportion over a 300-wide track would give 2 / 300 × 10 ≈ 0.07, which would fail
        // at two decimals.
        panel.PointerDown(0, new Vector2(track.X + 2, track.Center.Y));
        Assert.Equal(0, s.Value, 2);
        panel.PointerMove(0, new Vector2(track.XMax + 50, track.Center.Y)); // the drag holds the pointer past the end
        Assert.Equal(10, s.Value, 2);
        // The y of 200 is far below the 30-high slider: while dragging, only x sets the value, so
        // the middle of the track gives 5.
        panel.PointerMove(0, new Vector2(track.Center.X, 200));
        Assert.Equal(5, s.Value, 1);
        panel.PointerUp(0, new Vector2(track.Center.X, 200));
        Frame();
        var handle = s.Handle.WorldBound;
        Assert.Equal(track.Center.X, handle.Center.X, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slider_that_lost_its_drag_does_not_follow_the_hover(bool detach)
    {
        var s = Place(new Slider("Vol", 0, 10), 0, 0, 300, 30);
        var track = s.Track.WorldBound;
        panel.PointerDown(0, new Vector2(track.X + 2, track.Center.Y));
        // Both branches take the slider out of use before the release, so PointerUp can't be
        // relied on to end the drag; leaving the panel or being disabled has to.
        if (detach) s.RemoveFromHierarchy(); else s.SetEnabled(false); // the screen closed or the setting locked mid-drag
        panel.PointerUp(0, new Vector2(track.X + 2, track.Center.Y));
        if (detach) panel.Root.Add(s); else s.SetEnabled(true);
        Frame();
        panel.PointerMove(0, new Vector2(track.Center.X, track.Center.Y)); // no button held
        Assert.Equal(0, s.Value, 2);
        panel.PointerDown(0, new Vector2(track.XMax - 2, track.Center.Y));
        Assert.Equal(10, s.Value, 2);
        panel.PointerUp(0, new Vector2(track.XMax - 2, track.Center.Y));
    }

    [Fact]
    public void Toggle_flips_on_click_and_set_without_notify_is_silent()
    {
        var t = Place(new Toggle("Telemetry"), 0, 0, 200, 30);
        int changes = 0;
        t.RegisterValueChangedCallback(_ => changes++);
        t.SetValueWithoutNotify(true);
        Assert.True(t.Value);
        Assert.Equal(0, changes);
        Click(new Vector2(100, 15));
        Assert.False(t.Value);
        Assert.Equal(1, changes);
        Assert.Equal(Visibility.Hidden, t.Checkmark.Style.Visibility);
        Assert.NotNull(t.Q(Toggle.CheckboxName));
    }

    [Fact]
    public void Text_field_edits_by_whole_characters_within_its_limit()
    {
        var f = Place(new TextField { MaxLength = 8 }, 0, 0, 300, 30);
        var changes = new List<string>();
        f.RegisterValueChangedCallback(e => changes.Add(e.NewValue));
        Click(new Vector2(50, 15));
        Assert.True(f.IsFocused);
        // The limit counts text elements, not chars: 4 letters + 1 emoji + 2 ideographs + X make
        // 8, though the string has 11 chars. Y and Z no longer fit and are dropped, while the part
        // of the input that fits is kept.
        panel.TextInput("Гора");
        panel.TextInput("👍🏽"); // one character of two code points and four chars
        panel.TextInput("山頂XYZ");
        Assert.Equal("Гора👍🏽山頂X", f.Value); // 8 text elements
        panel.KeyDown(UiKey.Backspace);
        panel.KeyDown(UiKey.Backspace);
        panel.KeyDown(UiKey.Backspace);
        Assert.Equal("Гора👍🏽", f.Value);
        panel.KeyDown(UiKey.Backspace);
        Assert.Equal("Гора", f.Value);
        panel.KeyDown(UiKey.Home);
        panel.KeyDown(UiKey.Delete);
        Assert.Equal("ора", f.Value);
        panel.KeyDown(UiKey.Right);
        panel.TextInput("-");
        Assert.Equal("о-ра", f.Value);
        panel.KeyDown(UiKey.End);
        panel.TextInput("\n!\t");
        Assert.Equal("о-ра! ", f.Value); // one line: breaks dropped, tabs as spaces
        Assert.Equal(changes[^1], f.Value);
        f.SetValueWithoutNotify("x");
        Assert.Equal("о-ра! ", changes[^1]);
    }

    [Fact]
    public void Text_field_caret_never_splits_a_character()
    {
        var f = Place(new TextField(), 0, 0, 300, 30);
        f.Value = "abc";
        f.Focus();
        f.CaretIndex = 1;
        f.Value = "😀x"; // the old caret would sit between the two halves of the emoji
        // Index 1 is inside the emoji's surrogate pair, so the caret drops back to 0 and the
        // letter lands in front.
        panel.TextInput("a");
        Assert.Equal("a😀x", f.Value);
        // In "a😀x" the emoji covers indices 1 and 2, so a caret at 2 is inside it and snaps back
        // to 1, its start.
        f.CaretIndex = 2;
        Assert.Equal(1, f.CaretIndex);
        f.Value = "e\u0301!"; // é as a letter and a combining accent
        f.CaretIndex = 1;
        Assert.Equal(0, f.CaretIndex);
        panel.KeyDown(UiKey.Delete);
        Assert.Equal("!", f.Value);
    }

    [Fact]
    public void Text_field_copies_and_pastes_through_the_clipboard()
    {
        var f = Place(new TextField(), 0, 0, 300, 30);
        f.Value = "Подъём";
        f.Focus();
        panel.KeyDown(UiKey.A, KeyModifiers.Control);
        panel.KeyDown(UiKey.C, KeyModifiers.Control);
        Assert.Equal("Подъём", Clipboard.GetText());
        panel.KeyDown(UiKey.End);
        panel.KeyDown(UiKey.V, KeyModifiers.Control);
        Assert.Equal("ПодъёмПодъём", f.Value);
        panel.KeyDown(UiKey.Home);
        // Two Shift+Right steps from the start select "По"; the cut puts it on the clipboard and
        // leaves the caret at 0, which is why the next paste lands at the front.
        panel.KeyDown(UiKey.Right, KeyModifiers.Shift);
        panel.KeyDown(UiKey.Right, KeyModifiers.Shift);
        panel.KeyDown(UiKey.X, KeyModifiers.Control);
        Assert.Equal("По", Clipboard.GetText());
        Assert.Equal("дъёмПодъём", f.Value);
        Clipboard.SetText("1\r\n2");
        panel.KeyDown(UiKey.V, KeyModifiers.Control);
        Assert.StartsWith("12", f.Value);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty()
    {
        var f = Place(new TextField { Placeholder = "Имя" }, 0, 0, 300, 30);
        var text = f.Q<TextElement>(TextField.TextName)!;
        Assert.Equal("Имя", text.ShownText);
        f.Value = "A";
        Assert.Equal("A", text.ShownText);
    }

    [Fact]
    public void Scroll_view_scrolls_by_wheel_drag_and_offset_within_its_content()
    {
        var sv = Place(new ScrollView(), 0, 0, 200, 100);
        var items = new List<Button>();
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var b = new Button(() => clicks++, $"item {i}") { Style = { Height = 40 } };
            items.Add(b);
            sv.Add(b);
        }
        var offsets = new List<float>();
        sv.ScrollChanged += v => offsets.Add(v.Y);
        Frame();
        Assert.Same(sv.Content, items[0].Parent);
        // Ten items of 40 make 400 of content in a view 100 high, which leaves 300 to scroll; the
        // offset of 1000 below is clamped to that.
        Assert.Equal(300, sv.MaxOffset, 1);
        Assert.NotNull(sv.Q(ScrollView.VerticalName)!.Q(Scroller.SliderName)!.Q(Slider.HandleName));
        sv.ScrollOffset = new Vector2(0, 1000);
        Assert.Equal(300, sv.ScrollOffset.Y, 1);
        sv.ScrollOffset = Vector2.Zero;
        panel.Wheel(new Vector2(50, 50), new Vector2(0, -1)); // towards the user: down the list
        Assert.Equal(sv.WheelStep, sv.ScrollOffset.Y, 1);
        Frame();
        // item 1 now at y 40 − 48 = −8 … 32; a drag up by 30 scrolls on, with no click
        panel.PointerDown(0, new Vector2(50, 60));
        // The press lands on a button, yet moving 30 up turns it into a scroll: the offset grows
        // by the whole distance from the press, and the button's click is cancelled.
        panel.PointerMove(0, new Vector2(50, 45));
        panel.PointerMove(0, new Vector2(50, 30));
        panel.PointerUp(0, new Vector2(50, 30));
        Assert.Equal(sv.WheelStep + 30, sv.ScrollOffset.Y, 1);
        Assert.Equal(0, clicks);
        // Bounds are refreshed before aiming: at offset 78 item 3 spans 42 to 82, so its centre is
        // in view and the click counts.
        Frame();
        var target = items[3].WorldBound.Center;
        Click(target);
        Assert.Equal(1, clicks);
        Assert.Equal(sv.ScrollOffset.Y, offsets[^1]);
        Assert.Equal(sv.ScrollOffset.Y, sv.VerticalScroller.Slider.Value, 1);
    }

    [Fact]
    public void The_vertical_scroller_reports_every_move_of_the_list()
    {
        var sv = Place(new ScrollView(), 0, 0, 200, 100);
        for (int i = 0; i < 10; i++) sv.Add(new VisualElement { Style = { Height = 40 } });
        Frame();
        var heard = new List<float>();
        sv.VerticalScroller.Slider.RegisterValueChangedCallback(e => heard.Add(e.NewValue));
        sv.ScrollOffset = new Vector2(0, 100);
        panel.Wheel(new Vector2(50, 50), new Vector2(0, -1));
        panel.PointerDown(0, new Vector2(50, 80)); // a drag on the content
        panel.PointerMove(0, new Vector2(50, 60));
        panel.PointerUp(0, new Vector2(50, 60));
        // Set to 100, one wheel notch of 48, then a drag of 20: one report for each, whoever moved
        // the list.
        Assert.Equal([100, 148, 168], heard);
        // dragging the handle itself is heard once, and moves the list
        heard.Clear();
        var handle = sv.VerticalScroller.Slider.Handle.WorldBound.Center;
        panel.PointerDown(0, handle);
        panel.PointerMove(0, handle + new Vector2(0, 10));
        panel.PointerUp(0, handle + new Vector2(0, 10));
        Assert.NotEmpty(heard);
        // Slider and list follow each other's position, so a handle drag could echo back as a
        // second report of the same value; no value may appear twice.
        Assert.Equal(heard.Distinct().Count(), heard.Count);
        Assert.Equal(sv.ScrollOffset.Y, heard[^1], 3);
    }

    [Fact]
    public void A_press_released_outside_the_scroll_view_leaves_the_hover_alone()
    {
        var sv = Place(new ScrollView(), 0, 0, 200, 100);
        for (int i = 0; i < 10; i++) sv.Add(new Button(null, $"item {i}") { Style = { Height = 40 } });
        Frame();
        panel.PointerDown(0, new Vector2(50, 50));
        panel.PointerMove(0, new Vector2(400, 52)); // off the view sideways, too little to drag
        panel.PointerUp(0, new Vector2(400, 52));
        panel.PointerMove(0, new Vector2(50, 80)); // the mouse comes back with no button held
        // If the press were still remembered, going from 80 to 20 would scroll the list; the
        // offset must stay 0 and no capture may be left behind.
        panel.PointerMove(0, new Vector2(50, 20));
        Assert.Equal(0, sv.ScrollOffset.Y);
        Assert.Null(panel.GetCapture(0));
        // and the next press drags as usual
        panel.PointerDown(0, new Vector2(50, 60));
        panel.PointerMove(0, new Vector2(50, 40));
        panel.PointerUp(0, new Vector2(50, 40));
        Assert.Equal(20, sv.ScrollOffset.Y, 1);
    }

    [Fact]
    public void A_list_with_nothing_to_scroll_keeps_a_shaky_tap()
    {
        var sv = Place(new ScrollView(), 0, 0, 200, 300);
        int clicks = 0;
        sv.Add(new Button(() => clicks++, "one") { Style = { Height = 60 } });
        Frame();
        // Content of 60 in a view of 300 can't scroll, so moving 12 down must not become a drag
        // that takes the click from the button.
        panel.PointerDown(0, new Vector2(50, 20));
        panel.PointerMove(0, new Vector2(52, 32)); // a finger rolls a little
        panel.PointerUp(0, new Vector2(52, 32));
        Assert.Equal(1, clicks);
        Assert.Equal(0, sv.ScrollOffset.Y);
    }

    [Fact]
    public void A_button_with_children_takes_the_click_from_them()
    {
        int clicks = 0;
        var b = new Button(() => clicks++);
        var icon = new VisualElement { Style = { Width = 20, Height = 20 } };
        b.Add(icon);
        b.Add(new Label("Play"));
        // Children go in first, so the frame run by Place lays them out too and the icon has
        // bounds to click.
        Place(b, 10, 10, 150, 40);
        Click(icon.WorldBound.Center);
        Assert.Equal(1, clicks);
        // the pressed and hover looks belong to the button, whichever child the pointer is over
        panel.PointerMove(0, icon.WorldBound.Center);
        Assert.True(b.IsHovered);
        panel.PointerDown(0, icon.WorldBound.Center);
        Assert.True(b.IsPressed);
        panel.PointerUp(0, icon.WorldBound.Center);
        Assert.False(b.IsPressed);
        panel.PointerMove(0, new Vector2(700, 500));
        Assert.False(b.IsHovered);
    }
}
