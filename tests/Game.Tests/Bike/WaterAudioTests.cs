/*
 * Checks the generated water clips for length, peak level, seamless looping and exact
 * repeatability, and checks that a registered recording takes the murmur's place. Make builds each
 * clip from fixed arguments, so the sample tests need no shared state. The recording test does
 * change shared state, the resource registry and WaterAudio's cache, and has to undo both.
 */
using Tarnhollow.Bike;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Game.Tests.Bike;

public sealed class WaterAudioTests
{
    /// <summary>
    /// The lengths fit 32,000 samples a second, with looped clips 4,800 samples shorter than asked:
    /// 2.4 s would be 76,800, and wade has 72,000.
    /// </summary>
    public static TheoryData<string, int, float, bool> Clips => new()
    {
        { "splash", 35_200, 0.85f, false },
        { "wade", 72_000, 0.6f, true },
        { "murmur", 379_200, 0.6f, true },
    };

    static float[] Make(string which) => which switch
    {
        "splash" => WaterAudio.Samples(1.1f, 11, WaterAudio.SplashFill, false),
        "wade" => WaterAudio.Samples(2.4f, 23, WaterAudio.WadeFill, true),
        _ => WaterAudio.Samples(12f, 37, WaterAudio.MurmurFill, true),
    };

    [Theory, MemberData(nameof(Clips))]
    public void Clips_have_their_length_and_peak_loop_seamlessly_and_repeat_exactly(string which, int samples, float peak, bool loop)
    {
        var a = Make(which);
        Assert.Equal(samples, a.Length);
        Assert.Equal(peak, a.Max(MathF.Abs), 5);
        Assert.Equal(a, Make(which));
        if (loop)
        {
            // the step from the last sample to the first is no bigger than the steps inside the clip
            float wrap = MathF.Abs(a[0] - a[^1]);
            // Ends up as the largest step inside the clip, not an average.
            float typical = 0f;
            for (int i = 1; i < a.Length; i++) typical = MathF.Max(typical, MathF.Abs(a[i] - a[i - 1]));
            Assert.True(wrap <= typical, $"wrap {wrap} > largest step {typical}");
        }
    }

    [Fact]
    public void The_splash_thumps_first_and_fades()
    {
        var a = Make("splash");
        static float Rms(float[] x, int from, int n) => MathF.Sqrt(x.Skip(from).Take(n).Average(v => v * v));
        // At 32,000 samples a second this compares 0.01 to 0.11 s with 0.875 to 0.975 s.
        Assert.True(Rms(a, 320, 3200) > 4f * Rms(a, 28_000, 3200));
    }

    [Fact]
    public void A_built_in_stream_recording_stands_in_for_the_murmur()
    {
        var rec = AudioClip.Create("stream", 100, 1, 32000);
        Resources.Register(WaterAudio.StreamResource, () => rec);
        try
        {
            // Without the reset, a clip cached by an earlier use could hide the new registration.
            WaterAudio.ResetCache();
            Assert.Same(rec, WaterAudio.Babble);
        }
        finally
        {
            Resources.Register(WaterAudio.StreamResource, () => null);
            WaterAudio.ResetCache();
        }
    }
}
