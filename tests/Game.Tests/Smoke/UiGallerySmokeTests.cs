using SkiaSharp;

namespace Tarnhollow.Game.Tests.Smoke;

public class UiGallerySmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-gallery-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Every other pixel counted as the accent orange, and as dark (red and green under darkRg, blue under darkB).</summary>
    static (int Orange, int Dark) Samples(string png, int darkRg, int darkB)
    {
        using var bmp = SKBitmap.Decode(png);
        int orange = 0, dark = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 230 && c.Green is > 100 and < 140 && c.Blue < 60) orange++;
                if (c.Red < darkRg && c.Green < darkRg && c.Blue < darkB) dark++;
            }
        return (orange, dark);
    }

    [Fact]
    public void The_ui_gallery_paints_its_controls_over_the_window()
    {
        if (!DesktopProgram.HasXvfb) return; // smoke test: needs a virtual X screen
        var png = Path.Combine(dir, "gallery.png");
        var r = DesktopProgram.Run(true, "--ui-gallery", "--frames", "30", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal((1280, 720), DesktopProgram.PngSize(png));
        // the accent orange of the button and the arc, and the dark cards over the backdrop
        var (orange, card) = Samples(png, 40, 50);
        Assert.True(orange > 500, $"{orange} orange samples");
        Assert.True(card > 20000, $"{card} card samples");
    }

    [Fact]
    public void The_kit_page_shows_the_game_look_in_orange_on_dark_glass()
    {
        if (!DesktopProgram.HasXvfb) return;
        var png = Path.Combine(dir, "kit.png");
        var r = DesktopProgram.Run(true, "--ui-gallery", "kit", "--frames", "60", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("[Ui] нет шрифта", r.Stdout + r.Stderr);
        var (orange, dark) = Samples(png, 45, 55);
        Assert.True(orange > 3000, $"{orange} orange samples");
        Assert.True(dark > 100000, $"{dark} dark samples");
    }

    [Theory]
    [InlineData(new[] { "--ui-gallery", "kit" }, "kit", null)]
    [InlineData(new[] { "--ui-gallery", "--frames", "3" }, null, null)]
    [InlineData(new[] { "--ui-gallery", "menu" }, null, "--ui-gallery shows one of: kit")]
    public void The_gallery_takes_a_page_name(string[] args, string? page, string? error)
    {
        var o = Tarnhollow.Desktop.Options.Parse(args, out var e);
        Assert.Equal(error, e);
        if (error != null) return;
        Assert.Equal("ui-gallery", o.Mode);
        Assert.Equal(page, o.Values.GetValueOrDefault("ui-gallery"));
    }
}
