using System.Globalization;

namespace Tarnhollow.Bench;

/// <summary>
/// Measures of a rendered mix: loudness by the broadcast K-weighting and gating, true peak by 4x
/// oversampling, and a YIN pitch tracker run on the engine alone and on the whole mix, to say how
/// often the engine can still be followed by ear.
/// </summary>
public static class MixAnalysis
{
    /// <summary>K-weighted mean square per channel summed, per frame (48 kHz coefficients; other rates approximate).</summary>
    public static double[] KWeightedPower(ReadOnlySpan<float> x, int channels)
    {
        int frames = x.Length / channels;
        var power = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            double s1x1 = 0, s1x2 = 0, s1y1 = 0, s1y2 = 0, s2x1 = 0, s2x2 = 0, s2y1 = 0, s2y2 = 0;
            for (int f = 0; f < frames; f++)
            {
                double v = x[f * channels + c];
                double y = 1.53512485958697 * v - 2.69169618940638 * s1x1 + 1.19839281085285 * s1x2 + 1.69065929318241 * s1y1 - 0.73248077421585 * s1y2;
                s1x2 = s1x1; s1x1 = v; s1y2 = s1y1; s1y1 = y;
                double z = y - 2 * s2x1 + s2x2 + 1.99004745483398 * s2y1 - 0.99007225036621 * s2y2;
                s2x2 = s2x1; s2x1 = y; s2y2 = s2y1; s2y1 = z;
                power[f] += z * z;
            }
        }
        return power;
    }

    static double Lufs(double meanPower) => meanPower > 0 ? -0.691 + 10 * Math.Log10(meanPower) : double.NegativeInfinity;

    static double Mean(double[] p, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += p[i];
        return to > from ? s / (to - from) : 0;
    }

    /// <summary>Integrated loudness over frames [from, to): 400 ms blocks every 100 ms, gated at -70 LUFS and 10 LU under.</summary>
    public static double Integrated(double[] power, int rate, int from, int to)
    {
        int block = rate * 4 / 10, step = rate / 10;
        var blocks = new List<double>();
        for (int s = from; s + block <= to; s += step) blocks.Add(Mean(power, s, s + block));
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return kept.Count == 0 ? double.NegativeInfinity : Lufs(kept.Average());
    }

    /// <summary>The loudest 3 s window (stepped by 0.5 s) in [from, to), LUFS.</summary>
    public static double LoudestShortTerm(double[] power, int rate, int from, int to)
    {
        double best = double.NegativeInfinity;
        for (int s = from; s + 3 * rate <= to; s += rate / 2) best = Math.Max(best, Lufs(Mean(power, s, s + 3 * rate)));
        return best;
    }

    /// <summary>Loudness of each whole second from <paramref name="from"/>, LUFS.</summary>
    public static double[] PerSecond(double[] power, int rate, int from, int seconds)
    {
        var l = new double[seconds];
        for (int i = 0; i < seconds; i++) l[i] = Lufs(Mean(power, from + i * rate, Math.Min(power.Length, from + (i + 1) * rate)));
        return l;
    }

    /// <summary>Peak between the samples: 4x oversampled by a Hann-windowed sinc of 16 taps.</summary>
    public static double TruePeak(ReadOnlySpan<float> x, int channels)
    {
        const int half = 8;
        var taps = new double[3, 2 * half];
        for (int k = 1; k <= 3; k++)
            for (int j = 0; j < 2 * half; j++)
            {
                double d = k / 4.0 - (j - half + 1);
                taps[k - 1, j] = Math.Sin(Math.PI * d) / (Math.PI * d) * (0.5 + 0.5 * Math.Cos(Math.PI * d / (half + 0.5)));
            }
        int frames = x.Length / channels;
        double peak = 0;
        for (int c = 0; c < channels; c++)
            for (int f = half; f < frames - half; f++)
            {
                peak = Math.Max(peak, Math.Abs(x[f * channels + c]));
                for (int k = 0; k < 3; k++)
                {
                    double v = 0;
                    for (int j = 0; j < 2 * half; j++) v += taps[k, j] * x[(f - half + 1 + j) * channels + c];
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        return peak;
    }

    /// <summary>Samples at or past full scale.</summary>
    public static int Clipped(ReadOnlySpan<float> x)
    {
        int n = 0;
        foreach (float v in x) if (MathF.Abs(v) >= 1f) n++;
        return n;
    }

    /// <summary>Mono at 8 kHz (from 48 kHz: a 6-tap average and a low-pass, then every sixth frame).</summary>
    public static float[] Mono8k(ReadOnlySpan<float> x, int channels, int rate)
    {
        int factor = Math.Max(1, rate / 8000);
        int frames = x.Length / channels;
        var o = new float[frames / factor];
        double lp1 = 0, lp2 = 0, a = 1 - Math.Exp(-2 * Math.PI * 3000.0 / rate);
        for (int f = 0, k = 0; f < frames && k < o.Length; f++)
        {
            double m = 0;
            for (int c = 0; c < channels; c++) m += x[f * channels + c];
            lp1 += a * (m / channels - lp1);
            lp2 += a * (lp1 - lp2);
            if (f % factor == factor - 1) o[k++] = (float)lp2;
        }
        return o;
    }

    /// <summary>YIN's period in samples of the window at <paramref name="start"/> (0 if nothing periodic under the threshold).</summary>
    public static double Yin(float[] x, int start, int window, int minLag, int maxLag, double threshold = 0.2)
    {
        if (start + window + maxLag > x.Length) return 0;
        var d = new double[maxLag + 2];
        double run = 0;
        for (int tau = 1; tau <= maxLag + 1; tau++)
        {
            double s = 0;
            for (int i = start; i < start + window; i++) { double e = x[i] - x[i + tau]; s += e * e; }
            run += s;
            d[tau] = run > 0 ? s * tau / run : 1;
        }
        for (int tau = minLag; tau <= maxLag; tau++)
            if (d[tau] < threshold)
            {
                while (tau + 1 <= maxLag && d[tau + 1] < d[tau]) tau++;
                double a = d[tau - 1], b = d[tau], c = d[tau + 1], den = a - 2 * b + c;
                return tau + (den > 1e-12 ? 0.5 * (a - c) / den : 0);
            }
        return 0;
    }

    /// <summary>
    /// Of the frames in which the engine alone has a clear pitch, the share in which the tracker on
    /// the whole mix finds the same pitch (within 4 %, or an octave of it); and that number of frames.
    /// </summary>
    public static (double Share, int Voiced) PitchFound(float[] engine8k, float[] mix8k, int from, int to)
    {
        const int window = 800, hop = 400, minLag = 20, maxLag = 400;
        int voiced = 0, found = 0;
        for (int s = from; s + window + maxLag < Math.Min(to, Math.Min(engine8k.Length, mix8k.Length)); s += hop)
        {
            double pe = Yin(engine8k, s, window, minLag, maxLag);
            if (pe == 0) continue;
            voiced++;
            double pm = Yin(mix8k, s, window, minLag, maxLag, 0.35);
            if (pm == 0) continue;
            foreach (double r in new[] { 1.0, 2.0, 0.5 })
                if (Math.Abs(pm / (pe * r) - 1) < 0.04) { found++; break; }
        }
        return (voiced == 0 ? 0 : (double)found / voiced, voiced);
    }

    public static double Median(IEnumerable<double> v)
    {
        var s = v.Where(double.IsFinite).OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    public static string F(double v, string format = "0.0") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "-inf";
}
