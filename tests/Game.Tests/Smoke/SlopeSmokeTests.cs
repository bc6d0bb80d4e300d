/*
 * Draws the practice slope at the low and the high graphics tier and checks the log, the
 * screenshot's size and its colours. Ground and walls are recognised by how the colour channels
 * compare, not by exact colours, so light and shade may vary. Each counts as present once it
 * covers a set share of the samples.
 */
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Smoke;

[Collection(nameof(SlopeSmokeTests))]
public class SlopeSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-slope-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("low")]
    [InlineData("high")] // shadows on: the ground shaders' shadow variants compile too
    public void ThePracticeSlopeShowsItsGroundAndWalls(string tier)
    {
        if (!DesktopProgram.HasXvfb) return;
        var shot = Path.Combine(dir, "slope.png");
        var r = DesktopProgram.Run(true, "--slope", "--graphics", tier, "--frames", "60", "--screenshot", shot, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("[Slope]", r.Stdout);
        Assert.DoesNotContain("[Shader]", r.Stdout + r.Stderr);
        Assert.Equal((1280, 720), DesktopProgram.PngSize(shot));

        var img = Texture2D.LoadImage(File.ReadAllBytes(shot), false)!;
        int dirt = 0, wall = 0, total = 0;
        // Every fourth pixel both ways gives 320 by 180, or 57,600 samples, for a 1280 by 720
        // shot.
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = img.GetPixel(x, y);
                total++;
                // warm ground: red above green above blue
                if (c.R > c.G + 0.04f && c.G > c.B + 0.04f) dirt++;
                // below the horizon (rows start at the bottom) only the see-through walls are blue
                if (y < img.Height / 2 && c.B > c.R + 0.15f && c.B > c.G - 0.05f) wall++;
            }
        // At 57,600 samples the ground needs more than 2,880 and the walls more than 576.
        Assert.True(dirt > total / 20, $"ground covers {dirt} of {total} samples");
        Assert.True(wall > total / 100, $"walls cover {wall} of {total} samples");
    }
}
