/*
 * Runs the built desktop program on a virtual display and judges it by its exit code, its console
 * output and a screenshot. Each test first checks that xvfb-run and the program exist, then calls
 * Run with a demo scene and decodes the PNG it wrote. Probe and LastTriangles read figures from
 * the output, and Patch averages pixels so that single-pixel noise matters little. Screenshots go
 * to the temp folder and are deleted even when an assertion fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Tarnhollow.Engine.Tests.Rendering;

/// <summary>
/// The built program under a virtual screen: the demo scene, a big mesh and many instances
/// draw. Each skips itself when xvfb-run or the built program is missing.
/// </summary>
public class SmokeTests
{
    static string? DesktopDll()
    {
        // tests/Engine.Tests/bin/<config>/net10.0 → src/Desktop/bin/<config>/net10.0
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Taking the configuration from the test's own path pairs a Debug test run with the Debug
        // program, and Release with Release.
        var config = dir.Parent?.Name ?? "Debug";
        // Five steps up: configuration, bin, Engine.Tests, tests, then the root.
        var root = dir.Parent?.Parent?.Parent?.Parent?.Parent?.FullName;
        if (root == null) return null;
        var dll = Path.Combine(root, "src", "Desktop", "bin", config, "net10.0", "Tarnhollow.Desktop.dll");
        return File.Exists(dll) ? dll : null;
    }

    static bool HasXvfb() => File.Exists("/usr/bin/xvfb-run") || (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, "xvfb-run")));

    /// <summary>
    /// Returns the exit code with standard output followed by standard error, so a failed assertion
    /// can show everything the program said.
    /// </summary>
    static (int code, string output) Run(string args)
    {
        // The -a option picks a free display number, so runs side by side do not collide.
        var psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" dotnet \"{DesktopDll()}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left until after the wait, a
        // full pipe would block the program and end in a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After three minutes the whole process tree is killed, because xvfb-run has children of
        // its own. The code -1 then fails the caller's check for 0.
        if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The program itself prints where each named spot lies on screen, so the tests need no fixed
    /// coordinates for it.
    /// </summary>
    static (int x, int y) Probe(string output, string name)
    {
        var m = Regex.Match(output, $@"\[Demo\] probe {name} (\d+) (\d+)");
        Assert.True(m.Success, $"no {name} probe in: {output}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static long LastTriangles(string output)
    {
        var all = Regex.Matches(output, @"triangles (\d+)");
        Assert.NotEmpty(all);
        // The count may be printed several times; the last one stands for the end of the run.
        return long.Parse(all[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Mean colour of a 5×5 patch.</summary>
    static (float r, float g, float b) Patch(SKBitmap bmp, (int x, int y) at)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                // Clamping repeats border pixels near an edge, so the mean is always taken over 25
                // samples and no read falls outside the image.
                var c = bmp.GetPixel(Math.Clamp(at.x + dx, 0, bmp.Width - 1), Math.Clamp(at.y + dy, 0, bmp.Height - 1));
                r += c.Red; g += c.Green; b += c.Blue; n++;
            }
        return (r / n / 255f, g / n / 255f, b / n / 255f);
    }

    [Theory]
    [InlineData("shadows", true)]
    [InlineData("unshadowed", false)] // the ground receives no shadows: it stays lit beside the cube
    public void The_demo_shows_a_shadow_on_the_ground_and_distant_ground_in_the_fog(string scene, bool shadowed)
    {
        if (!HasXvfb() || DesktopDll() == null) return;
        // Scene name and process id keep the cases, and test runs at the same time, from
        // overwriting each other's file.
        var png = Path.Combine(Path.GetTempPath(), $"th-demo-{scene}-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = Run($"--demo --demo-scene {scene} --graphics medium --frames 20 --screenshot \"{png}\"");
            Assert.True(code == 0, output);
            using var bmp = SKBitmap.Decode(png);
            Assert.Equal(1280, bmp.Width);
            var shadow = Patch(bmp, Probe(output, "shadow"));
            var lit = Patch(bmp, Probe(output, "lit"));
            var far = Patch(bmp, Probe(output, "far"));
            float Lum((float r, float g, float b) c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
            // For a lit brightness of 0.4 the shadowed spot must stay below 0.3, and in the
            // unshadowed scene above 0.36.
            if (shadowed) Assert.True(Lum(shadow) < 0.75f * Lum(lit), $"shadow {shadow} vs lit {lit}");
            else Assert.True(Lum(shadow) > 0.9f * Lum(lit), $"unshadowed {shadow} vs lit {lit}");
            // the fog colour is (0.72, 0.78, 0.86); near ground is green
            Assert.True(MathF.Abs(far.r - 0.72f) < 0.08f && MathF.Abs(far.g - 0.78f) < 0.08f && MathF.Abs(far.b - 0.86f) < 0.08f, $"far {far}");
            // Green clearly above blue shows that the near ground is not fogged, since the fog has
            // more blue than green.
            Assert.True(lit.g > lit.b + 0.1f, $"lit ground {lit}");
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// 447 × 447 × 2 is 399,618, so the first bound leaves a little slack; the second asks for the
    /// full 24,000.
    /// </summary>
    [Theory]
    [InlineData("bigmesh", 398_000L)] // 447 × 447 × 2 triangles
    [InlineData("instanced", 2000L * 12)]
    public void Load_scenes_draw_everything(string scene, long minTriangles)
    {
        if (!HasXvfb() || DesktopDll() == null) return;
        var png = Path.Combine(Path.GetTempPath(), $"th-{scene}-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = Run($"--demo --demo-scene {scene} --graphics medium --frames 20 --screenshot \"{png}\"");
            Assert.True(code == 0, output);
            Assert.True(LastTriangles(output) >= minTriangles, output);
            using var bmp = SKBitmap.Decode(png);
            // the middle of the view is covered by the meshes, unlike the sky
            var c = Patch(bmp, (640, 420));
            var sky = Patch(bmp, (640, 40));
            // The largest difference in any one channel counts, so meshes as bright as the sky but
            // of another hue still pass.
            float d = MathF.Max(MathF.Abs(c.r - sky.r), MathF.Max(MathF.Abs(c.g - sky.g), MathF.Abs(c.b - sky.b)));
            Assert.True(d > 0.1f, $"centre {c} vs sky {sky}");
        }
        finally { File.Delete(png); }
    }

    [Theory]
    [InlineData("medium")]
    [InlineData("high")] // multisampled, HDR: the pass works on the resolved image
    public void An_injected_pass_reworks_the_picture_and_an_off_screen_camera_reads_back(string tier)
    {
        if (!HasXvfb() || DesktopDll() == null) return;
        var png = Path.Combine(Path.GetTempPath(), $"th-passes-{tier}-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = Run($"--demo --demo-scene passes --graphics {tier} --frames 20 --screenshot \"{png}\"");
            Assert.True(code == 0, output);
            // The preview colour comes from the program's output as three whole numbers; the
            // screenshot is used only for the tint.
            var m = Regex.Match(output, @"\[Demo\] preview centre (\d+) (\d+) (\d+)");
            Assert.True(m.Success, output);
            int r = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), g = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                b = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            // red over green ground and blue sky; how bright depends on which face the spinning cube shows when a
            // slow machine reaches the probe's frame
            Assert.True(r > 2 * Math.Max(g, b) && r > 40, $"the preview sees the red cube: {m.Value}");
            using var bmp = SKBitmap.Decode(png);
            // the tint halves green and blue: the blue sky turns mauve
            var sky = Patch(bmp, (640, 40));
            Assert.True(sky.r > sky.b, $"sky {sky}");
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void A_post_processing_volume_grades_the_window()
    {
        if (!HasXvfb() || DesktopDll() == null) return;
        var png = Path.Combine(Path.GetTempPath(), $"th-post-{Environment.ProcessId}.png");
        try
        {
            var (code, output) = Run($"--demo --demo-scene post --graphics medium --frames 10 --screenshot \"{png}\"");
            Assert.True(code == 0, output);
            using var bmp = SKBitmap.Decode(png);
            // saturation −100: the blue sky and the green ground come out grey
            foreach (var at in new[] { (640, 40), (640, 650) })
            {
                // Grey means equal channels; 0.03 allows for a difference of about 7 of 255
                // levels.
                var c = Patch(bmp, at);
                Assert.True(MathF.Abs(c.r - c.b) < 0.03f && MathF.Abs(c.g - c.b) < 0.03f, $"{at}: {c}");
            }
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void Fast_approximate_anti_aliasing_softens_the_stair_steps_of_an_edge()
    {
        if (!HasXvfb() || DesktopDll() == null) return;
        // Renders one scene and counts the abrupt brightness jumps between pixels one above the
        // other.
        int Steps(string scene)
        {
            var png = Path.Combine(Path.GetTempPath(), $"th-{scene}-{Environment.ProcessId}.png");
            try
            {
                var (code, output) = Run($"--demo --demo-scene {scene} --graphics medium --frames 5 --screenshot \"{png}\"");
                Assert.True(code == 0, output);
                using var bmp = SKBitmap.Decode(png);
                // vertical neighbours that jump from the bar's black to the light sky or ground at once
                int n = 0;
                for (int x = 300; x < 980; x++)
                    for (int y = 60; y < 420; y++)
                    {
                        float a = Luma(bmp.GetPixel(x, y)), b = Luma(bmp.GetPixel(x, y + 1));
                        // A smoothed edge puts a middle shade in between: a jump of 0.8 split into
                        // two of 0.4 is no longer counted.
                        if (MathF.Abs(a - b) > 0.45f) n++;
                    }
                return n;
            }
            finally { File.Delete(png); }
        }
        static float Luma(SKColor c) => (0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue) / 255f;

        int hard = Steps("edges"), smoothed = Steps("fxaa");
        // The floor of 200 makes sure the bar is in view before the two counts are compared. With
        // 300 hard steps, smoothing may leave at most 179.
        Assert.True(hard > 200, $"the bar's edges: {hard}");
        Assert.True(smoothed < hard * 0.6, $"hard steps without {hard}, with {smoothed}");
    }
}
