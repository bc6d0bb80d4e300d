/*
 * Checks the polygons that trim foliage cards to their painted shape: each must hold the texels
 * that survive the alpha test while covering clearly less than the whole quad. Outlines are in 0
 * to 1 coordinates of their own sheet column, so a full quad has area 1. The theory paints real
 * sheets and tests containment with Inside; the last test covers sheets that offer nothing to
 * trim.
 */
using System.Numerics;
using Tarnhollow.Level;
using Xunit;
using Xunit.Abstractions;

namespace Tarnhollow.Game.Tests.Level;

public class CardShapesTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sheet name, object count, and the pixel width and height of one column. The test reads two
    /// columns per object, so Fir has 8.
    /// </summary>
    public static TheoryData<string, int, int, int> Sheets => new()
    {
        { "Fir", 4, 96, 256 },
        { "Grass", 4, 64, 48 },
        { "Bush", 3, 64, 64 },
        { "Bush2", 3, 64, 64 },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void An_outline_holds_every_texel_the_alpha_test_keeps_and_stays_in_its_column(string name, int objects, int w, int h)
    {
        var sheet = FoliageContent.PaintSheet(name, objects, w, h);
        var px = sheet.RawBytes!;
        float total = 0f;
        for (int col = 0; col < 2 * objects; col++)
        {
            var outline = CardShapes.Outline(px, sheet.Width, sheet.Height, col * w, w, 0.5f);
            Assert.InRange(outline.Length, 3, CardShapes.MaxCorners);
            Assert.All(outline, p => { Assert.InRange(p.X, 0f, 1f); Assert.InRange(p.Y, 0f, 1f); });
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Byte 128 is the first at or above the 0.5 threshold: 128 / 255 = 0.502, 127
                    // / 255 = 0.498.
                    if (px[(y * sheet.Width + col * w + x) * 4 + 3] < 128) continue;
                    // the texel and a texel around it, where filtering still keeps it
                    for (int cy = -1; cy <= 2; cy += 3)
                        for (int cx = -1; cx <= 2; cx += 3)
                        {
                            // The offsets take just -1 and 2, giving the corners of a 3 by 3 texel
                            // block. Corners suffice because Inside is a test for convex shapes.
                            var p = new Vector2(Math.Clamp((x + cx) / (float)w, 0f, 1f), Math.Clamp((y + cy) / (float)h, 0f, 1f));
                            Assert.True(Inside(outline, p), $"{name} column {col}: texel {x},{y} is outside its outline");
                        }
                }
            total += CardShapes.Area(outline);
        }
        float share = total / (2 * objects);
        output.WriteLine($"{name}: outlines cover {share:P0} of their quads");
        Assert.True(share < 0.9f, $"{name}: the outlines cut nearly nothing ({share:P0})");
    }

    [Fact]
    public void A_sheet_with_nothing_cut_out_keeps_its_whole_quads()
    {
        var px = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        Assert.Equal(1f, CardShapes.Area(CardShapes.Outline(px, 8, 8, 0, 8, 0.5f)), 3);
        Array.Clear(px);
        // Fully transparent texels leave nothing to enclose, and the result is again the whole
        // quad.
        Assert.Equal(1f, CardShapes.Area(CardShapes.Outline(px, 8, 8, 0, 8, 0.5f)), 3);
    }

    /// <summary>
    /// A point is inside when the cross products with the edges share one sign, so either winding
    /// works but the polygon must be convex. Points almost on an edge's line are not judged by that
    /// edge.
    /// </summary>
    static bool Inside(Vector2[] poly, Vector2 p)
    {
        float sign = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(c) < 1e-5f) continue;
            if (sign == 0f) sign = MathF.Sign(c);
            else if (MathF.Sign(c) != sign) return false;
        }
        return true;
    }
}
