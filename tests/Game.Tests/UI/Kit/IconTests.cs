/*
 * Checks the drawn icons by painting them into a rectangle and reading the recorded draws: their
 * bounds, widths, colours and number. No panel or layout is involved, since `Draw` takes its box
 * directly. Draws are read by index, so the order in which a glyph paints its parts matters to
 * these tests. The last test covers how icons behave inside other elements.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.UI;

namespace Tarnhollow.Game.Tests.UI.Kit;

public class IconTests : KitFixture
{
    /// <summary>
    /// With a side of 100, glyph coordinates read as percentages of the box.
    /// </summary>
    static readonly Rect Box100 = new(0, 0, 100, 100);

    // the glyph's extent in a 100 px box, from the drawing table (no stroke widths)
    public static TheoryData<Icon.Kind, float, float, float, float> Extents => new()
    {
        { Icon.Kind.Sun, 2, 2, 98, 98 },
        { Icon.Kind.Dot, 10, 10, 90, 90 },
        { Icon.Kind.Diamond, 16, 5, 84, 95 },
        { Icon.Kind.Up, 14, 18, 86, 72 },
        { Icon.Kind.Down, 14, 28, 86, 82 },
        { Icon.Kind.Play, 20, 10, 92, 90 },
        { Icon.Kind.Cross, 5, 5, 95, 95 },
        { Icon.Kind.Dice, 8, 8, 92, 92 },
        { Icon.Kind.Chevron, 35, 20, 65, 80 },
        { Icon.Kind.Pause, 20, 10, 80, 90 },
        { Icon.Kind.Mic, 20, 4, 80, 96 },
        { Icon.Kind.Camera, 6, 10, 94, 84 },
        { Icon.Kind.Summit, 4, 3, 96, 92 },
        { Icon.Kind.Wrench, 14, 11, 89, 86 },
        { Icon.Kind.Phone, 21.8f, 5.11f, 95.3f, 94.89f },
        { Icon.Kind.PhoneTilt, 4, 6, 96, 100 },
        { Icon.Kind.PhoneTiltBack, 4, 6, 96, 100 },
        { Icon.Kind.Lock, 18, 18, 82, 94 },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void EachGlyphFillsItsPartOfTheBox(Icon.Kind kind, float x0, float y0, float x1, float y1)
    {
        var icon = new Icon(kind, 100, Ui.Accent);
        var p = Paint(icon.Draw, Box100);
        var b = GeometryBounds(p);
        // The 0.2f is a tolerance in pixels, not a number of decimals; it leaves room for curves
        // and rounded values in the table.
        Assert.Equal(x0, b.X, 0.2f);
        Assert.Equal(y0, b.Y, 0.2f);
        Assert.Equal(x1, b.X + b.Width, 0.2f);
        Assert.Equal(y1, b.Y + b.Height, 0.2f);
        for (int i = 0; i < p.DrawCount; i++) Assert.Equal(Ui.Accent, p.Drawn(i).Color);
    }

    [Fact]
    public void UpAndDownAreMirrorImagesAndCrossIsUpright()
    {
        var up = Paint(new Icon(Icon.Kind.Up, 100, Ui.Text).Draw, Box100).Drawn(0).Bounds;
        var down = Paint(new Icon(Icon.Kind.Down, 100, Ui.Text).Draw, Box100).Drawn(0).Bounds;
        Assert.Equal(up.X, down.X, 3);
        // Mirrored about the middle: `Up` ends at 72, so `Down` has to start at 100 - 72 = 28.
        Assert.Equal(100 - (up.Y + up.Height), down.Y, 3);
        var cross = Paint(new Icon(Icon.Kind.Cross, 100, Ui.Text).Draw, Box100);
        // Two bars of 28 by 90, centred on 50 and parallel to the sides. A cross turned by 45
        // degrees would give two equal square bounds instead.
        Assert.Equal(new Rect(36, 5, 28, 90), cross.Drawn(0).Bounds);
        Assert.Equal(new Rect(5, 36, 90, 28), cross.Drawn(1).Bounds);
    }

    [Fact]
    public void TheTwoFlatPhonesShareTheHomeButtonAndDifferInTrapezoidArrowAndMotionLines()
    {
        var tilt = Paint(new Icon(Icon.Kind.PhoneTilt, 100, Ui.Text).Draw, Box100);
        var back = Paint(new Icon(Icon.Kind.PhoneTiltBack, 100, Ui.Text).Draw, Box100);
        // The forward tilt has two draws more. The indexes compared below, up to 4, exist in both
        // glyphs.
        Assert.Equal(7, tilt.DrawCount);
        Assert.Equal(5, back.DrawCount);
        Assert.Equal(new Rect(4, 60, 92, 40), tilt.Drawn(0).Bounds);
        Assert.Equal(tilt.Drawn(0).Bounds, back.Drawn(0).Bounds);
        Assert.Equal(tilt.Drawn(2).Bounds, back.Drawn(2).Bounds); // home button
        Assert.True(tilt.Drawn(4).Bounds.Y < back.Drawn(4).Bounds.Y); // the arrowhead: up against down
        for (int i = 0; i < 4; i++) Assert.Equal(tilt.Drawn(i).Width, back.Drawn(i).Width);
    }

    [Fact]
    public void AWideBoxDrawsTheGlyphCentredAtItsShorterSide()
    {
        // The glyph uses a square of the shorter side, 20, centred in the width of 40, so it
        // starts at x = 10. The dot covers 10 to 90 percent of that square: x = 10 + 2 = 12, width
        // 16, y = 2.
        var b = Paint(new Icon(Icon.Kind.Dot, 20, Ui.Text).Draw, new Rect(0, 0, 40, 20)).Drawn(0).Bounds;
        Assert.Equal(12f, b.X, 0.1f);
        Assert.Equal(16f, b.Width, 0.1f);
        Assert.Equal(2f, b.Y, 0.1f);
    }

    [Fact]
    public void TinyBoxesAndUnknownKindsStayBlank()
    {
        var dot = new Icon(Icon.Kind.Dot, 3, Ui.Text);
        // One side below 3 px is enough to leave an icon blank, even if the other is 10. The
        // pencil has a higher limit of 4.
        Assert.Equal(0, Paint(dot.Draw, new Rect(0, 0, 2.9f, 10)).DrawCount);
        Assert.Equal(1, Paint(dot.Draw, new Rect(0, 0, 3, 3)).DrawCount);
        // Numbers outside the enum can be cast to it, so an unknown kind must draw nothing and not
        // throw.
        Assert.Equal(0, Paint(new Icon((Icon.Kind)22, 40, Ui.Text).Draw, new Rect(0, 0, 40, 40)).DrawCount);
        Assert.Equal(0, Paint(new Icon((Icon.Kind)(-1), 40, Ui.Text).Draw, new Rect(0, 0, 40, 40)).DrawCount);
        var pencil = new PencilIcon(4, Ui.Text);
        Assert.Equal(0, Paint(pencil.Draw, new Rect(0, 0, 3.9f, 3.9f)).DrawCount);
        Assert.Equal(3, Paint(pencil.Draw, new Rect(0, 0, 4, 4)).DrawCount);
    }

    [Fact]
    public void ThePencilLiesOnTheDiagonalInThreeFilledParts()
    {
        var p = Paint(new PencilIcon(100, Ui.Good).Draw, Box100);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(p.Drawn(i).Stroke));
        // the point reaches the lower left, the cap the upper right
        var point = p.Drawn(2).Bounds;
        var cap = p.Drawn(1).Bounds;
        // The pencil reaches 47.5 px from the centre along the diagonal. Split over both axes that
        // is 47.5 / √2, about 33.6, so the point touches x = 16.4 and y = 83.6.
        Assert.Equal(50 - 47.5f / MathF.Sqrt(2), point.X, 0.01f);
        Assert.Equal(50 + 47.5f / MathF.Sqrt(2), point.Y + point.Height, 0.01f);
        Assert.True(cap.X > 50 && cap.Y < 50);
    }

    [Fact]
    public void IconsLetTouchesThroughAndNeverShrink()
    {
        var icon = new Icon(Icon.Kind.Sun, 24, Ui.Text);
        // An icon that took part in picking would become the click target in place of the button
        // around it. Zero shrink keeps its size when a row gets too narrow.
        Assert.Equal(PickingMode.Ignore, icon.PickingMode);
        Assert.Equal(0f, icon.Style.FlexShrink);
        Assert.Equal(PickingMode.Ignore, new PencilIcon(24, Ui.Text).PickingMode);
    }
}
