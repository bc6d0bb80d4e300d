/*
 * Paints panels with PanelPainter and checks the pixels read back, along with which areas were
 * repainted. A panel has to be updated before it is painted, so that layout is current, and Paint
 * reports whether there was anything to draw. The tests cover clipping, opacity, borders, live
 * textures, stretched strips and images that follow a texture. The last class steps identical HUDs
 * and requires painting in place, painting on the painter's thread and painting from scratch to
 * agree byte for byte, and repeated painting to allocate nothing.
 */
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;

namespace Tarnhollow.Engine.Tests.Ui;

public class PaintTests : UiFixture, IDisposable
{
    readonly PanelPainter painter;
    static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1);

    public PaintTests() => painter = new PanelPainter(panel);

    public void Dispose() => painter.Dispose();

    /// <summary>
    /// Updates first, so style and tree changes made by the test reach the paint. The result is
    /// false when nothing needed painting, which several tests rely on.
    /// </summary>
    bool Paint()
    {
        panel.Update(0);
        return painter.Paint();
    }

    (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        var px = painter.ReadPixels();
        // Rows run from the top, with four bytes to a pixel in the order r, g, b, a. At a width of
        // 800, pixel (20, 20) starts at (20 * 800 + 20) * 4 = 64080.
        int i = (y * painter.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void A_live_texture_leaves_a_hole_through_its_parents_and_lands_as_a_cropped_quad()
    {
        var back = Abs("back", 0, 0, 200, 200);
        back.Style.BackgroundColor = Red;
        var stage = Abs("stage", 50, 20, 100, 50);
        var texture = new Tarnhollow.Engine.Rendering.RenderTexture(400, 100);
        stage.LiveTexture = texture;
        stage.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        // Inside the stage, this box covers (110, 50) to (120, 60) in the panel, so it must be
        // painted on top of the hole.
        var over = Abs("over", 60, 30, 10, 10);
        over.Style.BackgroundColor = Blue;
        stage.Add(over);
        back.Add(stage);
        panel.Root.Add(back);
        Assert.True(Paint());
        Assert.Equal((255, 0, 0, 255), Pixel(20, 20));
        // The point lies on the stage and on the red parent behind it; zero alpha shows that the
        // parent's fill was cut out too.
        Assert.Equal(0, Pixel(100, 60).a);
        Assert.Equal((0, 0, 255, 255), Pixel(115, 55));
        var q = Assert.Single(painter.LiveQuads(panel.PixelWidth, panel.PixelHeight));
        Assert.Same(texture, q.Texture);
        float s = panel.Scale;
        Assert.Equal((int)MathF.Round(50 * s), q.X);
        // The stage's bottom edge is 20 + 50 = 70 from the top, and the quad's y counts from the
        // bottom of the panel.
        Assert.Equal(panel.PixelHeight - (int)MathF.Round(70 * s), q.Y);
        // a 4:1 texture in a 2:1 box: the middle half of its width shows
        Assert.Equal(0.25f, q.U, 4);
        Assert.Equal(0.5f, q.UW, 4);
        Assert.Equal(1f, q.VH, 4);
        // No paint follows, so the list of quads must itself notice that the stage is no longer
        // displayed.
        stage.Style.Display = DisplayStyle.None;
        Assert.Empty(painter.LiveQuads(panel.PixelWidth, panel.PixelHeight));
    }

    [Fact]
    public void Children_paint_over_their_parent_and_are_clipped_by_overflow_hidden()
    {
        var a = Abs("a", 10, 10, 50, 50);
        a.Style.BackgroundColor = Red;
        a.Style.Overflow = Overflow.Hidden;
        // In the panel this covers 40 to 80 on both axes, while its parent ends at 60. Pixel 45 is
        // therefore in both and 65 in the child alone.
        var b = Abs("b", 30, 30, 40, 40);
        b.Style.BackgroundColor = Blue;
        a.Add(b);
        panel.Root.Add(a);
        Assert.True(Paint());
        Assert.Equal((255, 0, 0, 255), Pixel(20, 20));
        Assert.Equal((0, 0, 255, 255), Pixel(45, 45));
        Assert.Equal(0, Pixel(65, 65).a); // b reaches there, but a clips it
        Assert.Equal(0, Pixel(300, 300).a);
    }

    [Fact]
    public void A_fill_keeps_the_path_it_was_given_when_the_path_goes_on()
    {
        var e = Abs("e", 0, 0, 200, 200);
        e.PaintContent += ctx =>
        {
            var p = ctx.Painter;
            p.FillColor = Red;
            p.BeginPath();
            // The long side runs along x + y = 110. (25, 40) sums to 65 and is inside; (80, 90)
            // sums to 170 and is outside.
            p.MoveTo(new(10, 10)); p.LineTo(new(100, 10)); p.LineTo(new(10, 100));
            p.Fill(); // the triangle
            p.LineTo(new(100, 100)); // the path goes on for the outline only
            p.StrokeColor = Blue;
            p.Stroke();
        };
        panel.Root.Add(e);
        Assert.True(Paint());
        Assert.Equal((255, 0, 0, 255), Pixel(25, 40));
        Assert.Equal(0, Pixel(80, 90).a); // outside the triangle, inside the longer path
    }

    [Fact]
    public void A_text_colour_repaints_what_inherits_it_and_lays_nothing_out_again()
    {
        var box = Abs("box", 0, 0, 300, 100);
        box.Style.Color = Red;
        var label = new Label("Склон 30°") { Style = { FontSize = 20 } };
        var swatch = Box("swatch", 40, 40); // a content painter that draws in the text colour, as a check box does
        // Counts runs of the content painter, to tell a redraw caused by the font size from a
        // frame that left it alone.
        int swatchRuns = 0;
        swatch.PaintContent += ctx =>
        {
            swatchRuns++;
            var p = ctx.Painter;
            // The colour is read when the drawing is made, so an inherited change shows only if
            // this callback's result is refreshed.
            p.FillColor = ctx.Element.ResolvedText.Color;
            p.BeginPath();
            p.MoveTo(new(0, 0)); p.LineTo(new(40, 0)); p.LineTo(new(40, 40)); p.LineTo(new(0, 40));
            p.Fill();
        };
        box.Add(label);
        box.Add(swatch);
        panel.Root.Add(box);
        Assert.True(Paint());
        // Kept to compare by reference: the same object later means that the text was not laid out
        // again, a new one that it was.
        var lines = label.LayoutFor(label.ContentRect.Width);
        // The swatch sits below the label, so its y comes from the layout and not from a fixed
        // number.
        Assert.Equal((255, 0, 0, 255), Pixel(20, (int)swatch.Layout.Y + 20));

        box.Style.Color = Blue; // a pulsing text changes this many times a second
        Assert.False(panel.LayoutPending);
        Assert.True(Paint());
        Assert.Equal((0, 0, 255, 255), Pixel(20, (int)swatch.Layout.Y + 20));
        Assert.Equal(Blue, label.ResolvedText.Color);
        Assert.Same(lines, label.LayoutFor(label.ContentRect.Width)); // the text was not shaped again
        Assert.Contains(painter.Dirty, r => r.Touches(PixelRect.Cover(label.WorldBound, 1, 800, 600)));

        box.Style.FontSize = 30; // a size still lays the text out, and painters sized by it draw again
        Assert.True(panel.LayoutPending);
        // Taken just before the paint, so the check is for exactly one more run whatever the count
        // was.
        int runs = swatchRuns;
        Assert.True(Paint());
        Assert.Equal(runs + 1, swatchRuns);
        Assert.NotSame(lines, label.LayoutFor(label.ContentRect.Width));
    }

    [Fact]
    public void Only_what_changed_is_painted_again()
    {
        var a = Abs("a", 100, 100, 40, 40);
        a.Style.BackgroundColor = Red;
        var label = new Label("12") { Style = { Position = Position.Absolute, Left = 400, Top = 300, FontSize = 20, Color = Color.White } };
        panel.Root.Add(a);
        panel.Root.Add(label);
        Assert.True(Paint());
        Assert.Equal((long)800 * 600, painter.LastPaintedPixels); // the first paint is whole
        // With no change since the last paint there is nothing to do, and Paint says so.
        Assert.False(Paint());
        a.Style.BackgroundColor = Blue;
        Assert.True(Paint());
        var r = Assert.Single(painter.Dirty);
        // The box spans 100 to 140; two pixels of slack on each side allow for soft edges while
        // ruling out a larger repaint.
        Assert.True(r.X >= 98 && r.Y >= 98 && r.XMax <= 142 && r.YMax <= 142, r.ToString());
        Assert.Equal((0, 0, 255, 255), Pixel(120, 120));

        label.Text = "13";
        Assert.True(Paint());
        r = Assert.Single(painter.Dirty);
        Assert.True(r.X >= 390 && r.Y >= 290 && r.XMax <= 450 && r.YMax <= 340, r.ToString());

        a.Style.Left = 200; // a move paints the old and the new place
        Assert.True(Paint());
        // The old place (100 to 140) and the new one (200 to 240) stay two areas and are not
        // joined into one that covers the gap.
        Assert.Equal(2, painter.Dirty.Count);
        Assert.Equal(0, Pixel(120, 120).a);
        Assert.Equal((0, 0, 255, 255), Pixel(220, 120));

        a.RemoveFromHierarchy();
        Assert.True(Paint());
        // The element is gone from the tree, yet the area it last covered must still be cleared.
        Assert.Equal(0, Pixel(220, 120).a);
    }

    [Fact]
    public void Hidden_elements_paint_nothing_and_opacity_multiplies_down()
    {
        var hidden = Abs("h", 0, 0, 20, 20);
        hidden.Style.BackgroundColor = Red;
        hidden.Style.Visibility = Visibility.Hidden;
        var none = Abs("n", 30, 0, 20, 20);
        none.Style.BackgroundColor = Red;
        none.Style.Display = DisplayStyle.None;
        var outer = Abs("o", 100, 0, 40, 40);
        outer.Style.Opacity = 0.5f;
        var inner = Abs("i", 0, 0, 40, 40);
        inner.Style.Opacity = 0.5f;
        inner.Style.BackgroundColor = Color.White;
        outer.Add(inner);
        panel.Root.Add(hidden);
        panel.Root.Add(none);
        panel.Root.Add(outer);
        Paint();
        Assert.Equal(0, Pixel(10, 10).a);
        Assert.Equal(0, Pixel(40, 10).a);
        // 0.5 * 0.5 * 255 is about 64; the range leaves room for rounding at either step.
        Assert.InRange(Pixel(120, 20).a, 60, 68); // a quarter of 255
        // Becoming visible must trigger a repaint by itself, with no change of layout.
        hidden.Style.Visibility = Visibility.Visible;
        Paint();
        Assert.Equal((255, 0, 0, 255), Pixel(10, 10));
    }

    [Fact]
    public void Per_side_borders_and_rounded_corners()
    {
        // The box spans (10, 10) to (110, 70), so the top border fills rows 10 to 15 and the
        // bottom one rows 64 to 69; the sampled rows 12 and 67 fall inside them.
        var a = Abs("a", 10, 10, 100, 60);
        a.Style.BackgroundColor = Blue;
        a.Style.BorderTopWidth = 6;
        a.Style.BorderTopColor = Red;
        a.Style.BorderBottomWidth = 6;
        a.Style.BorderBottomColor = Color.White;
        a.Style.BorderTopLeftRadius = 20;
        panel.Root.Add(a);
        Paint();
        Assert.Equal((255, 0, 0, 255), Pixel(60, 12));
        Assert.Equal((255, 255, 255, 255), Pixel(60, 67));
        Assert.Equal((0, 0, 255, 255), Pixel(60, 40));
        Assert.Equal(0, Pixel(11, 11).a); // cut off by the top-left radius
        Assert.Equal((255, 0, 0, 255), Pixel(108, 12)); // square top-right corner
    }
}

public class StripTests : UiFixture
{
    /// <summary>
    /// Builds an image 64 pixels long and one pixel thick from a colour function. Dividing by 63
    /// puts exactly 0 and 1 at the two ends. MarkChanged comes after the pixels are written, so
    /// that the image is announced in its finished state.
    /// </summary>
    static UiImage Strip(Func<float, Color> at, bool vertical)
    {
        var img = vertical ? new UiImage(1, 64) : new UiImage(64, 1);
        for (int i = 0; i < 64; i++)
        {
            var (r, g, b, a) = at(i / 63f).ToBytes();
            img.Pixels[i * 4] = r; img.Pixels[i * 4 + 1] = g; img.Pixels[i * 4 + 2] = b; img.Pixels[i * 4 + 3] = a;
        }
        img.MarkChanged();
        return img;
    }

    public static TheoryData<string, bool> Strips => new()
    {
        { "shade", true }, { "shade", false }, { "ramp", true }, { "steps", true },
    };

    /// <summary>
    /// Serves both as the source of the strip and as the expected colour. The default arm is
    /// "steps", a hard change from red to green at 0.5.
    /// </summary>
    static Color Of(string kind, float t) => kind switch
    {
        // black from 0.7 to 0.85: steps too small to see
        "shade" => new Color(0, 0, 0, 0.7f + 0.15f * t),
        "ramp" => Color.Lerp(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1), t),
        _ => t < 0.5f ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1),
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void A_stretched_strip_paints_as_the_strip_sampled_along_the_element(string kind, bool vertical)
    {
        var e = Abs("strip", 0, 0, 200, 200);
        e.Style.BackgroundImage = Strip(t => Of(kind, t), vertical);
        e.Style.BackgroundScaleMode = ScaleMode.StretchToFill;
        panel.Root.Add(e);
        using var painter = new PanelPainter(panel);
        panel.Update(0);
        painter.Paint();
        var px = painter.ReadPixels();
        float s = panel.Scale;
        // The points keep clear of 0.5, where "steps" jumps: one strip pixel covers about 3 of the
        // 200 units, while 0.45 and 0.55 lie 10 units from the edge.
        foreach (float t in new[] { 0.1f, 0.3f, 0.45f, 0.55f, 0.7f, 0.9f })
        {
            int along = (int)(t * 200 * s), across = (int)(100 * s);
            // The position along the strip is y for a vertical one and x for a horizontal one; the
            // other coordinate stays in the middle.
            int x = vertical ? across : along, y = vertical ? along : across;
            int i = (y * painter.Width + x) * 4;
            var (r, g, b, a) = Of(kind, t).ToBytes();
            // within a few levels: bands and ramps differ from bilinear sampling only that much
            Assert.InRange(px[i + 3], a - 3, a + 3);
            if (a > 0)
            {
                Assert.InRange(px[i], r - 6, r + 6);
                Assert.InRange(px[i + 1], g - 6, g + 6);
                Assert.InRange(px[i + 2], b - 6, b + 6);
            }
        }
    }
}

