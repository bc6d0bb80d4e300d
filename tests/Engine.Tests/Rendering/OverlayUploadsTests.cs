/*
 * Plays 400 frames of random painting and follows the upload plans of OverlayUploads, with two
 * plain arrays in place of textures. Next picks the array to fill, then Whole or Rects says what
 * to copy from the raster. Because the arrays take turns, each has missed the frame that went to
 * the other, so a plan must cover that frame's rectangles too.
 */
using Tarnhollow.Engine.Rendering.Gl;
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Rendering;

public class OverlayUploadsTests
{
    const int W = 40, H = 24;

    // Two stand-in textures follow the plans; the one to draw must always equal the raster, whatever
    // the paints changed, skipped, or reallocated.
    [Fact]
    public void The_texture_to_draw_always_equals_the_raster_and_uploads_alternate()
    {
        var rng = new Random(7);
        var raster = new int[W * H];
        var textures = new[] { new int[W * H], new int[W * H] };
        var uploads = new OverlayUploads();
        long serial = 0;
        int generation = 0, wholeUploads = 0, last = -1;
        for (int frame = 0; frame < 400; frame++)
        {
            var dirty = new List<PixelRect>();
            int kind = rng.Next(20);
            if (kind == 0) serial++; // a paint never uploaded
            if (kind == 1) generation++; // a new raster
            // Forgetting goes with blanked textures: nothing uploaded earlier may be relied on.
            if (kind == 2) { uploads.Forget(); Array.Clear(textures[0]); Array.Clear(textures[1]); }
            for (int n = rng.Next(4); n > 0; n--)
            {
                int x = rng.Next(W), y = rng.Next(H);
                // The rectangle stays inside the raster, but its height may be 0, so empty dirty
                // rectangles are covered too.
                var r = new PixelRect(x, y, rng.Next(1, W - x + 1), rng.Next(0, H - y + 1));
                dirty.Add(r);
                Fill(raster, r, frame + 1);
            }
            if (kind == 0 || kind == 1) Fill(raster, new PixelRect(rng.Next(W), 0, 1, H), -frame); // unseen by any dirty list
            // After kind 0 the serial has risen by two since the last call, and that gap is the
            // only sign of the unseen paint.
            serial++;
            int next = uploads.Next(serial, generation, dirty);
            Assert.NotEqual(last, next);
            last = next;
            if (uploads.Whole) { raster.CopyTo(textures[next], 0); wholeUploads++; }
            else foreach (var r in uploads.Rects) Copy(raster, textures[next], r);
            Assert.Equal(raster, textures[uploads.Current]);
        }
        // At least one whole upload is needed because the first frame has nothing to build on.
        Assert.InRange(wholeUploads, 1, 150); // most frames go up as regions
    }

    static void Fill(int[] px, PixelRect r, int v)
    {
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++) px[y * W + x] = v;
    }

    static void Copy(int[] from, int[] to, PixelRect r)
    {
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++) to[y * W + x] = from[y * W + x];
    }
}
