using Tarnhollow.Engine.Rendering.Gl;

namespace Tarnhollow.Engine.Tests.Rendering;

public class OverlayTilesTests
{
    // 150 × 70 pixels: three columns (the last 22 wide) and two rows (the last 6 high)
    const int W = 150, H = 70;

    [Fact]
    public void Only_tiles_with_a_painted_pixel_blend_in_runs_clipped_to_the_raster()
    {
        var px = new uint[W * H];
        px[5 * W + 70] = 0x01000000;   // column 1, row 0: alpha only
        px[5 * W + 140] = 0x00000001;  // column 2, row 0: a premultiplied glow without alpha still counts
        px[66 * W + 3] = 0xFF102030;   // column 0, row 1
        var t = new OverlayTiles();
        t.Resize(W, H);
        t.Scan(px, W, 0, 0, W, H);
        Assert.Equal([new OverlayTiles.Run(64, 0, 86, 64), new OverlayTiles.Run(0, 64, 64, 6)], t.Runs());
    }

    [Fact]
    public void A_rescanned_region_empties_or_fills_only_the_tiles_it_touches()
    {
        var px = new uint[W * H];
        px[10 * W + 10] = 0xFF000000;
        px[10 * W + 100] = 0xFF000000;
        var t = new OverlayTiles();
        t.Resize(W, H);
        t.Scan(px, W, 0, 0, W, H);
        Assert.True(t.IsOccupied(0, 0) && t.IsOccupied(1, 0));

        // the first pixel is wiped and a new one painted, each inside its own small dirty rectangle
        px[10 * W + 10] = 0;
        px[68 * W + 149] = 0x80000000;
        t.Scan(px, W, 8, 8, 4, 4);
        t.Scan(px, W, 149, 68, 1, 2);
        Assert.False(t.IsOccupied(0, 0));
        Assert.True(t.IsOccupied(1, 0));
        Assert.True(t.IsOccupied(2, 1));
        Assert.Equal([new OverlayTiles.Run(64, 0, 64, 64), new OverlayTiles.Run(128, 64, 22, 6)], t.Runs());

        // a new size forgets everything until scanned
        t.Resize(W, H);
        Assert.Empty(t.Runs());
    }
}
