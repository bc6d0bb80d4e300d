/*
 * Turns the first channel of an engine buffer into an outdoor mix, written over the input. The
 * frame sets the public fields at any time; Process fetches them through Param, eases gains and
 * pans toward their targets once per buffer, then runs the sample loop. There a sample enters the
 * circular line first, and the ground reflection, echoes and tail read it back through Read at
 * their own delays. Filter memories, delay indexes and smoothed values carry over between calls,
 * so one instance serves one signal, its buffers must arrive in playing order, and its Process
 * calls must not overlap.
 */
using System.Runtime.CompilerServices;

namespace Tarnhollow.Bike;

/// <summary>
/// Places a bike's mono engine signal outdoors, in stereo: direct sound with air absorption and a
/// proximity cut, one ground reflection, up to eight echoes with bouncing repeats, and a diffuse
/// tail, all read from one delay line; a slow wind wobble on top. Parameters are written by the
/// frame (any time, each a single atomic value) and read once per buffer on the audio thread.
/// </summary>
public sealed class OutdoorAcoustics
{
    public const int MaxTaps = 8;
    public const int MaxRepeats = 3;
    /// <summary>
    /// One slot for the first echo plus three for its repeats. The per-repeat arrays are flat, so
    /// tap 2, repeat 1 sits at 2 * 4 + 1 = 9.
    /// </summary>
    const int Repeats = MaxRepeats + 1;

    // Written by the frame at any time; Process reads each once per buffer (a float is one atomic value).
    public float GroundDelayMs = 1f, GroundGain = 0.4f, GroundCutoff = 4000f;
    public float TailLevel = 0.3f, TailSeconds = 1.8f, TailDamping = 2200f, TailPreDelayMs = 35f;
    public float Wet = 1f, AirCutoff = 6000f, AirShelf = 0.6f, ProximityCut = 0.2f, Output = 0.8f, Turbulence = 0.2f;

    // Per-tap parameters: each element is written on its own; Process reads each once per buffer.
    public readonly float[] TapDelayMs = new float[MaxTaps];
    public readonly float[] TapGain = new float[MaxTaps];
    public readonly float[] TapPan = new float[MaxTaps];
    public readonly float[] TapCutoff = [3000f, 3000f, 3000f, 3000f, 3000f, 3000f, 3000f, 3000f];
    public readonly int[] TapRepeats = new int[MaxTaps];
    public readonly float[] TapRepeatGain = [0.45f, 0.45f, 0.45f, 0.45f, 0.45f, 0.45f, 0.45f, 0.45f];

    readonly int rate;
    readonly float[] line;
    readonly int mask;
    int write;
    float refIn, groundLp, airLp, lmHi, lmLo;

    /// <summary>
    /// Smoothed state that the sample loop plays. Process moves it toward the public arrays, so at
    /// usual buffer sizes a new gain arrives over several buffers instead of as a click.
    /// </summary>
    internal readonly float[] tapDelay = new float[MaxTaps];
    internal readonly float[] tapGain = new float[MaxTaps];
    internal readonly float[] tapPan = new float[MaxTaps];
    readonly float[] tapScratch = new float[MaxTaps];
    readonly bool[] tapActive = new bool[MaxTaps];
    readonly bool[] tapFar = new bool[MaxTaps];
    readonly float[] tapLp = new float[MaxTaps * Repeats];
    readonly float[] repCoef = new float[MaxTaps * Repeats];
    readonly float[] repGain = new float[MaxTaps * Repeats];

    float groundDelay, groundGainS;
    readonly float[] ap1, ap2;
    int ap1i, ap2i;
    readonly float[][] fdn = new float[4][];
    readonly int[] fdnLen = new int[4];
    readonly int[] fdnIdx = new int[4];
    readonly float[] fdnLp = new float[4];
    internal readonly float[] fdnG = new float[4];
    /// <summary>
    /// Starts negative so that an ordinary TailSeconds counts as changed in the first buffer and
    /// fills fdnG, which begins as zeros.
    /// </summary>
    internal float tailSecondsApplied = -1f;

    uint seed = 0x9E3779B9;
    float turbTarget, turbSlow, turbValue;
    int turbCount;

    float wetS = 1f, tailS, outS = 0.8f, shelfS = 1f, proxS;

    static readonly float[] FdnMs = [43.7f, 59.3f, 71.9f, 89.1f];

