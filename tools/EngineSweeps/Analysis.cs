namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>What one window of a render shows: level, the firing rate heard, and how tonal it is.</summary>
public readonly record struct WindowReport(double Time, double ExpectedHz, double MeasuredHz, double HarmonicDb, double CentroidHz, double Rms, double Peak);

/// <summary>
/// Listens the only way a program can: per window, the period the waveform repeats at (a
/// cumulative-mean difference search, on a copy decimated to 8 kHz) against the firing rate the
/// rpm asks for, and the energy at the firing harmonics against the energy between them.
/// </summary>
public static class Analysis
{
    const int Low = 8000;

    public static List<WindowReport> Windows(float[] stereo, int rate, Func<double, double> firingHzAt, double window = 0.25, double hop = 0.25)
    {
        int frames = stereo.Length / 2;
        int factor = Math.Max(1, rate / Low);
        int lowRate = rate / factor;
        var full = new float[frames];
        for (int i = 0; i < frames; i++) full[i] = (stereo[2 * i] + stereo[2 * i + 1]) / 2;
        var mono = new float[frames / factor];
        for (int i = 0; i < mono.Length; i++)
        {
            double s = 0;
            for (int k = 0; k < factor; k++) s += stereo[2 * (i * factor + k)] + stereo[2 * (i * factor + k) + 1];
            mono[i] = (float)(s / (2 * factor));
        }
        var list = new List<WindowReport>();
        int w = (int)(window * lowRate), h = (int)(hop * lowRate);
        for (int start = 0; start + w <= mono.Length; start += h)
        {
            double t = (start + w / 2.0) / lowRate;
            double expected = firingHzAt(t);
            var seg = new ReadOnlySpan<float>(mono, start, w);
            double rms = 0, peak = 0;
            for (int i = start * factor; i < (start + w) * factor; i++)
            {
                double l = stereo[2 * i], r = stereo[2 * i + 1];
                rms += (l * l + r * r) / 2;
                peak = Math.Max(peak, Math.Max(Math.Abs(l), Math.Abs(r)));
            }
            rms = Math.Sqrt(rms / (w * factor));
            list.Add(new WindowReport(t, expected, Period(mono, start + w / 2, w / 2, lowRate, 8, 400), HarmonicDb(seg, lowRate, expected),
                Centroid(new ReadOnlySpan<float>(full, start * factor, w * factor), rate), rms, peak));
        }
        return list;
    }

    /// <summary>The repetition rate in Hz, by the first clear dip of the cumulative-mean difference.</summary>
    /// Every lag compares n sample pairs centred on the same instant, so a rising rpm reads true at it.
    static double Period(float[] x, int centre, int n, int rate, double minHz, double maxHz)
    {
        int minLag = (int)(rate / maxHz);
        int maxLag = Math.Min((int)(rate / minHz), Math.Min(2 * (centre - n / 2), 2 * (x.Length - 1 - centre - n / 2)));
        if (maxLag <= minLag + 2) return 0;
        var d = new double[maxLag + 1];
        var raw = new double[maxLag + 2];
        double running = 0;
        for (int lag = 1; lag <= maxLag; lag++)
        {
            double s = 0;
            int first = centre - n / 2 - lag / 2;
            for (int i = first; i < first + n; i++)
            {
                double e = x[i] - x[i + lag];
                s += e * e;
            }
            running += s;
            raw[lag] = s;
            d[lag] = s * lag / Math.Max(running, 1e-12);
        }
        int best = -1;
        for (int lag = minLag; lag < maxLag; lag++)
            if (d[lag] < 0.25 && d[lag] <= d[lag - 1] && d[lag] <= d[lag + 1]) { best = lag; break; }
        if (best < 0)
        {
            best = minLag;
            for (int lag = minLag; lag <= maxLag; lag++) if (d[lag] < d[best]) best = lag;
        }
        // the normalised curve finds the right dip; the raw one places it without the normaliser's lean
        int from = Math.Max(minLag, (int)(best * 0.9)), to = Math.Min(maxLag - 1, (int)(best * 1.1) + 1);
        for (int lag = from; lag <= to; lag++) if (raw[lag] < raw[best]) best = lag;
        double shift = 0;
        if (best > 1 && best < maxLag)
        {
            double a = raw[best - 1], b = raw[best], c = raw[best + 1], den = a - 2 * b + c;
            if (Math.Abs(den) > 1e-12) shift = 0.5 * (a - c) / den;
        }
        return rate / (best + shift);
    }

    /// <summary>Energy at the first 8 firing harmonics over the energy half-way between them, dB.</summary>
    static double HarmonicDb(ReadOnlySpan<float> x, int rate, double f0)
    {
        double on = 0, off = 0;
        for (int k = 1; k <= 8; k++)
        {
            if ((k + 0.5) * f0 >= rate / 2.0) break;
            on += Goertzel(x, rate, k * f0);
            off += Goertzel(x, rate, (k + 0.5) * f0);
        }
        return 10 * Math.Log10((on + 1e-12) / (off + 1e-12));
    }

    static double Goertzel(ReadOnlySpan<float> x, int rate, double hz)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // Hann window keeps neighbouring harmonics from leaking into the in-between bins
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1));
            double s = x[i] * win + c * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }

    /// <summary>Brightness: the power-weighted mean frequency of the window's spectrum.</summary>
    static double Centroid(ReadOnlySpan<float> x, int rate)
    {
        int size = 1;
        while (size < x.Length) size <<= 1;
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < x.Length; i++) re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        Fft(re, im);
        double num = 0, den = 0;
        for (int k = 1; k < size / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            num += p * k * rate / (double)size;
            den += p;
        }
        return den > 0 ? num / den : 0;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double c = Math.Cos(a * k), s = Math.Sin(a * k);
                    int p = i + k, q = i + k + len / 2;
                    double tr = re[q] * c - im[q] * s, ti = re[q] * s + im[q] * c;
                    re[q] = re[p] - tr;
                    im[q] = im[p] - ti;
                    re[p] += tr;
                    im[p] += ti;
                }
        }
    }
}