public class ImageTests : UiFixture
{
    [Fact]
    public void A_texture_image_follows_the_texture_and_repaints_its_element()
    {
        var tex = new Tarnhollow.Engine.Rendering.Texture2D(2, 2, Tarnhollow.Engine.Rendering.TextureFormat.Rgba8, false);
        tex.SetPixel(0, 0, new Tarnhollow.Engine.Core.Color(1, 0, 0, 1)); // bottom-left
        tex.Apply();
        UiImage img = tex;
        // Converting the same texture twice must give the same image; otherwise an element would
        // hold a copy that later changes to the texture do not reach.
        Assert.Same(img, (UiImage)tex);
        Assert.Equal(255, img.Pixels[(1 * 2 + 0) * 4]); // top row first: bottom-left is row 1
        var e = Abs("pic", 0, 0, 20, 20);
        e.Style.BackgroundImage = img;
        e.Style.BackgroundScaleMode = ScaleMode.StretchToFill;
        panel.Root.Add(e);
        using var painter = new Tarnhollow.Engine.Ui.Skia.PanelPainter(panel);
        panel.Update(0);
        painter.Paint();
        // This pins down that the repaint further on comes from the texture change alone.
        Assert.False(painter.Paint());
        tex.SetPixel(1, 1, new Tarnhollow.Engine.Core.Color(0, 0, 1, 1));
        tex.Apply();
        panel.Update(0);
        Assert.True(painter.Paint());
        var px = painter.ReadPixels();
        // Pixel (18, 2), with offset 2 for the blue byte. Each texel covers 10 × 10 here with its
        // centre at 5 or 15, so this point lies beyond the corner texel's centre and is not
        // blended with its neighbours.
        Assert.Equal(255, px[(2 * 800 + 18) * 4 + 2]); // top-right is blue now
    }

