/*
 * Makes the bike's water sounds in code. A property that finds its field empty calls Make, which
 * has Samples size a buffer, run the sound's fill method over it with a seeded Random, blend a
 * loop's end into its start and scale the peak. The fills write raw levels and leave loudness to
 * that last step. Each fill takes its noise from the one Random it is given, so the order and
 * number of draws shape the sound as much as the filter constants do.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Bike;

/// <summary>
/// The three water sounds, synthesised from fixed seeds the first time each is asked for and kept
/// for the process: a wheel's splash, the wading loop and the river's murmur (a built-in recording wins).
/// </summary>
public static class WaterAudio
{
    public const int Rate = 32000;
    /// <summary>Samples blended and cut at a loop's end so it runs into its start.</summary>
    public const int LoopFade = 4800;
    public const string StreamResource = "Audio/Water/stream";

    static AudioClip? splash, wade, babble;

    public static AudioClip Splash => splash ??= Make("WaterSplash", 1.1f, 11, SplashFill, false);
    public static AudioClip Wade => wade ??= Make("WaterWade", 2.4f, 23, WadeFill, true);
    /// <summary>
    /// The 12 s murmur is made when the load gives null, and comes out 11.85 s long because the
    /// loop cut takes 4800 samples.
    /// </summary>
    public static AudioClip Babble => babble ??= Resources.Load<AudioClip>(StreamResource) ?? Make("WaterMurmur", 12f, 37, MurmurFill, true);

    /// <summary>Forgets the kept clips (tests only).</summary>
    internal static void ResetCache() => splash = wade = babble = null;

    internal static AudioClip Make(string name, float seconds, int seed, Action<float[], Random> fill, bool loop) =>
        AudioClip.FromSamples(name, Samples(seconds, seed, fill, loop), 1, Rate);

    internal static float[] Samples(float seconds, int seed, Action<float[], Random> fill, bool loop)
    {
        // counted in float: in double 1.1 s would give one sample more
        int n = (int)MathF.Ceiling(seconds * Rate);
        var buf = new float[n];
        fill(buf, new Random(seed));
        if (loop && n > LoopFade)
        {
            // At i = 0 the head is wholly the sample that follows the last one kept, so running
            // from the end into the start meets no jump; over the blend the head turns back into
            // itself. Wade's 76800 samples come down to 72000, or 2.25 s.
            for (int i = 0; i < LoopFade; i++)
            {
                float a = i / (float)LoopFade;
                buf[i] = a * buf[i] + (1f - a) * buf[n - LoopFade + i];
            }
            Array.Resize(ref buf, n - LoopFade);
        }
        // Scaled after the cut, so the peak is measured on the samples that are kept.
        Normalise(buf, loop ? 0.6f : 0.85f);
        return buf;
    }

    static void Normalise(float[] buf, float peak)
    {
        // The floor keeps the division finite; a silent buffer stays silent.
        float m = 0.000001f;
        foreach (var s in buf) m = MathF.Max(m, MathF.Abs(s));
        float k = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    static float White(Random r) => (float)(2.0 * r.NextDouble() - 1.0);

    internal static void SplashFill(float[] buf, Random r)
    {
        float a = 0, b = 0, h = 0, prev = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = White(r);
            a += 0.45f * (x - a);
            b += 0.08f * (x - b);
            h = 0.92f * (h + x - prev);
            prev = x;
            float t = i / (float)Rate;
            // The low part decays at 18 a second, the hiss at 4.5 after a 10 ms rise: at 0.1 s
            // their envelopes stand near 0.17 and 0.64.
            buf[i] = 3.2f * b * MathF.Exp(-18f * t) + MathF.Min(1f, t / 0.01f) * MathF.Exp(-4.5f * t) * (0.55f * h + 0.3f * a);
        }
    }

    internal static void WadeFill(float[] buf, Random r)
    {
        float a = 0, b = 0, s = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x1 = White(r), x2 = White(r);
            a += 0.25f * (x1 - a);
            b += 0.05f * (a - b);
            s += 0.0004f * (x2 - s);
            // a - b keeps the band between two low-passes; s drifts slowly around zero and its
            // size swells the level above the 0.6 base.
            buf[i] = (a - b) * (0.6f + 2.5f * MathF.Abs(s));
        }
    }

    internal static void MurmurFill(float[] buf, Random r)
    {
        int n = buf.Length;
        float b0 = 0, b1 = 0, b2 = 0, h = 0, pPrev = 0, cx = 0, cy = 0, level = 0, l1 = 0, l2 = 0, l3 = 0;
        float g = 0, fy = 0, fx = 0;
        for (int i = 0; i < n; i++)
        {
            float x = White(r);
            // New targets come every 256 samples, 8 ms; the one-pole steps below glide towards
            // them, where a jump in level would click.
            if (i % 256 == 0)
            {
                g = (float)r.NextDouble();
                fy = (float)r.NextDouble();
                fx = (float)r.NextDouble();
            }
            // economy pink noise
            b0 = 0.99765f * b0 + 0.099046f * x;
            b1 = 0.963f * b1 + 0.2965164f * x;
            b2 = 0.57f * b2 + 1.0526913f * x;
            float p = 0.2f * (b0 + b1 + b2 + 0.1848f * x);
            h = 0.85f * (h + p - pPrev);
            pPrev = p;
            cx += 0.006f * (0.2f + 0.8f * fx - cx);
            cy += 0.002f * (0.3f + 0.7f * fy - cy);
            level += 0.0004f * (0.6f + 0.4f * g - level);
            l1 += 0.25f * (p - l1);
            l2 += 0.08f * (l1 - l2);
            l3 += 0.03f * (p - l3);
            buf[i] = 0.35f * h * cx + 1.1f * (l1 - l2) * cy + 1.6f * l3 * level;
        }
        // droplet ticks, 260 a second of the uncut buffer
        int ticks = (int)(n / (float)Rate * 260f);
        for (int k = 0; k < ticks; k++)
        {
            int start = r.Next(n);
            double d1 = r.NextDouble(), d2 = r.NextDouble(), d3 = r.NextDouble();
            int dur = (int)((0.001 + 0.003 * d1) * Rate);
            // Multiplying two draws makes loud ticks rarer than quiet ones.
            float amp = (float)(0.04 + 0.12 * (d2 * d3));
            if (dur <= 0) continue;
            float wPrev = 0;
            for (int j = 0; j < dur && start + j < n; j++)
            {
                float w = White(r);
                // The half sine starts the tick at zero, and differencing neighbouring noise
                // samples thins its low end.
                buf[start + j] += MathF.Sin(MathF.PI * j / dur) * amp * (w - wPrev);
                wPrev = w;
            }
        }
    }
}
