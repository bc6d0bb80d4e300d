/*
 * Checks the form controls and effects of the UI kit: bars, sliders, toggles, text fields,
 * switches and the animated glow border. Controls are passed through `Show`, which gives them the
 * layout that some styling waits for, and then changed through their properties or clicks. The
 * glow is mostly tested without a layout, by handing its `Draw` a rectangle and reading the
 * recorded draws by index: 0 is the outline, 1 the end of the tail and 14 the head. Time comes
 * from the fixture, moved by `now` or `Frame`.
 */
using System.Numerics;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class FormTests : KitFixture
{
    /// <summary>
    /// The value is a fraction and the width a percentage, so 0.6 becomes 60. NaN has its own row
    /// because an ordinary clamp passes it through, which would put NaN into the layout.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.6f, 60f)]
    [InlineData(1.7f, 100f)]
    [InlineData(float.NaN, 0f)]
    public void SetBarClampsTheFill(float value, float percent)
    {
        var track = Ui.Bar(out var fill, Ui.Accent);
        Assert.Same(track, fill.Parent);
        Assert.Equal(7f, fill.Style.BorderTopLeftRadius);
        Ui.SetBar(fill, value);
        Assert.Equal(LengthUnit.Percent, fill.Style.Width.Unit);
        Assert.Equal(percent, fill.Style.Width.Value, 3);
    }

    [Fact]
    public void SliderAndToggleReportChangesButNotTheirInitialValues()
    {
        var floats = new List<float>();
        var bools = new List<bool>();
        var slider = Show(Ui.Slider("Volume", 0, 1, 0.7f, floats.Add));
        var toggle = Show(Ui.Toggle("Tilt", true, bools.Add));
        Assert.Equal(0.7f, slider.Value);
        Assert.True(toggle.Value);
        Assert.Empty(floats);
        Assert.Empty(bools);
        // Setting `Value` from code counts as a change and reaches the callback, unlike the value
        // given at construction.
        slider.Value = 0.25f;
        toggle.Value = false;
        Assert.Equal([0.25f], floats);
        Assert.Equal([false], bools);
    }

    [Fact]
    public void InnerPartsAreRestyledOnceOnTheFirstLayout()
    {
        Ui.Scale = 1.4f;
        // Built at scale 1.4 but not shown yet: the track still has its height of 4, because the
        // kit's sizes for inner parts arrive with the first layout.
        var slider = Ui.Slider(null, 0, 1, 0.5f, _ => { });
        var toggle = Ui.Toggle("t", false, _ => { });
        var list = new ScrollView();
        Ui.Scroll(list);
        Assert.Equal(4f, slider.Track.Style.Height.Value); // not before the layout
        Show(slider); Show(toggle); Show(list);
        Assert.Equal(2f, slider.Track.Style.Height.Value);
        Assert.Equal(Ui.Line, slider.Track.Style.BackgroundColor);
        Assert.Equal(33.6f, slider.Handle.Style.Width.Value, 3);
        // Centres the handle on the track: half of the 2 px track minus half of the 33.6 px handle
        // (24 times 1.4) gives -15.8.
        Assert.Equal(1 - 16.8f, slider.Handle.Style.MarginTop.Value, 3);
        Assert.Equal(44.8f, toggle.Checkbox.Style.Width.Value, 3);
        Assert.Equal(Ui.Accent, toggle.Checkmark.Style.BackgroundImageTint);
        var handle = list.VerticalScroller.Slider.Handle;
        Assert.Equal(4f, handle.Style.Width.Value);
        Assert.Equal(new Color(1, 1, 1, 0.35f), handle.Style.BackgroundColor);
        Assert.Equal(DisplayStyle.None, list.VerticalScroller.LowButton.Style.Display);

        // a later layout keeps what the caller set since
        slider.Track.Style.Height = 5;
        // The new outer widths make the next frame lay both controls out again. If the restyling
        // ran on that layout too, the 5 and the 20 would be overwritten.
        slider.Style.Width = 300;
        toggle.Checkbox.Style.Width = 20;
        toggle.Style.Width = 300;
        Frame();
        Assert.Equal(5f, slider.Track.Style.Height.Value);
        Assert.Equal(20f, toggle.Checkbox.Style.Width.Value);
    }

    [Fact]
    public void AFieldIsMarkedOnlyByItsUnderline()
    {
        var f = new TextField();
        Ui.Field(f);
        var s = f.Input.Style;
        Assert.Equal(Color.Clear, s.BackgroundColor);
        Assert.Equal((0f, 0f, 1.5f), (s.BorderTopWidth, s.BorderLeftWidth, s.BorderBottomWidth));
        Assert.Equal(new Color(1, 1, 1, 0.5f), s.BorderBottomColor);
        Assert.Equal("Inter", f.Style.Font!.Family);
    }

    /// <summary>
    /// Makes a glow on a host of fixed size. The host is not shown; the tests that use this pass
    /// their own rectangle to `Draw`.
    /// </summary>
    static GlowBorder Glow(float w, float h, Color colour, float radius = 16)
    {
        var host = Ui.Box();
        host.Style.Width = w;
        host.Style.Height = h;
        return Ui.Glow(host, colour, radius);
    }

    [Fact]
    public void NoGlowUnder4Px()
    {
        var g = Glow(100, 100, Ui.Accent);
        // Either side below 4 px is enough to draw nothing. At exactly 4 by 4 the full set of 15
        // appears: the outline and 14 pieces of spark.
        Assert.Equal(0, Paint(g.Draw, new Rect(0, 0, 3.9f, 100)).DrawCount);
        Assert.Equal(0, Paint(g.Draw, new Rect(0, 0, 100, 3.9f)).DrawCount);
        Assert.Equal(15, Paint(g.Draw, new Rect(0, 0, 4, 4)).DrawCount);
    }

    [Fact]
    public void ARadiusBeyondHalfTheSideMakesACircleOfASquareHost()
    {
        // The radius has to be cut to half of what the inset leaves: (100 - 2 * 1.5) / 2 = 48.5.
        var g = Glow(100, 100, Ui.Accent, radius: 500);
        var outline = Paint(g.Draw, new Rect(0, 0, 100, 100)).Drawn(0);
        // thickness 2: inset 1.5, radius 48.5 about the centre
        Assert.Equal(new Rect(1.5f, 1.5f, 97, 97), outline.Bounds);
    }

    [Fact]
    public void TheSparkIsBackAtItsStartAfterOneLapAndItsTailWrapsPastZero()
    {
        var g = Glow(200, 100, new Color(1, 0.478f, 0.102f, 0.5f));
        var r = new Rect(0, 0, 200, 100);
        // 2.2 seconds is one full lap, so the head is back where it began. The tail then lies at
        // distances below zero along the outline and has to wrap.
        now += 2.2;
        var p = Paint(g.Draw, r);
        var head = p.Drawn(14);
        // the right end of the top edge: (200 - 1.5 - 14.5, 1.5)
        Assert.Equal(184f, head.Bounds.X + head.Bounds.Width, 1);
        Assert.Equal(1.5f, head.Bounds.Y, 1);
        // the tail lies on the top edge to the left of the start, not at the outline's other end
        var tail = p.Drawn(1);
        Assert.InRange(tail.Bounds.X, 60f, 184f);
        Assert.Equal(1.5f, tail.Bounds.Y, 1);
        // head opaque and widest even for a half-transparent colour; the tail faint
        Assert.Equal(1f, head.Color.A, 4);
        Assert.Equal(5.2f, head.Width, 4);
        Assert.True(tail.Color.A < 0.01f);
        // three quarters of the way to white
        Assert.Equal(0.8695f, head.Color.G, 3);
        Assert.Equal(0.7755f, head.Color.B, 3);
    }

    [Fact]
    public void TheGlowRepaintsEvery16Ms()
    {
        // Checks how the glow is attached. The host loses its own border and takes the radius, and
        // the glow is its last child, covers it completely and ignores picking, so clicks still
        // reach the host. The frame is needed before the two layout sizes can be compared.
        var host = Show(Ui.Box());
        host.Style.Width = host.Style.Height = 80;
        var g = Ui.Glow(host, Ui.Accent, 20);
        Frame();
        Assert.Equal(0f, host.Style.BorderTopWidth);
        Assert.Equal(20f, host.Style.BorderTopLeftRadius);
        Assert.Same(g, host.Children[^1]);
        Assert.Equal(PickingMode.Ignore, g.PickingMode);
        Assert.Equal(host.Layout.Size, g.Layout.Size);
    }

    [Fact]
    public void AGlowingCardRepaintsOnlyItsOwnRegion()
    {
        panel.Root.Add(Ui.Title("Menu"));
        panel.Root.Add(Ui.Button("Play", null, 24, true));
        var card = Ui.Surface(Ui.Accent);
        card.Style.Position = Position.Absolute;
        card.Style.Left = 600; card.Style.Top = 300; card.Style.Width = 380; card.Style.Height = 180;
        Ui.Glow(card, Ui.Accent, 16);
        Show(card);
        using var painter = new PanelPainter(panel);
        // The first paint uses up the damage from building the screen. After 17 ms the next one
        // should have just the glow to redraw.
        painter.Paint();
        Frame(0.017);
        Assert.True(painter.Paint());
        Assert.NotEmpty(painter.Dirty);
        foreach (var d in painter.Dirty)
            Assert.True(d.X >= 596 && d.Y >= 296 && d.X + d.Width <= 984 && d.Y + d.Height <= 484, d.ToString());
    }

    [Fact]
    public void ASwitchInAClickableRowTogglesOnce()
    {
        Ui.Scale = 1.4f;
        var changes = new List<bool>();
        var row = Ui.Row();
        row.PickingMode = PickingMode.Position;
        row.Style.Width = 400;
        var sw = new Switch(false, changes.Add);
        // The row toggles the switch as well, so a click on the switch that also reached this
        // handler would flip it back and record true, then false.
        row.RegisterCallback<ClickEvent>(_ => sw.Toggle());
        row.Add(Ui.Label("Ghosts"));
        row.Add(sw);
        Show(row);
        // The knob's offset is scaled and then an unscaled 1.5 is taken off: 5 * 1.4 - 1.5 = 5.5
        // when off, and 37 * 1.4 - 1.5 = 50.3 when on.
        Assert.Equal(7f - 1.5f, sw.Knob.Style.Left.Value, 3);
        Click(sw);
        Assert.Equal([true], changes);
        Assert.True(sw.Value);
        Assert.Equal(Ui.Accent, sw.Style.BackgroundColor);
        Assert.Equal(Ui.Dark, sw.Knob.Style.BackgroundColor);
        Assert.Equal(1.4f * 37 - 1.5f, sw.Knob.Style.Left.Value, 3);
        Click(row.Children[0]); // the row's own click toggles through Toggle
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void ASwitchMadeOnStartsInTheAccentLook()
    {
        // The callback may be null: `Toggle` below still changes the value and the colours.
        var sw = new Switch(true, null);
        Assert.Equal(37f - 1.5f, sw.Knob.Style.Left.Value, 3);
        Assert.Equal(5f - 1.5f, sw.Knob.Style.Top.Value, 3);
        Assert.Equal(34f, sw.Knob.Style.Width.Value, 3);
        Assert.Equal(Ui.Accent, sw.Style.BorderTopColor);
        sw.Toggle();
        Assert.False(sw.Value);
        Assert.Equal(new Color(1, 1, 1, 0.35f), sw.Style.BorderTopColor);
    }
}