    [Fact]
    public void An_image_element_takes_its_picture_size_unless_told()
    {
        var image = new Image { Source = new UiImage(64, 32) };
        // Aligning to the start keeps the row from stretching the image, so its height is its own.
        var row = new VisualElement { Style = { FlexDirection = FlexDirection.Row, AlignItems = Align.FlexStart } };
        row.Add(image);
        panel.Root.Add(row);
        Frame();
        Assert.Equal(new Rect(0, 0, 64, 32), image.Layout);
    }
}

/// <summary>
/// A HUD-like panel whose drawing changes every frame, painted three ways: in place, on the painter's
/// thread, and from scratch by a fresh painter each frame (which records its drawings as pictures).
/// </summary>
public class PaintAsideTests : UiFixture
{
    /// <summary>
    /// Owns its panel and shares nothing with another Hud, so instances stepped through the same
    /// numbers show the same thing and can be painted in different ways.
    /// </summary>
    sealed class Hud
    {
        public readonly Panel Panel = new(320, 200);
        readonly VisualElement needle;
        readonly Label speed;
        float angle;

        public Hud()
        {
            var card = new VisualElement("card");
            card.Style.Position = Position.Absolute;
            card.Style.Left = 20; card.Style.Top = 20; card.Style.Width = 220; card.Style.Height = 120;
            card.Style.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 0.8f);
            card.Style.BorderTopWidth = 3; card.Style.BorderTopColor = new Color(1, 0.5f, 0, 1);
            card.Style.BorderLeftWidth = 2; card.Style.BorderLeftColor = new Color(0, 1, 0.5f, 1);
            card.Style.BorderTopLeftRadius = 12;
            card.Style.Opacity = 0.7f;
            needle = new VisualElement("needle");
            needle.Style.Position = Position.Absolute;
            needle.Style.Left = 10; needle.Style.Top = 10; needle.Style.Width = 100; needle.Style.Height = 100;
            // The callback reads the angle field when it runs, so the needle shows the value of
            // the latest step.
            needle.PaintContent += ctx =>
            {
                var p = ctx.Painter;
                p.StrokeColor = new Color(1, 1, 1, 1);
                p.LineWidth = 4;
                p.LineCap = LineCap.Round;
                p.BeginPath();
                p.MoveTo(new(50, 50));
                p.LineTo(new(50 + 40 * MathF.Cos(angle), 50 + 40 * MathF.Sin(angle)));
                p.Stroke();
                p.FillColor = new Color(1, 0, 0, 1);
                p.BeginPath();
                p.Arc(new(50, 50), 8, 0, 360);
                p.Fill();
            };
            speed = new Label("0");
            speed.Style.Position = Position.Absolute;
            speed.Style.Left = 120; speed.Style.Top = 30;
            speed.Style.FontSize = 28;
            speed.Style.Color = new Color(1, 1, 1, 1);
            speed.Style.TextShadow = new TextShadow(new(1, 2), 3, new Color(0, 0, 0, 0.8f));
            card.Add(needle);
            card.Add(speed);
            Panel.Root.Add(card);
        }

