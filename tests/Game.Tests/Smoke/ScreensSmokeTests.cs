using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Smoke;

/// <summary>The ride's screens drawn by the real program on a virtual screen.</summary>
[Collection(nameof(ScreensSmokeTests))]
public class ScreensSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-screens-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Samples of the shot in a box given from the top-left, counted where the test holds.</summary>
    static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Tarnhollow.Engine.Core.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (test(img.GetPixel(x, img.Height - 1 - y))) n++;
        return n;
    }

    static Texture2D Shot(string name, params string[] args)
    {
        var r = DesktopProgram.Run(true, args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return Texture2D.LoadImage(File.ReadAllBytes(name), false)!;
    }

    [Fact]
    public void TheHudOfARideShowsTheBarTheGaugesAndNoBurst()
    {
        if (!DesktopProgram.HasXvfb) return;
        var shot = Path.Combine(dir, "hud.png");
        // a long mountain without green hills under the bar: a loaded machine runs each frame up to 0.1 s of
        // game time and must not reach the summit, whose card covers the HUD; enough frames that quick ones
        // still leave the bar's start behind
        var img = Shot(shot, "--autoride", "--mountain", "m11", "--frames", "240", "--screenshot", shot, "--data", dir);
        // the bar and the burst share the HUD's green; grass and hills never come this close to it
        static bool Green(Tarnhollow.Engine.Core.Color c) =>
            MathF.Abs(c.R - 0.435f) < 0.08f && MathF.Abs(c.G - 0.89f) < 0.08f && MathF.Abs(c.B - 0.6f) < 0.08f;
        // the green progress bar at the top centre
        Assert.True(Count(img, 420, 8, 860, 30, Green) > 30, "no progress bar");
        // the pause button's ring at the top right is light
        Assert.True(Count(img, 1190, 5, 1270, 80, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) > 10, "no pause button");
        // no "saved" burst under the bar
        Assert.True(Count(img, 400, 80, 880, 180, Green) < 10, "a rescue burst shows for nothing");
    }

    [Fact]
    public void LoadingShowsTheWheelAndAShortOrangeBar()
    {
        if (!DesktopProgram.HasXvfb) return;
        var shot = Path.Combine(dir, "loading.png");
        var img = Shot(shot, "--mountain", "m12", "--frames", "6", "--screenshot", shot, "--data", dir);
        static bool Orange(Tarnhollow.Engine.Core.Color c) => c.R > 0.85f && c.G > 0.3f && c.G < 0.65f && c.B < 0.3f;
        // the bar lies under the title and is far from full
        int bar = Count(img, 400, 540, 880, 580, Orange);
        Assert.True(bar > 5, "no loading bar");
        Assert.True(bar < 240 * 20 / 2, "the bar is already full");
        // the wheel's grey tyre
        Assert.True(Count(img, 500, 200, 780, 460, c => c.R > 0.25f && c.R < 0.6f && Math.Abs(c.R - c.B) < 0.05f) > 100, "no wheel");
    }
}
