namespace Tarnhollow.Tools.SoundContent;

/// <summary>The rider's injury: a bone breaking and pained groans.</summary>
public static class Injury
{
    public const int Groans = 6;

    /// <summary>A dry crack, then splintering clicks for 80–150 ms over a low thump.</summary>
    public static float[] BoneBreak(int rate)
    {
        var rng = new Noise(0xB0E5u);
        int n = (int)(0.42f * rate);
        var x = new float[n];
        // the crack: a few milliseconds of bright noise with a hard edge
        var crackHp = Biquad.HighPass(1800f, 0.7f, rate);
        var crackBody = Biquad.BandPass(3200f, 1.2f, rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = t < 0.0008f ? t / 0.0008f : MathF.Exp(-(t - 0.0008f) * 420f);
            float v = rng.Next() * env;
            x[i] += 3.2f * crackHp.Run(v) + 2.2f * crackBody.Run(v);
        }
        // splinters: clicks thinning out over 130 ms, each a short ring at its own pitch
        float at = 0.012f;
        while (at < 0.145f)
        {
            float f = rng.Range(1800f, 5200f);
            float amp = 0.75f * MathF.Exp(-(at - 0.012f) * 16f) * rng.Range(0.4f, 1f);
            var ring = Biquad.BandPass(f, 6f, rate);
            int i0 = (int)(at * rate);
            for (int k = 0; k < (int)(0.006f * rate) && i0 + k < n; k++)
            {
                float e = MathF.Exp(-k / (0.0009f * rate));
                x[i0 + k] += amp * 5f * ring.Run(rng.Next() * e);
            }
            at += rng.Range(0.003f, 0.004f + 0.02f * (at / 0.145f));
        }
        // the thump of the body under it
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = 62f + 40f * MathF.Exp(-t * 30f);
            phase += 2f * MathF.PI * f / rate;
            float env = Math.Min(1f, t / 0.003f) * MathF.Exp(-t * 24f);
            x[i] += 0.3f * env * MathF.Sin(phase);
        }
        int fade = (int)(0.03f * rate);
        for (int k = 0; k < fade; k++) x[n - 1 - k] *= k / (float)fade;
        Dsp.Normalize(x, 0.9f);
        return x;
    }

    /// <summary>
    /// One pained groan: a breathy glottal pulse train at 95–140 Hz whose pitch falls, through
    /// formants gliding from "o" to "u". Each number has its own length, contour and voice.
    /// </summary>
    public static float[] Groan(int number, int rate)
    {
        var rng = new Noise(0x6A0u + (uint)number * 7919u);
        float seconds = 0.6f + 0.6f * ((number * 0.37f) % 1f);
        float f0Start = rng.Range(122f, 138f);
        float f0End = rng.Range(96f, 106f);
        float peakAt = rng.Range(0.12f, 0.3f);
        float breath = rng.Range(0.18f, 0.32f);
        float sizeShift = rng.Range(0.92f, 1.08f); // a slightly different throat for each
        int n = (int)(seconds * rate);
        var x = new float[n];
        // "o" 500/880/2400, "u" 320/720/2300
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = new Biquad();
        var lp = Biquad.LowPass(3200f, 0.7f, rate);
        double phase = 0;
        float prevPulse = 0f;
        float wobble = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float u = t / seconds;
            // a small rise at the push, then the long fall
            float contour = u < 0.15f ? 1f + 0.04f * (u / 0.15f) : 1.04f - 0.04f * Dsp.SmoothStep((u - 0.15f) / 0.85f);
            float f0 = (f0Start + (f0End - f0Start) * Dsp.SmoothStep(u)) * contour;
            wobble += (rng.Next() * 0.5f - wobble) * 0.002f;
            f0 *= 1f + 0.02f * wobble + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t);
            f0 = Math.Clamp(f0, 95f, 140f);
            phase += f0 / rate;
            if (phase >= 1) phase -= 1;
            // a glottal pulse: open for 60 % of the period, closing sharply
            float p = (float)phase;
            float pulse = p < 0.6f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * p / 0.6f) : MathF.Max(0f, 1f - (p - 0.6f) / 0.08f);
            float source = pulse - prevPulse; // the flow's slope, as the mouth radiates it
            prevPulse = pulse;
            float voiced = source * 40f;
            float air = rng.Next() * breath * (0.6f + 0.4f * pulse);
            float o2u = Dsp.SmoothStep((u - 0.2f) / 0.6f);
            f1.SetBandPass((500f + (320f - 500f) * o2u) * sizeShift, 5f, rate);
            f2.SetBandPass((880f + (720f - 880f) * o2u) * sizeShift, 6f, rate);
            f3.SetBandPass(2400f * sizeShift, 8f, rate);
            float s = voiced + air;
            float v = 1.0f * f1.Run(s) + 0.55f * f2.Run(s) + 0.12f * f3.Run(s) + 0.08f * voiced;
            float attack = Dsp.SmoothStep(t / 0.07f);
            float swell = u < peakAt ? 0.7f + 0.3f * (u / peakAt) : 1f - 0.35f * ((u - peakAt) / (1f - peakAt));
            float release = Dsp.SmoothStep((seconds - t) / 0.18f);
            x[i] = lp.Run(v) * attack * swell * release;
        }
        Dsp.Normalize(x, 0.85f);
        return x;
    }
}
