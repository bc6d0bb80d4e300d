/*
 * Checks FakeMicrophone against a clock the tests own: it reads time through a delegate, so moving
 * the local variable now advances the recording without waiting.
 */
using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Engine.Tests.Audio;

public class MicrophoneTests
{
    [Fact]
    public void FakeSineRecordsInStepWithTheClockAndWraps()
    {
        double now = 10;
        var mic = FakeMicrophone.Sine(1000, 0.5f, () => now);
        Assert.Equal(-1, mic.Position);
        var clip = mic.Start(16000, 2)!;
        Assert.Equal(32000, clip.Samples);
        Assert.Equal(0, mic.Position);
        now += 0.1;
        // 0.1 s at 16000 Hz is 1600 frames.
        Assert.Equal(1600, mic.Position);
        var s = new float[1600];
        clip.GetData(s, 0);
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 1000 * 4 / 16000), s[4], 4);
        now += 2.0;
        // Two more seconds fill the 32000-frame clip exactly once, so the position comes back to
        // 1600.
        Assert.Equal((1600 + 32000) % 32000, mic.Position);
        mic.End();
        Assert.False(mic.IsRecording);
        Assert.Equal(-1, mic.Position);
    }

    [Fact]
    public void FakeWavPlaysTheFirstChannelResampled()
    {
        double now = 0;
        var src = AudioClip.FromSamples("w", [0.2f, 9f, 0.4f, 9f], 2, 8000);
        var mic = FakeMicrophone.Playing(src, () => now);
        var clip = mic.Start(16000, 1)!;
        now = 0.001;
        Assert.Equal(16, mic.Position);
        var s = new float[3];
        clip.GetData(s, 0);
        // Going from 8 to 16 kHz puts a new frame halfway between 0.2 and 0.4, hence 0.3. The 9s
        // of the second channel would show if the channels were mixed.
        Assert.Equal([0.2f, 0.3f, 0.4f], s.Select(v => MathF.Round(v, 4)));
    }

    [Theory]
    [InlineData(false, 16000, 2)]
    [InlineData(true, 10, 2)]
    [InlineData(true, 16000, 0)]
    public void StartFailsWithoutADeviceOrWithBadArguments(bool present, int rate, int seconds)
    {
        var mic = new FakeMicrophone(present, () => 0);
        Assert.Null(mic.Start(rate, seconds));
        Assert.False(mic.IsRecording);
    }
}
