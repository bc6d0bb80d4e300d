using SkiaSharp;

namespace Tarnhollow.Game.Tests.Smoke;

public class UiGallerySmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-gallery-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_ui_gallery_paints_its_controls_over_the_window()
    {
        if (!DesktopProgram.HasXvfb) return; // smoke test: needs a virtual X screen
        var png = Path.Combine(dir, "gallery.png");
        var r = DesktopProgram.Run(true, "--ui-gallery", "--frames", "30", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal((1280, 720), DesktopProgram.PngSize(png));
        using var bmp = SKBitmap.Decode(png);
        // the accent orange of the button and the arc, and the dark cards over the backdrop
        int orange = 0, card = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 230 && c.Green is > 100 and < 140 && c.Blue < 60) orange++;
                if (c.Red < 40 && c.Green < 40 && c.Blue < 50) card++;
            }
        Assert.True(orange > 500, $"{orange} orange samples");
        Assert.True(card > 20000, $"{card} card samples");
    }
}
