/*
 * Copies a prepared save into a temporary data folder, has the program draw its results screen and
 * counts coloured samples in fixed boxes of the screenshot. The boxes are pixel positions from the
 * top-left and hold only for the window size DesktopProgram asks for, 1280 by 720.
 */
using SkiaSharp;

namespace Tarnhollow.Game.Tests.Smoke;

/// <summary>The results of a prepared save drawn by the real program: the green title left, the orange next button right.</summary>
[Collection(nameof(MenuSmokeTests))]
public class MenuSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-menus-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static string PreparedSave()
    {
        // Climbs from the test binaries towards the root until a folder holds
        // tools/screens/save.json, so the depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tools", "screens", "save.json");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("tools/screens/save.json");
    }

    static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        // Takes every second pixel both ways, so one sample stands for about four pixels: 200
        // samples are some 800 pixels.
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheResultsOfAPreparedRideShowTitleRewardAndButtons()
    {
        if (!DesktopProgram.HasXvfb) return; // smoke test: needs a virtual X screen
        // The save must be in place before the program starts, as the results are drawn from it.
        File.Copy(PreparedSave(), Path.Combine(dir, "save.json"));
        var png = Path.Combine(dir, "results.png");
        var r = DesktopProgram.Run(true, "--screen", "results", "--frames", "30", "--screenshot", png, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var bmp = SKBitmap.Decode(png);
        static bool Green(SKColor c) => c.Green > 190 && c.Red < 150 && c.Green > c.Blue + 40;
        static bool Orange(SKColor c) => c.Red > 230 && c.Green is > 100 and < 140 && c.Blue < 60;
        Assert.True(Count(bmp, 100, 150, 640, 320, Green) > 200, "no green title");
        Assert.True(Count(bmp, 900, 260, 1200, 320, Green) > 30, "no reward total at the right");
        Assert.True(Count(bmp, 800, 400, 1200, 560, Orange) > 200, "no primary button below");
    }
}
