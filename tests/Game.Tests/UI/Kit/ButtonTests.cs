/*
 * Pins down the look and click behaviour of the buttons, surfaces, segmented pills and choice rows
 * that `Ui` builds. One theory compares the button looks with a table of expected numbers; the
 * other tests build an element, act on it and read back its `Style` or children. Elements go
 * through the fixture's `Show` before they are clicked, while plain style checks read elements
 * that have not been shown. `Ui.Scale` is shared static state, so a test that expects scaled sizes
 * sets it before building.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class ButtonTests : KitFixture
{
    /// <summary>
    /// A table row: a factory plus the values expected at scale 1.4. `Make` is a delegate so that
    /// the button is built after the test has set `Ui.Scale`, not when the table is read. It also
    /// hands back the element that carries the text style, which is the button itself or a child.
    /// `ToString` keeps the test case's name short.
    /// </summary>
    public sealed record Look(string Name, Func<(Button B, VisualElement Text)> Make, float FontSize, Color TextColor, Color Fill,
        float BorderWidth, Color BorderColor, float Radius, float MinHeight, float PadY, float PadX, float Margin)
    {
        public override string ToString() => Name;
    }

    static readonly Color WhiteA40 = new(1, 1, 1, 0.40f);

    static (Button, VisualElement) Self(Button b) => (b, b);

    /// <summary>
    /// Sizes are base values times 1.4: a minimum height of 72 gives 100.8, half of that is the
    /// radius 50.4, and paddings of 14 and 28 give 19.6 and 39.2. Borders of 1.5 and margins of 8
    /// stay unscaled. The danger rows start from the opposite primary flag, so they also show that
    /// `Danger` replaces the earlier fill and text colour.
    /// </summary>
    public static TheoryData<Look> Looks => new()
    {
        new("primary", () => Self(Ui.Button("Go", null, 24, true)), 28.56f, Ui.Dark, Ui.Accent, 1.5f, Ui.Accent, 50.4f, 100.8f, 19.6f, 39.2f, 8),
        new("secondary", () => Self(Ui.Button("Go", null)), 28.56f, Ui.Text, Color.Clear, 1.5f, WhiteA40, 50.4f, 100.8f, 19.6f, 39.2f, 8),
        new("danger filled", () => { var b = Ui.Button("Go", null); Ui.Danger(b, true); return Self(b); },
            28.56f, Ui.Dark, Ui.Bad, 1.5f, Ui.Bad, 50.4f, 100.8f, 19.6f, 39.2f, 8),
        new("danger outlined", () => { var b = Ui.Button("Go", null, 24, true); Ui.Danger(b, false); return Self(b); },
            28.56f, Ui.Bad, Color.Clear, 1.5f, Ui.Bad, 50.4f, 100.8f, 19.6f, 39.2f, 8),
        new("tonal", () => { var b = Ui.Tonal("Go", Ui.Good, null); return (b, b.Children[^1]); },
            29.4f, Ui.Text, Ui.Good.WithAlpha(0.16f), 1.5f, Ui.Good.WithAlpha(0.6f), 49f, 98f, 14f, 36.4f, 0),
        new("quiet", () => Self(Ui.Quiet("Go", null)), 32.2f, new Color(1, 1, 1, 0.78f), Color.Clear, 0f, Color.Clear, 49f, 98f, 14f, 25.2f, 0),
    };

    /// <summary>
    /// Compares channel by channel to three decimals, so float noise from alpha or colour
    /// arithmetic doesn't fail a look.
    /// </summary>
    static void Near(Color want, Color got)
    {
        Assert.Equal(want.R, got.R, 3); Assert.Equal(want.G, got.G, 3); Assert.Equal(want.B, got.B, 3); Assert.Equal(want.A, got.A, 3);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void TheSixLooksAtMenuScale(Look look)
    {
        Ui.Scale = 1.4f;
        var (b, text) = look.Make();
        var s = b.Style;
        Assert.Equal(look.FontSize, text.Style.FontSize!.Value, 2);
        Near(look.TextColor, text.Style.Color!.Value);
        Assert.Equal("Unbounded", text.Style.Font!.Family);
        Assert.Equal(500, text.Style.Font.Weight);
        Near(look.Fill, s.BackgroundColor);
        Assert.Equal(look.BorderWidth, s.BorderLeftWidth, 3);
        Assert.Equal(look.BorderWidth, s.BorderBottomWidth, 3);
        // The quiet look has no border, so the border colour in its row is a filler and is not
        // compared.
        if (look.BorderWidth > 0) Near(look.BorderColor, s.BorderTopColor);
        Assert.Equal(look.Radius, s.BorderTopLeftRadius, 2);
        Assert.Equal(look.Radius, s.BorderBottomRightRadius, 2);
        Assert.Equal(look.MinHeight, s.MinHeight.Value, 2);
        Assert.Equal(look.PadY, s.PaddingTop.Value, 2);
        Assert.Equal(look.PadY, s.PaddingBottom.Value, 2);
        Assert.Equal(look.PadX, s.PaddingLeft.Value, 2);
        Assert.Equal(look.PadX, s.PaddingRight.Value, 2);
        Assert.Equal(look.Margin, s.MarginLeft.Value);
        Assert.Equal(look.Margin, s.MarginTop.Value);
        Assert.Equal(look.Margin, s.MarginRight.Value);
        Assert.Equal(look.Margin, s.MarginBottom.Value);
    }

    [Fact]
    public void IconButtonIsIconOnlyWithoutTextAndIconThenLabelWithIt()
    {
        Ui.Scale = 1.4f;
        foreach (var empty in new[] { null, "" })
        {
            var only = Ui.IconButton(Icon.Kind.Pause, empty, null);
            // 72 times 1.4, the same number as the minimum height of the text buttons. The side
            // paddings must be zero, or they would take room from the icon.
            Assert.Equal(100.8f, only.Style.Width.Value, 2);
            Assert.Equal(0f, only.Style.PaddingLeft.Value);
            Assert.Equal(0f, only.Style.PaddingRight.Value);
            Assert.IsType<Icon>(Assert.Single(only.Children));
        }
        var b = Ui.IconButton(Icon.Kind.Play, "Ride", null, 24, true);
        Assert.IsType<Icon>(b.Children[0]);
        var label = Assert.IsType<Label>(b.Children[1]);
        Assert.Equal(10f, label.Style.MarginLeft.Value);
        Assert.Equal(Ui.Dark, label.Style.Color);
        // The icon is as wide as the font size a 24 label gets: 28.56 at scale 1.4. The label's
        // left margin of 10 above is not scaled.
        Assert.Equal(28.56f, b.Children[0].Style.Width.Value, 2);

        // restyling recolours the label, never the icon
        Ui.Style(b, false);
        Assert.Equal(Ui.Text, label.Style.Color);
        Ui.Danger(b, false);
        // On a button with an icon the text sits in a child label, and `Danger` leaves that
        // label's colour alone. In the table the outlined danger look has `Ui.Bad` on the button's
        // own style instead.
        Assert.Equal(Ui.Text, label.Style.Color);
        Assert.Equal(1.5f, b.Style.BorderTopWidth);
        var icon = (Icon)b.Children[0];
        // The icon's colour can't be read from a style here, so it is painted and the recorded
        // draw is inspected. It still has the dark colour of the primary button it was created
        // for.
        var p = Paint(icon.Draw, new Rect(0, 0, 30, 30));
        Assert.Equal(Ui.Dark, p.Drawn(0).Color);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.06f, 0.4f)]
    [InlineData(1f, 1f, 1f, 0.9f, 0.16f, 0.6f)]
    [InlineData(1f, 0.478f, 0.102f, 1f, 0.16f, 0.6f)]
    public void TonalTonesDownOnlyOpaqueWhite(float r, float g, float b, float a, float fill, float border)
    {
        // The given alpha is replaced, not multiplied: white at 0.9 gets a fill of 0.16, not
        // 0.144. It also misses the softer 0.06 and 0.4 pair, which goes to white at alpha 1.
        var t = Ui.Tonal("x", new Color(r, g, b, a), null, Icon.Kind.Wrench);
        Assert.Equal(new Color(r, g, b, fill), t.Style.BackgroundColor);
        Assert.Equal(new Color(r, g, b, border), t.Style.BorderLeftColor);
        Assert.IsType<Icon>(t.Children[0]);
        Assert.Equal(WhiteSpace.NoWrap, t.Children[1].Style.WhiteSpace);
    }

    [Fact]
    public void SurfaceBorderUsesTheTintColourAtItsOwnAlpha()
    {
        Assert.Equal(new Color(1, 1, 1, 0.14f), Ui.Surface().Style.BorderTopColor);
        // The tint's 0.2 is dropped and the border takes 0.42 with the tint's red, green and blue.
        Assert.Equal(new Color(1, 0.42f, 0.34f, 0.42f), Ui.Surface(Ui.Bad.WithAlpha(0.2f)).Style.BorderTopColor);
        var chip = Ui.IconChip(Icon.Kind.Lock, Ui.Bad.WithAlpha(0.5f));
        Assert.Equal(Ui.Bad.WithAlpha(0.16f), chip.Style.BackgroundColor);
        Assert.Equal(22f, chip.Style.BorderTopLeftRadius);
    }

    [Fact]
    public void SegmentedRepaintsBeforeItCallsAndKeepsNoIndexOfItsOwn()
    {
        // The callback records the clicked segment's fill at the moment it runs, so finding the
        // accent there proves the repaint came first. `pill` is declared beforehand because the
        // lambda captures it; it would still be null if the callback ran during construction.
        var seen = new List<(int Index, Color Fill)>();
        VisualElement pill = null!;
        pill = Show(Ui.Segmented(["a", "b", "c"], -1, i => seen.Add((i, pill.Children[i].Style.BackgroundColor))));
        Assert.All(pill.Children, b => Assert.Equal(Color.Clear, b.Style.BackgroundColor));
        Click(pill.Children[2]);
        Assert.Equal([(2, Ui.Accent)], seen);
        Assert.Equal(Ui.Dark, pill.Children[2].Style.Color);
        Assert.Equal(new Color(1, 1, 1, 0.85f), pill.Children[0].Style.Color);
        // A second click on the selected segment is reported again, since the control doesn't
        // compare with an earlier choice.
        Click(pill.Children[2]);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void ChoicesHookTheChipBeforeAddingAndAClickLeavesTheHighlight()
    {
        var picked = new List<int>();
        var parents = new List<VisualElement?>();
        // The hook notes the chip's parent while it runs; a null there means the chip is not in
        // the row yet.
        var row = Show(Ui.Choices(["a", "b", "c"], 1, picked.Add, (i, chip) => { parents.Add(chip.Parent); return false; }));
        Assert.Equal(3, row.ChildCount);
        Assert.All(parents, Assert.Null);
        Assert.Equal(Wrap.Wrap, row.Style.FlexWrap);
        Click(row.Children[0]);
        Assert.Equal([0], picked);
        // Chip 0 was clicked, yet chip 1 keeps the accent: the row reports the pick and leaves
        // moving the highlight to the caller.
        Assert.Equal(Ui.Accent, row.Children[1].Style.BackgroundColor);
        Assert.Equal(new Color(1, 1, 1, 0.07f), row.Children[0].Style.BackgroundColor);
        Assert.Empty(Ui.Choices([], 0, _ => { }).Children);
    }

    [Fact]
    public void ADisabledButtonShowsAtTheKitsOpacityAndComesBack()
    {
        int clicks = 0;
        var b = Show(Ui.Button("x", () => clicks++));
        Ui.SetEnabled(b, false);
        Assert.Equal(0.35f, b.Style.Opacity);
        Assert.False(b.DimsWhenDisabled); // the engine does not halve it again
        Click(b);
        // The click made while disabled is lost, not held back: after enabling, one more click
        // brings the count to exactly 1.
        Assert.Equal(0, clicks);
        Ui.SetEnabled(b, true);
        Assert.Equal(1f, b.Style.Opacity);
        Click(b);
        Assert.Equal(1, clicks);
    }
}
