using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Audio;

/// <summary>A resonant second-order low-pass on the chain of the source or listener on the same object.</summary>
public sealed class AudioLowPassFilter : Component, IAudioFilter
{
    const int MaxChannels = 8;
    volatile float cutoff = 5000f, q = 1f;

    // audio thread: coefficients for the values last seen, and per-channel state
    float seenCutoff = -1, seenQ = -1, seenRate = -1;
    float b0, b1, b2, a1, a2;
    readonly float[] z1 = new float[MaxChannels], z2 = new float[MaxChannels];

    /// <summary>Hz; kept between 10 Hz and just under half the output rate.</summary>
    public float CutoffFrequency { get => cutoff; set => cutoff = float.IsFinite(value) ? value : 5000f; }

    /// <summary>Resonance; 1 is a gentle knee, 0.707 none.</summary>
    public float LowpassResonanceQ { get => q; set => q = float.IsFinite(value) ? value : 1f; }

    public void OnAudioFilterRead(Span<float> data, int channels) => Process(data, channels, AudioMixer.CurrentRate);

    internal void Process(Span<float> data, int channels, int rate)
    {
        float fc = cutoff, fq = q;
        if (fc != seenCutoff || fq != seenQ || rate != seenRate) Design(fc, fq, rate);
        int ch = Math.Min(channels, MaxChannels);
        for (int c = 0; c < ch; c++)
        {
            float s1 = z1[c], s2 = z2[c];
            for (int i = c; i < data.Length; i += channels)
            {
                // transposed direct form II
                float x = data[i];
                float y = b0 * x + s1;
                s1 = b1 * x - a1 * y + s2;
                s2 = b2 * x - a2 * y;
                data[i] = y;
            }
            // flush denormals when the input falls silent, and a NaN or infinity that came in, which would ring for good
            z1[c] = Kept(s1);
            z2[c] = Kept(s2);
        }
    }

    static float Kept(float s) => MathF.Abs(s) >= 1e-20f && float.IsFinite(s) ? s : 0f;

    void Design(float fc, float fq, int rate)
    {
        seenCutoff = fc; seenQ = fq; seenRate = rate;
        double f = Math.Clamp(fc, 10.0, 0.49 * rate);
        double qq = Math.Clamp(fq, 0.1, 20.0);
        double w = 2 * Math.PI * f / rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * qq);
        double a0 = 1 + alpha;
        b0 = (float)((1 - cos) / 2 / a0);
        b1 = (float)((1 - cos) / a0);
        b2 = b0;
        a1 = (float)(-2 * cos / a0);
        a2 = (float)((1 - alpha) / a0);
    }
}
