/*
 * Runs the desktop program once in X-ray demo mode, with a temporary data folder, and judges it by
 * its exit code and log lines.
 */
using Tarnhollow.Game.Tests.Smoke;

namespace Tarnhollow.Game.Tests.XRay;

[Collection(nameof(XRayDemoSmokeTests))]
public class XRayDemoSmokeTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("th-xray-demo-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void The_demo_crashes_the_rider_and_x_rays_the_part_asked_for()
    {
        // Without Xvfb the test returns here and counts as passed.
        if (!DesktopProgram.HasXvfb) return;
        var r = DesktopProgram.Run(true, "--xray-demo", "tailbone", "--frames", "300", "--data", dir);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = r.Stdout + r.Stderr;
        Assert.Contains("[XRayDemo] crash:", log);
        Assert.Contains("[SkeletonModel] посажено частей 27/27", log);
        Assert.Contains("[InjuryXRay] Tailbone: разлом tailbone/sacrum", log);
        Assert.DoesNotContain("[Shader]", log);
    }
}
