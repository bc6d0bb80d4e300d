/*
 * Lets audio tests render sound offline into float arrays and check it sample by sample. xUnit
 * builds a new instance for each test, so the constructor gives each one a reset clock and its own
 * scene and mixer. A test makes clips with Sine or Constant, hangs them on an object with Source,
 * pulls stereo out with Render and measures it with Rms.
 */
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Tests.Audio;

/// <summary>A fresh scene with its mixer at 48 kHz stereo (limiter off), and helpers to make and measure sound.</summary>
public abstract class AudioFixture
{
    protected const int Rate = 48000;
    protected readonly Scene scene;
    protected readonly AudioMixer mixer;

    protected AudioFixture()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        mixer = new AudioMixer(scene, Rate, 2) { MasterLimiter = false }; // the raw sum, to the sample
        scene.GetSystem(_ => mixer);
    }

    protected static AudioClip Sine(float hz, float amplitude, float seconds, int rate = Rate, string name = "sine")
    {
        // The cast truncates; 0.25 s at 48 kHz gives 12000 frames.
        int n = (int)(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, s, 1, rate);
    }

    protected static AudioClip Constant(float value, int frames, int rate = Rate)
    {
        var s = new float[frames];
        Array.Fill(s, value);
        return AudioClip.FromSamples("dc", s, 1, rate);
    }

    protected AudioSource Source(AudioClip? clip, bool loop = false, string name = "src")
    {
        var o = new SceneObject(name, null, scene);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Two floats per frame, left first: 0.01 s is 480 frames, 960 floats. Successive calls
    /// continue the same playback.
    /// </summary>
    protected float[] Render(double seconds)
    {
        var buf = new float[(int)(seconds * Rate) * 2];
        mixer.RenderOffline(buf);
        return buf;
    }

    /// <summary>RMS of one channel over frames [from, to).</summary>
    protected static double Rms(float[] stereo, int channel, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) { double v = stereo[i * 2 + channel]; sum += v * v; }
        // An empty range divides by 1 and gives 0, not NaN.
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
