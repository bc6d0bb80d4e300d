using System.Globalization;
using System.Text.Json;
using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Tools.VoiceCheck;

/// <summary>
/// The call's figures from the two sides' files: for each time the talker held V, the best
/// correlation of what it sent with what the listener played and at what delay; the duck of the
/// game's own sound under the voice; and silence while the talker is muted.
/// </summary>
public static class Analysis
{
    const int Rate = 16000, Coarse = 4;
    const double MaxLag = 1.5;

    public static int Run(string dir)
    {
        var talk = JsonSerializer.Deserialize<TalkLog>(File.ReadAllText(Path.Combine(dir, "talk.json")))!;
        var listen = JsonSerializer.Deserialize<ListenLog>(File.ReadAllText(Path.Combine(dir, "listen.json")))!;
        var sent = To16k(Wav.Decode(File.ReadAllBytes(Path.Combine(dir, "sent.wav"))));
        var heardClip = Wav.Decode(File.ReadAllBytes(Path.Combine(dir, "heard.wav")));
        var heard = To16k(heardClip);
        // the game's own sound below the phrase's band (it carries nothing under 150 Hz): there the duck shows alone
        int fullRate = heardClip.Frequency;
        var high = Speech.Filter(Mono(heardClip), fullRate, 70, high: false);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "sent {0:0.00} s of speech twice; heard {1:0.0} s recorded by the listener", sent.Length / (double)Rate, heard.Length / (double)Rate));
        bool ok = true;
        double lag1 = 0;
        for (int k = 0; k < talk.HeldFrom.Length; k++)
        {
            // the listener's sound runs by its frames: the first frame at or after the talker pressed V
            int frame = Array.FindIndex(listen.FrameMs, t => t >= talk.HeldFrom[k]);
            if (frame < 0) throw new InvalidDataException($"the listener stopped before utterance {k + 1}");
            int at = (int)(frame * (long)Rate / 60);
            int length = Math.Min(sent.Length, (int)((talk.HeldTo[k] - talk.HeldFrom[k]) / 1000.0 * Rate));
            var (corr, lag) = BestMatch(sent, length, heard, at);
            bool muted = listen.MutedAtMs != 0 && talk.HeldFrom[k] > listen.MutedAtMs;
            // the duck: the game's sound above 9 kHz in the 2 s before the words against the middle of the words
            int scale = fullRate / Rate, start = (at + lag) * scale, pre = Math.Max(0, at * scale - 2 * fullRate);
            double before = Rms(high, pre, Math.Max(pre + 1, at * scale - fullRate / 4));
            double during = Rms(high, start + fullRate / 3, start + length * scale - fullRate / 3);
            var (volHearing, volMin, hearingFrames) = Trace(listen, talk.HeldFrom[k], talk.HeldTo[k] + 1000);
            Console.WriteLine(string.Format(inv,
                "utterance {0}{1}: correlation sent/heard {2:0.000} at {3:0} ms; game sound under 70 Hz {4:+0.0;-0.0;0.0} dB during the words (rms {5:0.00000} -> {6:0.00000}); listener volume {7} (lowest {8:0.00}), {9} frames hearing",
                k + 1, muted ? " (talker muted)" : "", corr, lag * 1000.0 / Rate, 20 * Math.Log10(during / Math.Max(1e-9, before)), before, during,
                double.IsNaN(volHearing) ? "never ducked" : volHearing.ToString("0.00 while hearing", inv), volMin, hearingFrames));
            if (!muted)
            {
                lag1 = lag * 1000.0 / Rate;
                if (corr < 0.6) { Console.WriteLine("  FAIL: the words did not arrive"); ok = false; }
                if (volMin > 0.4 || during > before / 2) { Console.WriteLine("  FAIL: the game was not ducked"); ok = false; }
            }
            else
            {
                if (corr > 0.2) { Console.WriteLine("  FAIL: a muted talker was heard"); ok = false; }
                if (hearingFrames > 0 || volMin < 0.9 || during < before / 2) { Console.WriteLine("  FAIL: a muted talker ducked the game"); ok = false; }
            }
        }
        if (listen.MutedAtMs == 0) { Console.WriteLine("FAIL: the listener never muted the talker"); ok = false; }
        Console.WriteLine(ok ? $"voice check passed (mouth to ear {lag1:0} ms)" : "voice check FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>The channels averaged.</summary>
    static float[] Mono(AudioClip clip)
    {
        var mono = new float[clip.Samples];
        int ch = clip.Channels;
        var d = new float[clip.Samples * ch];
        clip.GetData(d, 0);
        for (int i = 0; i < mono.Length; i++)
        {
            float s = 0;
            for (int c = 0; c < ch; c++) s += d[i * ch + c];
            mono[i] = s / ch;
        }
        return mono;
    }

    /// <summary>Mono at 16 kHz: a box low-pass and every n-th sample.</summary>
    static float[] To16k(AudioClip clip) => Decimate(Mono(clip), clip.Frequency / Rate);

    static float[] Decimate(float[] s, int n)
    {
        if (n <= 1) return s;
        var r = new float[s.Length / n];
        for (int i = 0; i < r.Length; i++)
        {
            float sum = 0;
            for (int j = 0; j < n; j++) sum += s[i * n + j];
            r[i] = sum / n;
        }
        return r;
    }

    static double Correlation(float[] a, int aFrom, float[] b, int bFrom, int n)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++)
        {
            int j = bFrom + i;
            float y = j >= 0 && j < b.Length ? b[j] : 0f, x = a[aFrom + i];
            ab += x * y;
            aa += x * x;
            bb += y * y;
        }
        return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
    }

    /// <summary>The delay (in samples after at) where the heard sound best matches what was sent, and that correlation.</summary>
    static (double Corr, int Lag) BestMatch(float[] sent, int length, float[] heard, int at)
    {
        var s4 = Decimate(sent[..length], Coarse);
        var h4 = Decimate(heard, Coarse);
        int best = 0;
        double top = double.MinValue;
        for (int lag = 0; lag < MaxLag * Rate / Coarse; lag++)
        {
            double c = Correlation(s4, 0, h4, at / Coarse + lag, s4.Length);
            if (c > top) { top = c; best = lag * Coarse; }
        }
        int fine = best;
        top = double.MinValue;
        for (int lag = Math.Max(0, best - 2 * Coarse); lag <= best + 2 * Coarse; lag++)
        {
            double c = Correlation(sent, 0, heard, at + lag, length);
            if (c > top) { top = c; fine = lag; }
        }
        return (top, fine);
    }

    static double Rms(float[] s, int from, int to)
    {
        from = Math.Clamp(from, 0, s.Length);
        to = Math.Clamp(to, from, s.Length);
        double sum = 0;
        for (int i = from; i < to; i++) sum += s[i] * (double)s[i];
        return to > from ? Math.Sqrt(sum / (to - from)) : 0;
    }

    /// <summary>The listener's volume over the frames between two wall times: its median while hearing, its lowest, and the frames hearing.</summary>
    static (double Hearing, double Min, int Frames) Trace(ListenLog l, long from, long to)
    {
        var hearing = new List<float>();
        float min = float.MaxValue;
        for (int i = 0; i < l.FrameMs.Length; i++)
        {
            if (l.FrameMs[i] < from || l.FrameMs[i] > to) continue;
            min = Math.Min(min, l.Volume[i]);
            if (l.Hearing[i]) hearing.Add(l.Volume[i]);
        }
        hearing.Sort();
        return (hearing.Count > 0 ? hearing[hearing.Count / 2] : double.NaN, min == float.MaxValue ? double.NaN : min, hearing.Count);
    }
}
