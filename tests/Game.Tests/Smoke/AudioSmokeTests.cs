/*
 * Runs the windowed program for 90 frames and checks from its output that audio either opened a
 * device or fell back to mixing without one, with no ALSA or audio complaints on the error stream.
 */
namespace Tarnhollow.Game.Tests.Smoke;

[Collection(nameof(AudioSmokeTests))]
public class AudioSmokeTests
{
    [Fact]
    public void WindowRunOpensTheSoundDeviceOrTheNullSinkWithoutErrors()
    {
        if (!DesktopProgram.HasXvfb) return;
        var r = DesktopProgram.Run(true, "--frames", "90");
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"\[Audio\] (playing at \d+ Hz stereo on \S+|no sound device: mixing)", r.Stdout);
        // Without a sound device this line may be absent, so the frame count is checked only when
        // it was printed.
        var m = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"device closed after (\d+) mixed frames");
        if (m.Success) Assert.True(long.Parse(m.Groups[1].Value) > 0, "the device never pulled the mix");
        Assert.DoesNotContain("ALSA lib", r.Stderr);
        Assert.DoesNotContain("[Audio]", r.Stderr);
    }
}
