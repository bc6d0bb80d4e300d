using Tarnhollow.Engine.Audio;

namespace Tarnhollow.Tools.SoundContent;

/// <summary>Every built-in sound this tool makes: what it is called, and the samples from a fixed seed.</summary>
public static class Content
{
    public const int InjuryRate = 24000;
    public const int WindRate = 14000; // stereo at 14 kHz: the wind has little over 6 kHz, and the audio stays under its budget
    public const int MusicRate = 16000;
    public const float WindSeconds = 20f;

    public sealed record Clip(string Path, int Rate, Func<float[]> Make, int Channels = 1);

    public static IReadOnlyList<Clip> All()
    {
        var list = new List<Clip> { new("Audio/Injury/bone_break", InjuryRate, () => Injury.BoneBreak(InjuryRate)) };
        for (int i = 1; i <= Injury.Groans; i++)
        {
            int n = i;
            list.Add(new($"Audio/Injury/groan_{n}", InjuryRate, () => Injury.Groan(n, InjuryRate)));
        }
        list.Add(new("Audio/Wind/wind_calm", WindRate, () => Wind.Stereo(k => Wind.Calm(WindRate, WindSeconds, k)), 2));
        list.Add(new("Audio/Wind/wind_forest", WindRate, () => Wind.Stereo(k => Wind.Forest(WindRate, WindSeconds, k)), 2));
        list.Add(new("Audio/Wind/wind_ridge", WindRate, () => Wind.Stereo(k => Wind.Ridge(WindRate, WindSeconds, k)), 2));
        foreach (var t in Music.Tracks)
        {
            var track = t;
            list.Add(new("Audio/Music/" + track.Name, MusicRate, () => Music.Render(track, MusicRate)));
        }
        return list;
    }

    /// <summary>Writes every clip as 16-bit WAV (mono, the wind stereo) under a resources folder; returns (path, seconds, rate).</summary>
    public static List<(string Path, float Seconds, int Rate)> Write(string resources)
    {
        var done = new List<(string, float, int)>();
        foreach (var c in All())
        {
            var samples = c.Make();
            string file = Path.Combine(resources, c.Path + ".wav");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, Wav.Encode(AudioClip.FromSamples(Path.GetFileName(c.Path), samples, c.Channels, c.Rate)));
            done.Add((c.Path, samples.Length / (float)(c.Rate * c.Channels), c.Rate));
        }
        return done;
    }
}

/// <summary>A seeded xorshift generator: the same numbers on every machine.</summary>
public sealed class Noise(uint seed)
{
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [−1, 1).</summary>
    public float Next()
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s * (2f / 4294967296f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => 0.5f * (Next() + 1f);

    public float Range(float a, float b) => a + (b - a) * Unit();

    public int Below(int n) => Math.Min(n - 1, (int)(Unit() * n));
}

/// <summary>A second-order filter section (the usual cookbook designs).</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad BandPass(float hz, float q, int rate)
    {
        var f = new Biquad();
        f.SetBandPass(hz, q, rate);
        return f;
    }

    public static Biquad LowPass(float hz, float q, int rate)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 10, 0.45 * rate) / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (float)((1 - cos) / 2 / a0), b1 = (float)((1 - cos) / a0), b2 = (float)((1 - cos) / 2 / a0),
            a1 = (float)(-2 * cos / a0), a2 = (float)((1 - alpha) / a0),
        };
    }

    public static Biquad HighPass(float hz, float q, int rate)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 10, 0.45 * rate) / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad
        {
            b0 = (float)((1 + cos) / 2 / a0), b1 = (float)(-(1 + cos) / a0), b2 = (float)((1 + cos) / 2 / a0),
            a1 = (float)(-2 * cos / a0), a2 = (float)((1 - alpha) / a0),
        };
    }

    /// <summary>Moves the centre without touching the memory (for gliding formants).</summary>
    public void SetBandPass(float hz, float q, int rate)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 10, 0.45 * rate) / rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        b0 = (float)(alpha / a0);
        b1 = 0;
        b2 = (float)(-alpha / a0);
        a1 = (float)(-2 * Math.Cos(w) / a0);
        a2 = (float)((1 - alpha) / a0);
    }

    public float Run(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

static class Dsp
{
    /// <summary>Scales to an rms, but never past a peak.</summary>
    public static void Level(float[] x, float rms, float peak)
    {
        double sum = 0;
        float m = 1e-9f;
        foreach (float v in x) { sum += (double)v * v; m = MathF.Max(m, MathF.Abs(v)); }
        float now = (float)Math.Sqrt(sum / Math.Max(1, x.Length));
        float g = MathF.Min(peak / m, now > 0f ? rms / now : 1f);
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void Normalize(float[] x, float peak)
    {
        float m = 1e-9f;
        foreach (float v in x) m = MathF.Max(m, MathF.Abs(v));
        float g = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Makes a loop of n samples from n + m: the last m cross-faded (equal power) over the first.</summary>
    public static float[] Seamless(float[] x, int m)
    {
        int n = x.Length - m;
        var y = new float[n];
        Array.Copy(x, y, n);
        for (int j = 0; j < m; j++)
        {
            float w = (j + 0.5f) / m;
            y[j] = MathF.Sqrt(w) * x[j] + MathF.Sqrt(1f - w) * x[n + j];
        }
        return y;
    }

    public static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
