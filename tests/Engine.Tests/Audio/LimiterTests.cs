/*
 * Checks the mixer's master limiter, which the constructor turns back on after the base fixture
 * has switched it off. One test drives the mix to a peak of about 1.5 and measures the result
 * between samples with TruePeak; the other follows LimiterGain through a quiet mix, an overload
 * and the recovery.
 */
using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Engine.Tests.Audio;

public class LimiterTests : AudioFixture
{
    public LimiterTests() => mixer.MasterLimiter = true;

    /// <summary>Noise with a mix's slope (two one-pole low-passes near 5 kHz), scaled to its peak.</summary>
    static AudioClip Noise(float peak, float seconds)
    {
        // The fixed seed makes the same noise on each run.
        var rng = new Random(7);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        // a comes to about 0.48 at 48 kHz. max starts just above zero so that the scaling below
        // cannot divide by zero.
        float a = 1f - MathF.Exp(-2 * MathF.PI * 5000f / Rate), y1 = 0, y2 = 0, max = 1e-9f;
        for (int i = 0; i < n; i++)
        {
            y1 += a * ((float)(rng.NextDouble() * 2 - 1) - y1);
            y2 += a * (y1 - y2);
            s[i] = y2;
            max = MathF.Max(max, MathF.Abs(y2));
        }
        for (int i = 0; i < n; i++) s[i] *= peak / max;
        return AudioClip.FromSamples("noise", s, 1, Rate);
    }

    /// <summary>Peak of the signal between its samples: 4x oversampled with a windowed sinc.</summary>
    internal static double TruePeak(float[] x, int channels)
    {
        const int over = 4, half = 16;
        double peak = 0;
        int frames = x.Length / channels;
        for (int c = 0; c < channels; c++)
            for (int f = 0; f < frames; f++)
                for (int k = 0; k < over; k++)
                {
                    double t = f + (double)k / over, v = 0;
                    // 32 neighbours are weighed, with d from -16 to 15.75; the cosine window falls
                    // to 0 at a distance of 16, so the sinc is cut off without a step.
                    for (int j = f - half + 1; j <= f + half; j++)
                    {
                        // Frames beyond either end count as silence.
                        if (j < 0 || j >= frames) continue;
                        double d = t - j;
                        double sinc = d == 0 ? 1 : Math.Sin(Math.PI * d) / (Math.PI * d);
                        double w = 0.5 + 0.5 * Math.Cos(Math.PI * d / half);
                        v += x[j * channels + c] * sinc * w;
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
        return peak;
    }

    public static TheoryData<string> Overloads => new() { "sine 1 kHz", "sine 11 kHz", "noise", "burst" };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void AOneAndAHalfTimesOverloadStaysUnderMinusOneDbTruePeak(string kind)
    {
        // The default arm is "burst": a bed of 0.3 plus the 1.2 hit added below, again 1.5 at
        // most.
        AudioClip clip = kind switch
        {
            "sine 1 kHz" => Sine(1000, 1.5f, 0.3f),
            "sine 11 kHz" => Sine(11000, 1.5f, 0.3f), // samples fall between the crests
            "noise" => Noise(1.5f, 0.3f),
            _ => Sine(200, 0.3f, 0.3f),
        };
        var bed = Source(clip, loop: true);
        bed.Play();
        if (kind == "burst")
        {
            var hit = Source(null, name: "hit");
            hit.PlayOneShot(Sine(3000, 1.2f, 0.05f), 1f);
        }
        var b = Render(0.3);
        double tp = TruePeak(b, 2);
        // -1 dB is a linear peak of about 0.891.
        Assert.True(20 * Math.Log10(tp) <= -1.0, $"{kind}: true peak {20 * Math.Log10(tp):F2} dBFS");
        Assert.All(b, v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void UnderTheCeilingTheMixPassesUntouchedAndAfterAnOverTheGainComesBack()
    {
        var quiet = Source(Sine(440, 0.5f, 1f), loop: true);
        quiet.Play();
        var b = Render(0.2);
        // The limiter delays the signal even at a gain of 1, so the output starts with this many
        // silent frames and the sine is compared shifted by them.
        int late = PeakLimiter.LatencyFrames;
        for (int i = 0; i < late; i++) Assert.Equal(0f, b[i * 2]);
        for (int i = 0; i < 2000; i++) Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate), b[(i + late) * 2], 5);
        Assert.Equal(1f, mixer.LimiterGain);

        var hit = Source(null, name: "hit");
        hit.PlayOneShot(Sine(440, 1.5f, 0.05f), 1f);
        Render(0.05);
        // 0.2 s is 88 whole cycles of 440 Hz, so the hit starts in phase and the crests add to
        // 2.0; keeping that under 0.891 takes a gain below about 0.45.
        Assert.True(mixer.LimiterGain < 0.6f);
        Render(1.5);
        Assert.Equal(1f, mixer.LimiterGain);
    }
}
