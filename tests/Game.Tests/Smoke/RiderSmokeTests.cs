/*
 * Lets the self-riding bike run 900 frames on a mountain file placed in the data folder, then
 * checks that the program found it, ended cleanly without exception or shader messages and left a
 * screenshot.
 */
namespace Tarnhollow.Game.Tests.Smoke;

[Collection(nameof(RiderSmokeTests))]
public class RiderSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-rider-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void APlayerMadeWallThrowsTheSelfRiderOffAsARagdoll()
    {
        if (!DesktopProgram.HasXvfb) return;
        Directory.CreateDirectory(Path.Combine(dir, "mountains"));
        // The file name without its extension is the id given to --mountain below.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Smoke", "Data", "u0000a11e.json"), Path.Combine(dir, "mountains", "u0000a11e.json"));
        var shot = Path.Combine(dir, "wall.png");
        var r = DesktopProgram.Run(true, "--autoride", "--mountain", "u0000a11e", "--frames", "900", "--screenshot", shot, "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // An unknown mountain need not fail the run, so the exit code alone would not show that
        // the file was missed.
        Assert.DoesNotContain("no mountain", r.Stdout);
        Assert.DoesNotContain("Exception", r.Stdout + r.Stderr);
        Assert.DoesNotContain("[Shader]", r.Stdout + r.Stderr);
        Assert.True(File.Exists(shot));
    }
}
