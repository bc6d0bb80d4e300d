using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Tools.VoiceCheck;

/// <summary>
/// A spoken-sounding phrase made the same way every run: words of voiced syllables (a glottal
/// pulse train through three vowel formants, the pitch gliding as a voice does), some opened by
/// a consonant's noise burst, with pauses between the words. It carries nothing under 150 Hz, so
/// the listener's game sound shows alone down there.
/// </summary>
public static class Speech
{
    public const int Rate = 16000;
    public const float Seconds = 3f;

    // F1, F2, F3 of a, e, i, o, u
    static readonly float[][] vowels = [[730, 1090, 2440], [530, 1840, 2480], [270, 2290, 3010], [570, 840, 2410], [300, 870, 2240]];

    /// <summary>Two-pole resonator at a centre frequency and bandwidth.</summary>
    struct Resonator(float hz, float bandwidth)
    {
        readonly float a1 = 2f * MathF.Exp(-MathF.PI * bandwidth / Rate) * MathF.Cos(2f * MathF.PI * hz / Rate);
        readonly float a2 = -MathF.Exp(-2f * MathF.PI * bandwidth / Rate);
        float y1, y2;

        public float Step(float x)
        {
            float y = x * (1f - a1 - a2) + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    public static AudioClip Phrase()
    {
        var rng = new Random(2027);
        var s = new float[(int)(Seconds * Rate)];
        int at = (int)(0.05f * Rate);
        double phase = 0;
        while (at < s.Length - Rate / 5)
        {
            int syllables = rng.Next(1, 4);
            for (int k = 0; k < syllables && at < s.Length - Rate / 5; k++)
            {
                var v = vowels[rng.Next(vowels.Length)];
                var f = new[] { new Resonator(v[0], 90), new Resonator(v[1], 110), new Resonator(v[2], 170) };
                int length = (int)((0.14f + 0.1f * (float)rng.NextDouble()) * Rate);
                if (rng.Next(3) > 0) // a consonant first: 25 ms of noise
                {
                    var hiss = new Resonator(3500 + rng.Next(1500), 1500);
                    for (int i = 0; i < Rate / 40 && at < s.Length; i++, at++)
                        s[at] += 0.25f * hiss.Step((float)(rng.NextDouble() * 2 - 1)) * 4f;
                }
                float f0 = 105f + 40f * (float)rng.NextDouble(), glide = (float)(rng.NextDouble() - 0.5) * 30f;
                for (int i = 0; i < length && at < s.Length; i++, at++)
                {
                    float t = i / (float)length;
                    phase += (f0 + glide * t) / Rate;
                    float pulse = (float)(phase - Math.Floor(phase)) < 0.08 ? 1f : -0.087f; // a short glottal opening each period
                    float env = MathF.Sin(MathF.PI * t);
                    float y = 0;
                    for (int j = 0; j < 3; j++) y += f[j].Step(pulse) * (j == 0 ? 1f : j == 1 ? 0.6f : 0.3f);
                    s[at] += env * y;
                }
            }
            at += (int)((0.08f + 0.15f * (float)rng.NextDouble()) * Rate); // between words
        }
        return Voiced(s, Rate);
    }

    /// <summary>Mono speech cut under 150 Hz and brought to a peak of 0.5, as the talker's microphone plays it.</summary>
    public static AudioClip Voiced(float[] mono, int rate)
    {
        var s = Filter(mono, rate, 150, high: true);
        float peak = 1e-6f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        for (int i = 0; i < s.Length; i++) s[i] *= 0.5f / peak;
        return AudioClip.FromSamples("speech", s, 1, rate);
    }

    /// <summary>Two cascaded second-order sections (Butterworth each), low- or high-pass at a corner frequency.</summary>
    public static float[] Filter(float[] x, int rate, double hz, bool high)
    {
        double w = 2 * Math.PI * hz / rate, alpha = Math.Sin(w) / (2 * Math.Sqrt(0.5)), cos = Math.Cos(w), a0 = 1 + alpha;
        double b0 = (high ? 1 + cos : 1 - cos) / 2 / a0, b1 = (high ? -(1 + cos) : 1 - cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = (float[])x.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < y.Length; i++)
            {
                double v = y[i], o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = o;
                y[i] = (float)o;
            }
        }
        return y;
    }
}
