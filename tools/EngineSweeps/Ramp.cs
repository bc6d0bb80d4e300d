using Tarnhollow.Bike;

namespace Tarnhollow.Tools.EngineSweeps;

/// <summary>An rpm ramp rendered offline the way a bike's audio thread would, 10 ms at a time.</summary>
public sealed record RampOptions
{
    public double Seconds = 5;
    public float IdleRpm = 1700, RedlineRpm = 10500;
    public int Strokes = 4;
    public float Throttle = 1;
    public int Rate = 48000;
    /// <summary>Place the engine outdoors (a hillside echo and the tail) or leave it dry.</summary>
    public bool Outdoors = true;
    public float Volume = 0.7f;
}

public static class Ramp
{
    /// <summary>Interleaved stereo samples and the crank rpm at each 10 ms buffer.</summary>
    public static (float[] Stereo, float[] CrankRpm) Render(EngineSynth synth, RampOptions o)
    {
        int block = o.Rate / 100;
        int blocks = (int)(o.Seconds * 100);
        var outp = new float[blocks * block * 2];
        var rpms = new float[blocks];
        var buf = new float[block * 2];
        var acoustics = new OutdoorAcoustics(o.Rate);
        // a hillside ahead-left and a slope to the right, as an open valley might give
        acoustics.TapDelayMs[0] = 180; acoustics.TapGain[0] = 0.25f; acoustics.TapPan[0] = -0.6f; acoustics.TapRepeats[0] = 2;
        acoustics.TapDelayMs[1] = 95; acoustics.TapGain[1] = 0.18f; acoustics.TapPan[1] = 0.7f; acoustics.TapRepeats[1] = 1;
        synth.IdleZoneScale = o.Strokes == 2 ? 2 : 1;
        float load = Math.Clamp((o.Throttle - 0.04f) / 0.31f, 0f, 1f);
        for (int b = 0; b < blocks; b++)
        {
            float x = blocks > 1 ? b / (float)(blocks - 1) : 0f;
            float crank = o.IdleRpm + (o.RedlineRpm - o.IdleRpm) * x;
            rpms[b] = crank;
            float sound = o.Strokes == 2 ? crank * 2 : crank;
            // even firing under load, uneven near idle off throttle
            float span = Math.Clamp((crank - o.IdleRpm) / (1.5f * o.IdleRpm), 0f, 1f), q = 1 - load;
            synth.Jitter = 0.08f + 0.92f * Math.Clamp(Math.Max((1 - span) * q, 0.5f * q), 0f, 1f);
            float master = o.Volume * (0.65f + 0.35f * o.Throttle);
            synth.Render(buf, 2, sound, load, master);
            if (o.Outdoors) acoustics.Process(buf, 2);
            buf.CopyTo(outp, b * block * 2);
        }
        return (outp, rpms);
    }
}
