namespace Tarnhollow.Game;

/// <summary>
/// The ambience made in code: seamless noise loops, bird calls and the level formulas the mixer
/// applies each frame. Pure computation on float arrays, the same for the same seed.
/// </summary>
public static class AmbientSynth
{
    public const float WindGain = 0.55f;
    public const int BirdKinds = 6;
    const float Tau = MathF.PI * 2f;

    /// <summary>One sample at t seconds; s is the noise state, st 8 floats of filter memory.</summary>
    public delegate float Sample(float t, ref uint s, float[] st);

    public static float Noise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s * (1f / 4294967296f) * 2f - 1f;
    }

    static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>Smoothstep of x clamped to 0..1.</summary>
    public static float S(float x)
    {
        float c = Clamp01(x);
        return c * c * (3f - 2f * c);
    }

    /// <summary>
    /// A stereo bed (interleaved): each side its own loop from its own seed, so the two never move
    /// together and the bed sounds wide rather than from a point; levelled to an rms (peak at most 0.85).
    /// </summary>
    public static float[] LoopStereo(int rate, float seconds, int seedBase, Sample f, float rms)
    {
        return Tarnhollow.Engine.Audio.AudioClip.Interleave(Loop(rate, seconds, seedBase, f, rms), Loop(rate, seconds, seedBase + 7777, f, rms));
    }

    /// <summary>
    /// A loop whose end runs straight into its start: the last 0.3 s (at most a quarter) cross-faded
    /// over the first. Peak 0.85, or with an rms given, that rms (the peak still at most 0.85).
    /// </summary>
    public static float[] Loop(int rate, float seconds, int seedBase, Sample f, float rms = 0f)
    {
        int n = (int)(rate * seconds);
        uint s = unchecked((uint)seedBase * 7919u + 2463534242u);
        var st = new float[8];
        var x = new float[n];
        float peak = 0.000001f;
        for (int i = 0; i < n; i++)
        {
            x[i] = f(i / (float)rate, ref s, st);
            peak = MathF.Max(peak, MathF.Abs(x[i]));
        }
        int m = Math.Min(n / 4, (int)(0.3f * rate));
        for (int j = 0; j < m; j++)
        {
            float w = j / (float)m;
            x[j] = w * x[j] + (1f - w) * x[n - m + j];
        }
        var cut = new float[n - m];
        float g = 0.85f / peak;
        if (rms > 0f)
        {
            double sum = 0;
            for (int i = 0; i < n - m; i++) sum += (double)x[i] * x[i];
            float now = (float)Math.Sqrt(sum / Math.Max(1, n - m));
            if (now > 0f) g = MathF.Min(g, rms / now);
        }
        for (int i = 0; i < cut.Length; i++) cut[i] = x[i] * g;
        return cut;
    }

    public static float WindSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.02f;
        st[1] += (st[0] - st[1]) * 0.02f;
        float k = 0.012f + 0.01f * MathF.Sin(0.7f * t) + 0.006f * MathF.Sin(1.9f * t + 1f);
        st[2] += k * (r1 - st[2]);
        st[3] += k * (st[2] - st[3]);
        return 3f * st[1] + (0.6f + 0.4f * MathF.Sin(0.43f * t)) * 6f * (st[2] - st[3]);
    }

    /// <summary>
    /// Rain: a dense field of drops, each a short ring between 1 and 4 kHz, over a soft body of
    /// low-passed noise under 4 kHz (the hiss of a shower, not of a radio).
    /// </summary>
    public static float RainSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s), r2 = Noise(ref s);
        // body: two one-pole low-passes near 2.5 kHz (at 48 kHz)
        st[0] += (r1 - st[0]) * 0.28f;
        st[1] += (st[0] - st[1]) * 0.28f;
        // a drop now and then (about 400 a second): a new ring with its own pitch and strength
        float hit = 0f;
        if (r2 > 0.983f)
        {
            float u = Noise(ref s), v = Noise(ref s);
            float hz = 2500f + 1500f * u;
            float w = Tau * hz / 48000f;
            st[5] = 2f * 0.985f * MathF.Cos(w);
            hit = 0.25f + 0.35f * (v * v);
        }
        float y = st[5] * st[2] - 0.985f * 0.985f * st[3] + hit;
        st[3] = st[2];
        st[2] = y;
        // drops' body: lows of the rings themselves, so the field is not thin
        st[4] += (y - st[4]) * 0.2f;
        return 1.6f * st[1] + 0.09f * y + 0.05f * st[4];
    }

    /// <summary>Air rushing past the helmet: a low, band-limited roar that swells and buffets.</summary>
    public static float SpeedAirSample(float t, ref uint s, float[] st)
    {
        float r1 = Noise(ref s);
        st[0] += (r1 - st[0]) * 0.012f;
        st[1] += (st[0] - st[1]) * 0.012f;
        float r2 = Noise(ref s);
        st[2] += (r2 - st[2]) * 0.0008f;
        // a band 200 Hz..1 kHz: the buffeting's body
        st[3] += (r1 - st[3]) * 0.12f;
        st[5] += (st[3] - st[5]) * 0.12f;
        st[4] += (st[5] - st[4]) * 0.025f;
        float g = MathF.Sin(37f * t + 40f * st[2]);
        float a = 0.7f + 0.3f * g * (0.5f + 4f * st[2]);
        return a * (5f * st[1] + 2f * (st[5] - st[4]));
    }

    /// <summary>One bird call of a kind (0..5 by kind mod 6), normalised to a peak of 0.8.</summary>
    public static float[] Bird(int kind, int rate, int seed)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
        var buf = new float[(int)(rate * 2.2f)];
        float t = 0.02f;
        int end = 0;
        void T(float start, float dur, float f0, float f1, float amp, float vibHz, float vibDepth, float harmonic, bool soft) =>
            end = Math.Max(end, Tone(buf, rate, start, dur, f0, f1, amp, vibHz, vibDepth, harmonic, soft));

        switch (((kind % BirdKinds) + BirdKinds) % BirdKinds)
        {
            case 0:
            {
                int count = rng.Next(2, 6);
                double u = rng.NextDouble();
                float c = R(2800, 3800), r = R(1.5f, 1.9f);
                for (int i = 0; i < count; i++)
                {
                    float dur = R(0.04f, 0.08f);
                    if (u < 0.6) T(t, dur, c, c * r, 0.8f, 0, 0, 0.1f, false);
                    else T(t, dur, c * r, c, 0.8f, 0, 0, 0.1f, false);
                    float gap = R(0.06f, 0.13f);
                    t += dur + gap;
                }
                break;
            }
            case 1:
            {
                float length = R(0.6f, 1.1f), p = R(16, 26);
                int count = (int)(length * p);
                float f = R(4000, 5400);
                for (int i = 0; i < count; i++)
                {
                    float g = f * (1f - 0.12f * i / count);
                    T(0.02f + i / p, 0.6f / p, 0.85f * g, 1.1f * g, 0.6f + 0.4f * MathF.Sin(MathF.PI * i / count), 0, 0, 0.05f, false);
                }
                break;
            }
            case 2:
            {
                int count = rng.Next(3, 7);
                float f = R(1900, 3000);
                for (int i = 0; i < count; i++)
                {
                    float g = Math.Clamp(f * R(0.8f, 1.25f), 1700f, 3500f);
                    float dur = R(0.11f, 0.24f), amp = R(0.6f, 1f), vib = R(6, 9);
                    T(t, dur, f, g, amp, vib, 0.02f, 0.15f, false);
                    float gap = R(0.02f, 0.08f);
                    t += dur + gap;
                    f = g;
                }
                break;
            }
            case 3:
            {
                float b = R(620, 720);
                T(0.02f, 0.22f, b, 0.98f * b, 1f, 0, 0, 0.25f, true);
                float start = 0.02f + 0.22f + R(0.07f, 0.10f);
                T(start, 0.3f, 0.8f * b, 0.78f * b, 0.85f, 0, 0, 0.25f, true);
                break;
            }
            case 4:
            {
                int count = rng.Next(2, 5);
                float c = R(5200, 6800);
                float c2 = c * R(0.6f, 0.72f);
                float period = R(0.22f, 0.30f);
                for (int i = 0; i < count; i++)
                {
                    T(t, 0.06f, 1.03f * c, c, 0.7f, 0, 0, 0f, false);
                    T(t + 0.08f, 0.09f, 1.05f * c2, 0.97f * c2, 0.9f, 0, 0, 0.05f, false);
                    t += period;
                }
                break;
            }
            default:
            {
                int count = rng.Next(8, 15);
                for (int i = 0; i < count; i++)
                {
                    float f = R(2600, 6500), dur = R(0.03f, 0.07f);
                    float g = f * R(0.75f, 1.3f), amp = R(0.5f, 1f);
                    T(t, dur, f, g, amp, 0, 0, 0.05f, false);
                    float gap = R(0.01f, 0.04f);
                    t += dur + gap;
                }
                t += 0.02f;
                T(t, 0.12f, 5500, 2600, 0.9f, 0, 0, 0.05f, false);
                break;
            }
        }
        int len = Math.Min(buf.Length, end + rate / 50);
        var call = new float[len];
        float peak = 0.000001f;
        for (int i = 0; i < len; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        float k = 0.8f / peak;
        for (int i = 0; i < len; i++) call[i] = buf[i] * k;
        return call;
    }

    /// <summary>Adds one gliding note into b; returns the sample index where it ends.</summary>
    public static int Tone(float[] b, int rate, float start, float dur, float f0, float f1, float amp,
        float vibHz, float vibDepth, float harmonic, bool soft)
    {
        int n = (int)(rate * dur);
        int i0 = (int)(rate * start);
        if (n <= 0) return i0 + n;
        float phase = 0f;
        for (int i = 0; i < n && i0 + i < b.Length; i++)
        {
            if (i0 + i < 0) continue;
            float x = i / (float)n;
            float freq = (1f + vibDepth * MathF.Sin(Tau * vibHz * i / rate)) * (f0 + (f1 - f0) * S(x));
            phase += Tau * freq / rate;
            if (phase > 1000f) phase -= 999.0265f;
            float env = soft ? MathF.Pow(MathF.Sin(MathF.PI * x), 2) : S(x / 0.15f) * (x > 0.8f ? 5f * (1f - x) : 1f);
            float h = harmonic != 0f && 2f * freq < 0.45f * rate ? harmonic * MathF.Sin(2f * phase) : 0f;
            b[i0 + i] += env * amp * (MathF.Sin(phase) + h);
        }
        return i0 + n;
    }

    // ---- levels ----

    public static float WindLevel(float weatherWind, float gust, float height01, float exposure01, float forest01, bool riding) =>
        0.4f * (riding ? 1f : 0.5f) * (0.12f + 0.45f * weatherWind + 0.2f * height01 + 0.15f * exposure01 + 0.3f * gust)
        * (1f - 0.45f * Clamp01(forest01));

    public static void WindLayers(float weatherWind, float gust, float height01, float exposure01, float forest01, bool riding,
        out float calm, out float trees, out float ridge)
    {
        float f = Clamp01(forest01);
        float a = riding ? WindGain : WindGain / 2f;
        float w = Clamp01(0.8f * weatherWind + 0.1f + 0.3f * height01 + 0.25f * exposure01 + 0.4f * gust) * (1f - 0.35f * f);
        calm = (1f - 0.4f * f) * 0.55f * a * (1f - 0.6f * w);
        trees = a * f * (0.35f + 0.75f * w + 0.3f * gust);
        ridge = 1.4f * a * (1f - 0.5f * f) * w * w * (0.8f + 0.5f * gust);
    }

    public static float Duck(float throttle, bool speedAir) => 1f - (speedAir ? 0.2f : 0.37f) * Clamp01(throttle);

    public static float SpeedAirLevel(float speed, float gust)
    {
        float x = Clamp01((speed - 2f) / 23f);
        return 0.42f * x * MathF.Pow(x, 0.6f) * (1f + 0.25f * gust);
    }

    public static float BirdRate(float forest01, float height01, bool rain, bool overcastOrFog, bool cold, float sunElevation)
    {
        if (rain) return 0f;
        float r = (0.12f + 0.38f * Clamp01(forest01)) * (1f - 0.75f * Clamp01(height01));
        if (overcastOrFog) r *= 0.55f;
        if (cold) r *= 0.35f;
        if (sunElevation < 20f) r *= 1.4f;
        return r;
    }
}