        /// <summary>
        /// Sets the state for frame i and updates the panel, leaving the painting to the caller.
        /// With text set to false the label keeps its last text; otherwise it changes on every
        /// third step, as at 3 to "21" and at 6 to "42".
        /// </summary>
        public void Step(int i, bool text = true)
        {
            angle = i * 0.37f;
            // The angle is a plain field that the panel does not watch, so the drawing has to be
            // marked by hand.
            needle.MarkDirtyRepaint();
            needle.Style.Left = 10 + i % 5; // moves, as a readout's marker does
            if (text && i % 3 == 0) speed.Text = (i * 7).ToString();
            Panel.Update(i / 60.0);
        }
    }

    [Fact]
    public void Painting_aside_and_replaying_a_changing_drawing_give_the_pixels_of_a_fresh_paint()
    {
        // One Hud for each way of painting, as a panel's pending changes are used up by the
        // painter that draws it.
        Hud a = new(), b = new(), c = new();
        using var inPlace = new PanelPainter(a.Panel);
        using var aside = new PanelPainter(b.Panel);
        for (int i = 0; i < 8; i++)
        {
            a.Step(i); b.Step(i); c.Step(i);
            inPlace.Paint();
            aside.BeginPaint();
            var painted = aside.ReadPixels(); // waits for the paint
            // A new painter has no earlier drawing to reuse, so its pixels show what the whole
            // panel should look like. It is disposed at the end of the round, while the other two
            // live on and gather state over eight frames.
            using var fresh = new PanelPainter(c.Panel);
            fresh.Paint();
            var expected = fresh.ReadPixels();
            // The comparison is exact, with no tolerance: reused drawings and partial repaints may
            // not differ by a single level.
            Assert.Equal(expected, painted);
            Assert.Equal(expected, inPlace.ReadPixels());
        }
    }

    [Fact]
    public void Repainting_a_changing_hud_allocates_nothing()
    {
        Hud a = new(), b = new();
        using var inPlace = new PanelPainter(a.Panel);
        using var aside = new PanelPainter(b.Panel);
        // These rounds let buffers and caches fill first, so that what the early paints allocate
        // stays out of the measurement. The measured steps carry on from 20, so the needle keeps
        // moving.
        for (int i = 0; i < 20; i++) { a.Step(i); inPlace.Paint(); b.Step(i); aside.BeginPaint(); aside.Finish(); }
        // the label keeps its text: a changed text is laid out (and allocates) anew
        long inPlaceBytes = Allocations.PerRound(i => { a.Step(20 + i, text: false); inPlace.Paint(); }, 60);
        // Finish ends each paint before the next step changes the panel, so the two do not
        // overlap.
        long asideBytes = Allocations.PerRound(i => { b.Step(20 + i, text: false); aside.BeginPaint(); aside.Finish(); }, 60);
        Assert.Equal(0, inPlaceBytes);
        Assert.Equal(0, asideBytes);
    }
}
