/*
 * Tests an immediate-mode GUI on the inherited panel: handlers on OnGui ask for their controls
 * again in a frame's pass, and input sent between passes is answered by a pass that follows. The
 * tests send pointer events and hit tests, then check that controls not asked for again stop
 * showing and stop taking pointers.
 */
using System.Numerics;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

public class ImmediateGuiTests : UiFixture
{
    [Fact]
    public void Buttons_report_one_click_through_the_scale_matrix_and_labels_let_pointers_through()
    {
        var gui = ImmediateGui.Of(panel);
        int clicks = 0;
        bool on = false;
        var big = gui.Skin.Label.Copy();
        big.FontSize = 22; big.Bold = true; big.Alignment = TextAnchor.MiddleCenter;
        gui.OnGui += () =>
        {
            // Scaling by 2 makes the button's (100, 100, 50, 20) cover (200, 200, 100, 40) on
            // screen, and the toggle's rectangle start at (200, 300).
            gui.Matrix = Matrix3x2.CreateScale(2);
            gui.Label(new Rect(10, 10, 100, 20), "Склон: 30°", big);
            if (gui.Button(new Rect(100, 100, 50, 20), "Трасса…")) clicks++;
            on = gui.Toggle(new Rect(100, 150, 100, 20), on, " Бревна");
        };
        Frame();
        Assert.Same(gui, ImmediateGui.Of(panel));
        // the button sits at (200, 200)–(300, 240) on screen
        Assert.True(panel.IsOverPointerTarget(new Vector2(250, 220)));
        Assert.False(panel.IsOverPointerTarget(new Vector2(60, 40))); // over the label
        Assert.False(panel.IsOverPointerTarget(new Vector2(120, 220)));
        panel.PointerDown(0, new Vector2(250, 220));
        Frame();
        Assert.Equal(0, clicks);
        panel.PointerUp(0, new Vector2(250, 220));
        Frame();
        // The second frame shows that a click is reported in one pass only and not repeated.
        Frame();
        Assert.Equal(1, clicks);
        panel.PointerDown(0, new Vector2(250, 220));
        panel.PointerUp(0, new Vector2(500, 500));
        Frame();
        Assert.Equal(1, clicks);
        panel.PointerDown(0, new Vector2(220, 320));
        panel.PointerUp(0, new Vector2(220, 320));
        Frame();
        Assert.True(on);
        var dirty = new List<Rect>();
        // Drains what the earlier passes marked, so the next collection covers just the unchanged
        // frame.
        panel.CollectDirty(dirty, out _);
        dirty.Clear();
        Frame();
        panel.CollectDirty(dirty, out bool full);
        Assert.False(full);
        Assert.Empty(dirty); // an unchanged pass paints nothing
        var label = gui.Children.OfType<Label>().First(l => l.Text == "Склон: 30°");
        Assert.Equal(44, label.ResolvedText.FontSize);
        Assert.True(label.ResolvedText.Bold);
        Assert.Equal(new Rect(20, 20, 200, 40), label.Layout);
    }

    [Fact]
    public void Controls_not_drawn_in_a_pass_disappear()
    {
        var gui = ImmediateGui.Of(panel);
        bool show = true;
        gui.OnGui += () => { if (show) gui.Box(new Rect(0, 0, 100, 100), "Тестовый склон"); };
        Frame();
        Assert.True(panel.IsOverPointerTarget(new Vector2(50, 50)));
        show = false;
        Frame();
        Assert.False(panel.IsOverPointerTarget(new Vector2(50, 50)));
        // Controls left over among the children must be hidden, not merely empty.
        Assert.All(gui.Children, c => Assert.Equal(DisplayStyle.None, c.Style.Display));
    }

    [Fact]
    public void Controls_go_when_the_last_handler_leaves()
    {
        var gui = ImmediateGui.Of(panel);
        // Kept in a variable so that the same delegate can be removed.
        Action draw = () => gui.Box(new Rect(0, 0, 100, 100), "Тестовый склон");
        gui.OnGui += draw;
        Frame();
        gui.OnGui -= draw; // the overlay switched off
        // With no handler left, the frame still has to hide what the last pass drew.
        Frame();
        Assert.False(panel.IsOverPointerTarget(new Vector2(50, 50)));
        Assert.All(gui.Children, c => Assert.Equal(DisplayStyle.None, c.Style.Display));
    }
}
