namespace Tarnhollow.Engine.Audio;

/// <summary>
/// The master limiter: holds the mix's true peak under a ceiling so the device's hard clamp is
/// never reached. The peak between samples is found by 4x oversampling; a look-ahead of
/// <see cref="LatencyFrames"/> frames (0.15 ms at 48 kHz) lets the gain be down before the crest is
/// heard. The gain falls at once, holds a few milliseconds, then recovers smoothly; below the
/// ceiling it is exactly one and the signal only passes through the delay. Allocates nothing.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>The ceiling of the detected peak: -1.5 dBFS, leaving room for what the estimate misses.</summary>
    public const float Ceiling = 0.8414f;

    /// <summary>How many frames the limited mix comes out later than it went in.</summary>
    public const int LatencyFrames = 7;

    const int Half = 6, Ring = 16, Mask = Ring - 1;
    const float HoldSeconds = 0.006f, ReleaseSeconds = 0.12f;
    static readonly float[][] Phases = MakePhases();

    readonly int channels;
    readonly float[] input;   // per channel a ring of the last Ring samples
    readonly float[] crest;   // a ring: the true peak of the interval after each frame, all channels
    int head;                 // the ring slot the next input frame goes to
    float gain = 1f, releaseStep;
    int holdLeft, holdFrames, rate;

    public PeakLimiter(int channels, int sampleRate)
    {
        this.channels = channels;
        input = new float[channels * Ring];
        crest = new float[Ring];
        SetRate(sampleRate);
    }

    /// <summary>The gain now applied (1 when nothing is limited).</summary>
    public float Gain => gain;

    static float[][] MakePhases()
    {
        var p = new float[3][];
        for (int k = 1; k <= 3; k++)
        {
            var h = new float[2 * Half];
            float sum = 0;
            for (int j = 0; j < h.Length; j++)
            {
                double d = k / 4.0 - (j - Half + 1); // taps at offsets -Half+1 .. Half
                double sinc = Math.Sin(Math.PI * d) / (Math.PI * d);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * d / (Half + 0.5));
                h[j] = (float)(sinc * w);
                sum += h[j];
            }
            for (int j = 0; j < h.Length; j++) h[j] /= sum;
            p[k - 1] = h;
        }
        return p;
    }

    void SetRate(int sampleRate)
    {
        rate = sampleRate;
        holdFrames = Math.Max(1, (int)(HoldSeconds * sampleRate));
        releaseStep = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public void Reset()
    {
        Array.Clear(input);
        Array.Clear(crest);
        gain = 1f;
        holdLeft = 0;
    }

    /// <summary>Limits interleaved frames in place (they come out <see cref="LatencyFrames"/> later).</summary>
    public void Process(Span<float> interleaved, int sampleRate)
    {
        if (sampleRate != rate) SetRate(sampleRate);
        int ch = channels;
        int frames = interleaved.Length / ch;
        for (int f = 0; f < frames; f++)
        {
            int o = f * ch;
            int slot = head;
            head = (head + 1) & Mask;
            // The newest frame completes the taps around the frame Half back: its crest is known now.
            int at = (slot - Half) & Mask;
            float peak = 0f;
            for (int c = 0; c < ch; c++)
            {
                float x = interleaved[o + c];
                input[c * Ring + slot] = float.IsFinite(x) ? x : 0f;
                int b = c * Ring;
                float m = MathF.Abs(input[b + at]);
                for (int k = 0; k < 3; k++)
                {
                    var h = Phases[k];
                    float v = 0f;
                    for (int j = 0; j < h.Length; j++) v += h[j] * input[b + ((at - Half + 1 + j) & Mask)];
                    m = MathF.Max(m, MathF.Abs(v));
                }
                peak = MathF.Max(peak, m);
            }
            crest[at] = peak;

            // The frame heard now sits between the crest before it and the crest after it.
            int outSlot = (slot - LatencyFrames) & Mask;
            float worst = MathF.Max(MathF.Max(crest[(outSlot - 1) & Mask], crest[outSlot]), crest[(outSlot + 1) & Mask]);
            float need = worst > Ceiling ? Ceiling / worst : 1f;
            if (need < gain) { gain = need; holdLeft = holdFrames; }
            else if (holdLeft > 0) holdLeft--;
            else if (gain < 1f)
            {
                gain = MathF.Min(need, gain + (1f - gain) * releaseStep);
                if (gain > 0.9995f && need >= 1f) gain = 1f; // the float step would stall just short of one
            }
            for (int c = 0; c < ch; c++) interleaved[o + c] = input[c * Ring + outSlot] * gain;
        }
    }
}
