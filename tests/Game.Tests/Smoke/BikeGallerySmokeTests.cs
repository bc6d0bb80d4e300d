/*
 * Runs the desktop program's bike gallery on a virtual screen and judges the bikes' paint from the
 * screenshot. One test counts strongly coloured samples in each third of the picture; the other
 * reads ball positions from the program's output and compares the pixels there with the livery and
 * helmet tables. Both return early, and so pass, where xvfb-run is missing. The screenshot and the
 * program's data go to a temporary folder that Dispose deletes.
 */
using System.Text.RegularExpressions;
using Tarnhollow.Bike;
using Tarnhollow.Bike.Models;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Smoke;

[Collection(nameof(BikeGallerySmokeTests))]
public class BikeGallerySmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-bikes-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void TheGalleryShowsTheThreeModelsInTheirPaint()
    {
        if (!DesktopProgram.HasXvfb) return;
        var shot = Path.Combine(dir, "bikes.png");
        var r = DesktopProgram.Run(true, "--bike-gallery", "--frames", "30", "--screenshot", shot, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("[Shader]", r.Stdout + r.Stderr);
        Assert.DoesNotContain("primitive", r.Stdout);
        Assert.DoesNotContain("[Livery]", r.Stdout + r.Stderr);

        // left third orange, middle blue, right gold: counted on the bikes' band of rows
        var img = Texture2D.LoadImage(File.ReadAllBytes(shot), false)!;
        int orange = 0, blue = 0, gold = 0;
        for (int y = img.Height / 3; y < img.Height * 2 / 3; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var c = img.GetPixel(x, y);
                // Integer division gives 0, 1 or 2: in a picture 1280 wide, x = 426 gives 1278 /
                // 1280 = 0 and x = 428 gives 1284 / 1280 = 1.
                int third = x * 3 / img.Width;
                // Orange and gold are both strong in red, so green parts them: below 0.6 for
                // orange, above 0.65 for gold. The gap keeps one pixel from fitting both.
                if (third == 0 && c.R > 0.8f && c.G > 0.3f && c.G < 0.6f && c.B < 0.2f) orange++;
                if (third == 1 && c.B > 0.6f && c.R < 0.25f && c.G < 0.4f) blue++;
                if (third == 2 && c.R > 0.8f && c.G > 0.65f && c.B < 0.35f) gold++;
            }
        Assert.True(orange > 200, $"orange {orange}");
        Assert.True(blue > 200, $"blue {blue}");
        Assert.True(gold > 200, $"gold {gold}");
    }

    [Fact]
    public void EveryLiveryAndHelmetShowsItsTableColour()
    {
        if (!DesktopProgram.HasXvfb) return;
        var shot = Path.Combine(dir, "paint.png");
        var r = DesktopProgram.Run(true, "--bike-gallery", "paint", "--frames", "5", "--screenshot", shot, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var img = Texture2D.LoadImage(File.ReadAllBytes(shot), false)!;
        // The program prints kind, table index and centre for each ball; the wording here must
        // match that output, or no ball is found and the count below fails.
        var balls = Regex.Matches(r.Stdout, @"\[Paint\] (livery|helmet) (\d+) at (\d+) (\d+)");
        Assert.Equal(BikeLivery.Palette.Length + RiderGear.Helmets.Length, balls.Count);
        foreach (Match b in balls)
        {
            int i = int.Parse(b.Groups[2].Value), cx = int.Parse(b.Groups[3].Value), cy = int.Parse(b.Groups[4].Value);
            // the factory look is the model's own paint; every other entry its swatch or colour
            var want = b.Groups[1].Value == "livery"
                ? i == 0 ? BikeModels.Korvan.Plastic : BikeLivery.Palette[i].Swatch
                : RiderGear.Helmets[i].Color;
            float sr = 0, sg = 0, sb = 0;
            int n = 0;
            // Averages a square of 25 by 25 pixels, 625 samples, around the centre. The ball must
            // cover the whole square, since backdrop inside it would pull the mean away from the
            // table colour.
            for (int y = cy - 12; y <= cy + 12; y++)
                for (int x = cx - 12; x <= cx + 12; x++, n++)
                {
                    var c = img.GetPixel(x, y);
                    sr += c.R; sg += c.G; sb += c.B;
                }
            var mean = new Color(sr / n, sg / n, sb / n, 1f);
            // The worst of the three channels decides, so a good match in two cannot hide an error
            // in the third; 0.03 is about 8 steps of 255.
            float off = MathF.Max(MathF.Abs(mean.R - want.R), MathF.Max(MathF.Abs(mean.G - want.G), MathF.Abs(mean.B - want.B)));
            Assert.True(off < 0.03f, $"{b.Groups[1].Value} {i}: mean {mean} for {want}");
        }
    }
}
