/*
 * Measures the shipped wave files in the Resources folder beside the test binaries, and checks
 * that the generator still makes the same sound. Clip decodes one file, Read adds a check of its
 * channel count and hands on the first channel, and All gives the samples of all channels. The
 * generator test writes a full set to a temporary folder and compares it sample by sample with the
 * shipped one. The other tests take length, peak level, pitch, stereo correlation or loop seam
 * straight from the shipped samples.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Tools.SoundContent;

namespace Tarnhollow.Game.Tests.Audio;

/// <summary>The shipped injury, wind and music recordings, as the generator writes them.</summary>
public class SoundContentTests
{
    static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    static AudioClip Clip(string path) => Wav.Decode(File.ReadAllBytes(Path.Combine(Resources, path + ".wav")), path);

    /// <summary>
    /// A path that contains "/Wind/" must be stereo and any other mono, so callers must write paths
    /// with forward slashes. For a wind the result holds one side only; use All to get both.
    /// </summary>
    static (float[] Samples, int Rate) Read(string path)
    {
        var clip = Clip(path);
        Assert.Equal(path.Contains("/Wind/") ? 2 : 1, clip.Channels);
        return (clip.FirstChannel(), clip.Frequency);
    }

    /// <summary>
    /// The buffer has room for the samples of each channel, so a stereo clip comes back
    /// interleaved: left at even indexes, right at odd ones.
    /// </summary>
    static float[] All(AudioClip c)
    {
        var x = new float[c.Samples * c.Channels];
        c.GetData(x, 0);
        return x;
    }

    [Fact]
    public void The_generator_remakes_every_shipped_file_within_16_bit_rounding()
    {
        // The fresh Guid keeps runs at the same time out of each other's folder, and the finally
        // block removes it even when a comparison fails.
        string dir = Path.Combine(Path.GetTempPath(), "th-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            var made = Content.Write(dir);
            Assert.Equal(Content.All().Count, made.Count);
            foreach (var (path, _, rate) in made)
            {
                var made1 = Wav.Decode(File.ReadAllBytes(Path.Combine(dir, path + ".wav")));
                var shipped = Clip(path);
                Assert.Equal(shipped.Frequency, rate);
                Assert.Equal(shipped.Channels, made1.Channels);
                var a = All(made1);
                var b = All(shipped);
                Assert.Equal(b.Length, a.Length);
                // Two steps of a 16-bit sample, about 0.00006, are allowed between the new and the
                // shipped value.
                for (int i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) <= 2f / 32768f, path);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void All_the_audio_stays_under_12_MB()
    {
        long bytes = Directory.GetFiles(Path.Combine(Resources, "Audio"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The lower bound of 1 makes the test fail when the folder holds no data at all.
        Assert.InRange(bytes, 1, 12L * 1024 * 1024);
    }

    /// <summary>The strongest period of a window by autocorrelation, in Hz, looked for between 70 and 200 Hz.</summary>
    static float Pitch(float[] x, int rate, int from, int len)
    {
        // Each lag is a candidate period: the sum is largest where the wave lines up with itself
        // shifted by that lag. At a rate of 44100 the lags run from 220 to 630 samples. The sum
        // reads up to lag samples past the window, so the clip must go on for at least rate / 70
        // samples after it.
        int best = 0;
        double bestR = double.MinValue;
        for (int lag = rate / 200; lag <= rate / 70; lag++)
        {
            double r = 0;
            for (int i = from; i < from + len; i++) r += x[i] * x[i + lag];
            if (r > bestR) { bestR = r; best = lag; }
        }
        return rate / (float)best;
    }

    [Fact]
    public void Each_groan_is_a_voice_at_95_to_140_Hz_lasting_06_to_12_s_and_all_differ()
    {
        var lengths = new HashSet<int>();
        for (int n = 1; n <= Injury.Groans; n++)
        {
            var (x, rate) = Read($"Audio/Injury/groan_{n}");
            Assert.InRange(x.Length / (float)rate, 0.6f, 1.2f);
            // Add returns false for a length already seen, so two groans with the same sample
            // count fail.
            Assert.True(lengths.Add(x.Length));
            float first = Pitch(x, rate, (int)(0.1f * rate), rate / 10);
            // The window starts 0.35 s before the end and lasts 0.1 s, which leaves enough samples
            // behind it for the longest lag.
            float late = Pitch(x, rate, x.Length - (int)(0.35f * rate), rate / 10);
            Assert.InRange(first, 95f, 140f);
            Assert.InRange(late, 95f, 140f);
            Assert.True(late < first, $"groan_{n} falls: {first:0} → {late:0} Hz");
        }
    }

    [Fact]
    public void The_bone_break_cracks_at_once_and_is_over_within_half_a_second()
    {
        var (x, rate) = Read("Audio/Injury/bone_break");
        Assert.InRange(x.Length / (float)rate, 0.2f, 0.5f);
        float Peak(float from, float to) => x.Skip((int)(from * rate)).Take((int)((to - from) * rate)).Max(MathF.Abs);
        Assert.True(Peak(0f, 0.01f) > 0.5f);
        Assert.True(Peak(0.05f, 0.15f) > 0.05f); // the splinters
        Assert.True(Peak(0.3f, 0.42f) < 0.1f);
    }

    [Theory]
    [InlineData("Audio/Wind/wind_calm")]
    [InlineData("Audio/Wind/wind_forest")]
    [InlineData("Audio/Wind/wind_ridge")]
    public void A_wind_is_a_20_s_loop_without_a_click_its_sides_apart(string path)
    {
        var (x, rate) = Read(path);
        Assert.Equal(20f, x.Length / (float)rate, 2);
        // stereo from two seeds: the sides hardly correlate
        var both = All(Clip(path));
        // Dividing the sum of products by the root of both energies makes the result independent
        // of loudness: 1 means equal sides, 0 unrelated ones.
        double lr = 0, ll = 0, rr = 0;
        for (int i = 0; i + 1 < both.Length; i += 2) { lr += both[i] * both[i + 1]; ll += both[i] * both[i]; rr += both[i + 1] * both[i + 1]; }
        Assert.InRange(lr / Math.Sqrt(ll * rr), -0.3, 0.3);
        // The jump from the last sample back to the first is judged against the loop's own steps.
        // It may not exceed the step that 99.9 % of neighbouring samples stay within, so the seam
        // is no rougher than the noise around it.
        var steps = new float[x.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        Assert.True(MathF.Abs(x[0] - x[^1]) <= steps[(int)(steps.Length * 0.999)], path);
    }

    [Theory]
    [InlineData("hollow_road")]
    [InlineData("birch_morning")]
    [InlineData("stone_fields")]
    public void A_music_track_lasts_60_to_90_s_and_fades_at_both_ends(string name)
    {
        var (x, rate) = Read("Audio/Music/" + name);
        Assert.InRange(x.Length / (float)rate, 60f, 90f);
        // The first 10 ms and the last 100 ms must be almost silent, while 20 to 25 s in must be
        // loud, so a silent track can't pass.
        Assert.True(x.Take(rate / 100).Max(MathF.Abs) < 0.05f);
        Assert.True(x.TakeLast(rate / 10).Max(MathF.Abs) < 0.02f);
        Assert.True(x.Skip(20 * rate).Take(5 * rate).Max(MathF.Abs) > 0.4f);
    }
}