    public OutdoorAcoustics(int sampleRate)
    {
        rate = Math.Max(8000, sampleRate);
        // The length must be a power of two so that & mask can wrap indexes, negative ones
        // included. At 48000 Hz the need is 62400 samples, which gives a length of 65536 and a
        // mask of 65535.
        int n = 1;
        while (n < 1.3 * rate) n <<= 1;
        line = new float[n];
        mask = n - 1;
        groundDelay = GroundDelayMs * 0.001f * rate;
        ap1 = new float[Math.Max(1, (int)(0.0047 * rate))];
        ap2 = new float[Math.Max(1, (int)(0.0113 * rate))];
        for (int j = 0; j < 4; j++)
        {
            // Unequal lengths keep the four loops from repeating on the same instants; at 48000 Hz
            // they are 2097, 2846, 3451 and 4276 samples.
            fdnLen[j] = Math.Max(1, (int)(FdnMs[j] * rate / 1000f));
            fdn[j] = new float[fdnLen[j]];
        }
    }

    /// <summary>The sample rate in use (never below 8000 Hz).</summary>
    public int Rate => rate;

    /// <summary>Length of the shared delay line, samples.</summary>
    internal int LineLength => line.Length;

    /// <summary>Processes one interleaved buffer in place: channel 0 in, stereo (or its average) out.</summary>
    // compiled once, fully: no tier-up or re-JIT while the audio thread is playing
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> data, int channels)
    {
        if (channels < 1) return;
        int frames = data.Length / channels;
        if (frames == 0) return;

        float T = frames / (float)rate;
        // Smoothing steps scale with the buffer's duration, so the speed of a change hardly
        // depends on buffer size. 480 frames at 48000 Hz last 0.01 s, giving t = 0.04 for ordinary
        // changes and u = 0.083 for the quicker echo fade-out. The clamp keeps a long buffer from
        // overshooting the target.
        float t = Math.Clamp(4f * T, 0f, 1f);
        float u = Math.Clamp(T / 0.12f, 0f, 1f);

        wetS += (Math.Max(Param(ref Wet, 1f), 0f) - wetS) * t;
        tailS += (Math.Max(Param(ref TailLevel, 0.3f), 0f) - tailS) * t;
        outS += (Math.Clamp(Param(ref Output, 0.8f), 0.2f, 2f) - outS) * t;
        shelfS += (Math.Clamp(Param(ref AirShelf, 0.6f), 0f, 1f) - shelfS) * t;
        proxS += (Math.Clamp(Param(ref ProximityCut, 0.2f), 0f, 0.6f) - proxS) * t;
        groundGainS += (Math.Clamp(Param(ref GroundGain, 0.4f), 0f, 0.9f) - groundGainS) * t;

        float tailSeconds = Param(ref TailSeconds, 1.8f);
        if (MathF.Abs(tailSeconds - tailSecondsApplied) > 0.01f)
        {
            tailSecondsApplied = Math.Clamp(tailSeconds, 0.1f, 4f);
            // The gain per pass makes a loop fall by 60 dB in the tail time, whatever its length.
            // For 2097 samples at 48000 Hz and 1.8 s it is 10^(-0.0728), about 0.846; longer lines
            // get a smaller gain.
            for (int j = 0; j < 4; j++)
                fdnG[j] = MathF.Pow(10f, -3f * fdnLen[j] / (tailSecondsApplied * rate));
        }

        bool anyTap = false;
        float farMove = 0.008f * rate;
        for (int i = 0; i < MaxTaps; i++)
        {
            int n = Math.Clamp(Volatile.Read(ref TapRepeats[i]), 0, MaxRepeats);
            // Repeat k reads at (k + 1) times this delay, so the target is limited to keep the
            // last repeat inside the line. With three repeats and a mask of 65535 the limit is
            // 65529 / 4, about 16382 samples.
            float d = Math.Clamp(Param(ref TapDelayMs[i], 0f) * 0.001f * rate, 1f, (mask - 6) / (float)(n + 1));
            tapScratch[i] = d;
            float before = tapDelay[i];
            // The old delay stays in "before", so in the buffer that jumps a far move still counts
            // as far. The next buffer finds the delay in place and starts the fade-in.
            if (tapGain[i] < 0.002f) tapDelay[i] = d;
            // A far move would sweep the echo's pitch: hold the delay and fade out, jump while
            // silent, fade back in.
            tapFar[i] = MathF.Abs(d - before) > farMove;
            if (tapFar[i]) tapGain[i] += (0f - tapGain[i]) * u;
            else tapGain[i] += (Math.Clamp(Param(ref TapGain[i], 0f), 0f, 1f) - tapGain[i]) * t;
            tapPan[i] += (Math.Clamp(Param(ref TapPan[i], 0f), -1f, 1f) - tapPan[i]) * t;
            float cutoff = Param(ref TapCutoff[i], 3000f);
            float g = Math.Clamp(Param(ref TapRepeatGain[i], 0.45f), 0f, 0.8f);
            float scale = 1f, level = 1f;
            for (int k = 0; k < Repeats; k++)
            {
                int at = i * Repeats + k;
                // Later repeats are duller and quieter: a cutoff of 3000 Hz and a repeat gain of
                // 0.45 give 3000, 1950, 1267.5 Hz at levels 1, 0.45, 0.2025. A zero gain past the
                // last wanted repeat is what ends the inner loop over repeats.
                repCoef[at] = k <= n ? Coef(cutoff * scale, rate) : 0f;
                repGain[at] = k <= n ? level : 0f;
                scale *= 0.65f;
                level *= g;
            }
            tapActive[i] = tapGain[i] >= 0.0001f;
            anyTap |= tapActive[i];
        }

        float G = Math.Clamp(Param(ref GroundDelayMs, 1f) * 0.001f * rate, 1f, 512f);
        float Q = Math.Clamp(Param(ref TailPreDelayMs, 35f) * 0.001f * rate, 1f, mask - 4);
        // Per-sample factor for gliding delays with a 0.3 s time constant; a delay that stepped
        // would click.
        float A = MathF.Exp(-1f / (0.3f * rate));
        float glide = 1f - A;
        float cRef = Coef(2800f, rate), cGround = Coef(Param(ref GroundCutoff, 4000f), rate), cDamp = Coef(Param(ref TailDamping, 2200f), rate);
        float cAir = Coef(Param(ref AirCutoff, 6000f), rate), cHi = Coef(600f, rate), cLo = Coef(150f, rate);
        float I = Math.Clamp(Param(ref Turbulence, 0.2f), 0f, 1f);

        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            float x = data[at];

            // A random draw every 64 samples replaces the wobble target only above 0.985, about
            // one draw in 133, or while it is still zero. Two slow low-passes then round the steps
            // off, so turbValue stays between -1 and 1.
            if (--turbCount <= 0)
            {
                float r = Rand();
                turbCount = 64;
                if (r > 0.985f || turbTarget == 0f) turbTarget = Rand();
            }
            turbSlow += (turbTarget - turbSlow) * 0.00012f;
            turbValue += (turbSlow - turbValue) * 0.0006f;

            // Must come before the reads: with G at 1 and a strong wobble the ground delay can
            // drop to 0.88 samples, and Read then blends in the current sample.
            line[write] = x;

            airLp += cAir * (x - airLp);
            lmHi += cHi * (x - lmHi);
            lmLo += cLo * (x - lmLo);

            groundDelay += glide * (G * (1f + 0.12f * I * turbValue) - groundDelay);
            groundLp += cGround * (Read(groundDelay) - groundLp);

            float L = 0f, R = 0f;
            if (anyTap)
            {
                for (int i = 0; i < MaxTaps; i++)
                {
                    if (!tapActive[i]) continue;
                    if (!tapFar[i]) tapDelay[i] += glide * (tapScratch[i] - tapDelay[i]);
                    float p = tapPan[i];
                    for (int k = 0; k < Repeats; k++)
                    {
                        int ri = i * Repeats + k;
                        if (repGain[ri] <= 0f) break;
                        // Repeats are further reads of the same line, with no feedback, so their
                        // number and level stay bounded by repGain.
                        float v = Read(tapDelay[i] * (k + 1));
                        tapLp[ri] += (v - tapLp[ri]) * repCoef[ri];
                        // repeats bounce between the tap's side and the other
                        float P = (k & 1) == 0 ? 0.4f * p : 0.4f * (-0.7f * p);
                        float a = repGain[ri] * tapGain[i] * tapLp[ri];
                        // The two weights add up to 1.6 whatever the pan. Pan 1 gives 0.16 left
                        // and 1.44 right; its first repeat, at -0.7 of that pan, gives 1.248 left
                        // and 0.352 right.
                        L += 1.6f * (0.5f - P) * a;
                        R += 1.6f * (0.5f + P) * a;
                    }
                }
            }

            refIn += cRef * (Read(Q) - refIn);

            float vIn = tailS * refIn;
            // Two all-pass stages in series smear the input in time without colouring its
            // long-term spectrum. The output is computed before the slot is overwritten, because
            // it needs the old sample there.
            float y1 = ap1[ap1i] - 0.6f * vIn;
            ap1[ap1i] = vIn + 0.6f * y1;
            if (++ap1i >= ap1.Length) ap1i = 0;
            float y2 = ap2[ap2i] - 0.6f * y1;
            ap2[ap2i] = y1 + 0.6f * y2;
            if (++ap2i >= ap2.Length) ap2i = 0;

            float o0 = fdn[0][fdnIdx[0]], o1 = fdn[1][fdnIdx[1]], o2 = fdn[2][fdnIdx[2]], o3 = fdn[3][fdnIdx[3]];
            fdnLp[0] += cDamp * (o0 - fdnLp[0]);
            fdnLp[1] += cDamp * (o1 - fdnLp[1]);
            fdnLp[2] += cDamp * (o2 - fdnLp[2]);
            fdnLp[3] += cDamp * (o3 - fdnLp[3]);
            float s0 = fdnLp[0] * fdnG[0], s1 = fdnLp[1] * fdnG[1], s2 = fdnLp[2] * fdnG[2], s3 = fdnLp[3] * fdnG[3];
            // Subtracting half the sum from each loop mixes all four without changing their total
            // energy: (1, 0, 0, 0) becomes (0.5, -0.5, -0.5, -0.5). Decay therefore comes only
            // from fdnG and the damping filters; another factor here could make the tail grow.
            float m = 0.5f * (s0 + s1 + s2 + s3);
            fdn[0][fdnIdx[0]] = y2 + (s0 - m);
            fdn[1][fdnIdx[1]] = (s1 - m) - y2;
            fdn[2][fdnIdx[2]] = y2 + (s2 - m);
            fdn[3][fdnIdx[3]] = (s3 - m) - y2;
            for (int j = 0; j < 4; j++)
                if (++fdnIdx[j] >= fdnLen[j]) fdnIdx[j] = 0;

            // AirShelf 1 passes the direct sound whole and 0 leaves just its low-passed part. The
            // proximity cut removes a share of the band between the 150 and 600 Hz filters. Wet
            // does not touch this sum, only echoes and tail.
            float D = groundGainS * groundLp + (airLp + shelfS * (x - airLp) - proxS * (lmHi - lmLo)) * (1f + 0.17f * I * turbValue);
            float W = wetS * (1f + 0.3f * I * turbValue);
            float left = EngineSynth.SoftClip(outS * (D + (L + 0.5f * (o0 - o2)) * W));
            float right = EngineSynth.SoftClip(outS * (D + (R + 0.5f * (o1 - o3)) * W));

            if (channels == 1) data[at] = (left + right) * 0.5f;
            else
            {
                data[at] = left;
                data[at + 1] = right;
                for (int ch = 2; ch < channels; ch++) data[at + ch] = (left + right) * 0.5f;
            }
            write = (write + 1) & mask;
        }
    }

    /// <summary>One-pole low-pass coefficient for a cutoff, kept between 20 Hz and 0.45 of the rate.</summary>
    /// <summary>A parameter as the frame last wrote it; a value that is not a number plays as the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Param(ref float field, float fallback)
    {
        // Stops a NaN or infinity here, since one would stay in the filter memories and loops for
        // good.
        float v = Volatile.Read(ref field);
        return float.IsFinite(v) ? v : fallback;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Coef(float hz, int rate)
    {
        // The result is the share of the remaining distance a filter covers per sample: 3000 Hz at
        // 48000 Hz gives 1 - exp(-0.393), about 0.325.
        float f = hz < 20f ? 20f : Math.Min(hz, 0.45f * rate);
        return 1f - MathF.Exp(-2f * MathF.PI * f / rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Read(float delay)
    {
        // Interpolates between two neighbours: with write 10 and delay 2.25, p is 7.75, so sample
        // 7 weighs 0.25 and sample 8 weighs 0.75. Floor, not truncation, keeps that right when p
        // is negative, before the mask wraps it.
        float p = write - delay;
        int i = (int)MathF.Floor(p);
        float f = p - i;
        return line[i & mask] * (1f - f) + line[(i + 1) & mask] * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Rand()
    {
        // Xorshift generator: the seed must not be zero, or it would stay zero. It allocates
        // nothing and takes no lock, which suits the audio thread.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (float)(seed / 4294967296.0 * 2.0 - 1.0);
    }
}
