/*
 * Covers the program's UI gallery in two ways. The picture tests start it on a virtual screen,
 * take a screenshot and count samples by colour, so they check that controls are painted without
 * fixing their exact look. The option tests call Options.Parse directly and need no screen. The
 * picture tests return early where xvfb-run is missing.
 */
using SkiaSharp;

namespace Tarnhollow.Game.Tests.Smoke;

/// <summary>
/// Has no [Collection] of its own because the option tests run inside the test process; the class
/// therefore stays in the assembly's shared collection, whose tests run one at a time.
/// </summary>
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
                // Channels run from 0 to 255 here. The narrow band for green keeps yellow and red
                // out of the orange count.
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
        // A 1280 by 720 shot gives 640 by 360, or 230,400 samples, so the cards must cover about
        // 9% of the window.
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
        // The text is Russian for "no font" and must match the program's own message letter for
        // letter, or this check would pass without testing anything.
        Assert.DoesNotContain("[Ui] нет шрифта", r.Stdout + r.Stderr);
        var (orange, dark) = Samples(png, 45, 55);
        Assert.True(orange > 3000, $"{orange} orange samples");
        // 100,000 of 230,400 samples: dark glass must fill over two fifths of the page.
        Assert.True(dark > 100000, $"{dark} dark samples");
    }

    [Fact]
    public void The_controls_page_shows_steel_a_red_brake_glow_a_green_neutral_and_the_3d_grip()
    {
        if (!DesktopProgram.HasXvfb) return;
        var png = Path.Combine(dir, "controls.png");
        var r = DesktopProgram.Run(true, "--ui-gallery", "controls", "--frames", "60", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var bmp = SKBitmap.Decode(png);
        int steel = 0, red = 0, green = 0, metalRight = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
            {
                var c = bmp.GetPixel(x, y);
                // Strongest minus weakest channel, small for greys: (180, 176, 171) gives 9 and
                // counts as steel, while (180, 160, 150) gives 30 and does not.
                int spread = Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue));
                if (spread < 12 && c.Red is > 140 and < 235) steel++;
                if (c.Red > 170 && c.Green < 90 && c.Blue < 80) red++;
                if (c.Green > 200 && c.Red < 140 && c.Blue < 160) green++;
                // the 3D grip's metal bar end, at the right of the rest picture
                if (x is > 540 and < 620 && y is > 430 and < 530 && spread < 14 && c.Red > 150) metalRight++;
            }
        Assert.True(steel > 1500, $"{steel} steel samples");
        Assert.True(red > 300, $"{red} red glow samples");
        Assert.True(green > 40, $"{green} green samples");
        Assert.True(metalRight > 6, $"{metalRight} bar-end samples");
    }

    [Theory]
    [InlineData(new[] { "--ui-gallery", "kit" }, "kit", null)]
    [InlineData(new[] { "--ui-gallery", "--frames", "3" }, null, null)]
    [InlineData(new[] { "--ui-gallery", "controls" }, "controls", null)]
    [InlineData(new[] { "--ui-gallery", "bones" }, "bones", null)]
    [InlineData(new[] { "--ui-gallery", "menu" }, null, "--ui-gallery shows one of: kit, controls, bones")]
    public void The_gallery_takes_a_page_name(string[] args, string? page, string? error)
    {
        var o = Tarnhollow.Desktop.Options.Parse(args, out var e);
        Assert.Equal(error, e);
        // For a refused page only the message is fixed; what the options then hold is left open.
        if (error != null) return;
        Assert.Equal("ui-gallery", o.Mode);
        // A gallery without a page name, also when another option follows it, must give null here.
        Assert.Equal(page, o.Values.GetValueOrDefault("ui-gallery"));
    }

    [Theory]
    [InlineData(new[] { "--screen", "Garage" }, "garage", null)]
    [InlineData(new[] { "--screen", "riding" }, null, "--screen takes one of: menu, map, garage, settings, results, custom, editor, profile, finale")]
    [InlineData(new[] { "--screen" }, null, "--screen takes one of: menu, map, garage, settings, results, custom, editor, profile, finale")]
    public void A_start_screen_is_named_by_its_screen(string[] args, string? screen, string? error)
    {
        var o = Tarnhollow.Desktop.Options.Parse(args, out var e);
        Assert.Equal(error, e);
        // Also checked after an error: a refused or missing name must leave Screen null.
        Assert.Equal(screen, o.Screen);
    }
}
