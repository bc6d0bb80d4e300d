namespace Tarnhollow.Tools.SoundContent;

/// <summary>Three recorded-sounding wind layers, each a seamless loop.</summary>
public static class Wind
{
    const float Join = 1.5f;

    /// <summary>The level each layer is made at: the ambience's volumes then keep it under the engine.</summary>
    public const float BedRms = 0.055f;

    /// <summary>A layer in stereo (interleaved): each side from its own seed, so the wind is wide.</summary>
    public static float[] Stereo(Func<uint, float[]> layer)
    {
        return Tarnhollow.Engine.Audio.AudioClip.Interleave(layer(0), layer(1));
    }

    /// <summary>A slow gust curve: smooth random targets a few seconds apart, 0.25..1.</summary>
    static float[] Gusts(Noise rng, int n, int rate, float minGap, float maxGap)
    {
        var g = new float[n];
        float from = rng.Range(0.3f, 0.8f), to = rng.Range(0.3f, 1f);
        int start = 0, len = (int)(rng.Range(minGap, maxGap) * rate);
        for (int i = 0; i < n; i++)
        {
            if (i - start >= len)
            {
                start = i;
                len = (int)(rng.Range(minGap, maxGap) * rate);
                from = to;
                to = rng.Range(0.25f, 1f);
            }
            g[i] = from + (to - from) * Dsp.SmoothStep((i - start) / (float)len);
        }
        return g;
    }

    /// <summary>Low rumble with slow gusts and a faint hiss: still air over open ground.</summary>
    public static float[] Calm(int rate, float seconds, uint side = 0)
    {
        var rng = new Noise(0xCA1Au + side * 0x9E37u);
        int m = (int)(Join * rate), n = (int)(seconds * rate) + m;
        var gust = Gusts(rng, n, rate, 2.5f, 5f);
        var x = new float[n];
        var rumble = Biquad.LowPass(140f, 0.7f, rate);
        var rumble2 = Biquad.LowPass(140f, 0.7f, rate);
        var body = Biquad.BandPass(420f, 0.6f, rate);
        var hiss = Biquad.HighPass(2500f, 0.7f, rate);
        for (int i = 0; i < n; i++)
        {
            float r = rng.Next();
            float g = gust[i];
            float low = rumble2.Run(rumble.Run(r));
            x[i] = 9f * low * (0.5f + 0.5f * g) + 0.5f * body.Run(r) * g * g + 0.05f * hiss.Run(r) * g;
        }
        var y = Dsp.Seamless(x, m);
        Dsp.Level(y, BedRms, 0.8f);
        return y;
    }

    /// <summary>Leaves rustling in gusts among trees, over a soft rumble.</summary>
    public static float[] Forest(int rate, float seconds, uint side = 0)
    {
        var rng = new Noise(0xF0E5u + side * 0x9E37u);
        int m = (int)(Join * rate), n = (int)(seconds * rate) + m;
        var gust = Gusts(rng, n, rate, 1.8f, 4f);
        var x = new float[n];
        var leavesHp = Biquad.HighPass(1800f, 0.7f, rate);
        var leavesLp = Biquad.LowPass(6500f, 0.7f, rate);
        var rumble = Biquad.LowPass(180f, 0.7f, rate);
        float flutter = 0f, flutterTarget = 0f;
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            float r = rng.Next();
            float g = gust[i];
            // rustle: many small bursts, denser and louder in a gust
            if (i >= next)
            {
                flutterTarget = rng.Unit() < 0.35f + 0.5f * g ? rng.Range(0.4f, 1f) : rng.Range(0f, 0.2f);
                next = i + (int)(rng.Range(0.008f, 0.03f) * rate);
            }
            flutter += (flutterTarget - flutter) * 0.01f;
            float leaves = leavesLp.Run(leavesHp.Run(r)) * flutter * (0.3f + 0.7f * g * g);
            x[i] = 1.6f * leaves + 3f * rumble.Run(r) * (0.4f + 0.3f * g);
        }
        var y = Dsp.Seamless(x, m);
        Dsp.Level(y, BedRms, 0.8f);
        return y;
    }

    /// <summary>A howl over an open ridge: resonant noise whose pitch wanders with the gusts, over a roar.</summary>
    public static float[] Ridge(int rate, float seconds, uint side = 0)
    {
        var rng = new Noise(0x121D6Eu + side * 0x9E37u);
        int m = (int)(Join * rate), n = (int)(seconds * rate) + m;
        var gust = Gusts(rng, n, rate, 1.5f, 3.5f);
        var x = new float[n];
        var howl = new Biquad();
        var howl2 = new Biquad();
        var roar = Biquad.LowPass(260f, 0.7f, rate);
        var hiss = Biquad.BandPass(1500f, 0.5f, rate);
        for (int i = 0; i < n; i++)
        {
            float r = rng.Next();
            float g = gust[i];
            float t = i / (float)rate;
            float centre = 330f + 380f * g + 25f * MathF.Sin(2f * MathF.PI * 0.21f * t);
            if ((i & 15) == 0)
            {
                howl.SetBandPass(centre, 18f, rate);
                howl2.SetBandPass(centre * 1.51f, 14f, rate);
            }
            float h = howl.Run(r) + 0.4f * howl2.Run(r);
            x[i] = 3.5f * h * g * g + 5f * roar.Run(r) * (0.5f + 0.5f * g) + 0.25f * hiss.Run(r) * g;
        }
        var y = Dsp.Seamless(x, m);
        Dsp.Level(y, BedRms, 0.8f);
        return y;
    }
}
