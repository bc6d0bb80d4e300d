using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
using Tarnhollow.Tools.EngineSweeps;

namespace Tarnhollow.Bench;

/// <summary>
/// One bike's engine sound for one 10 ms stereo buffer at 48 kHz: the grain synthesiser on the
/// built-in sweeps, then the outdoor acoustics with four echo taps (two repeating) and the tail.
/// The share of real time is the mean divided by 10 ms.
/// </summary>
[MemoryDiagnoser]
public class EngineSoundBench
{
    const int Rate = 48000;
    readonly float[] buffer = new float[Rate / 100 * 2];
    EngineSynth synth = null!;
    OutdoorAcoustics acoustics = null!;
    int block;

    [GlobalSetup]
    public void Setup()
    {
        synth = SweepIndex.Load(Path.Combine(AppContext.BaseDirectory, "Resources"), Rate);
        if (!synth.Ready) throw new InvalidOperationException("the built-in engine sweeps are missing");
        synth.Jitter = 0.3f;
        acoustics = new OutdoorAcoustics(Rate);
        float[] delays = [180, 95, 420, 60], pans = [-0.6f, 0.7f, 0.1f, -0.3f];
        for (int i = 0; i < delays.Length; i++)
        {
            acoustics.TapDelayMs[i] = delays[i];
            acoustics.TapGain[i] = 0.3f;
            acoustics.TapPan[i] = pans[i];
            acoustics.TapRepeats[i] = i < 2 ? 3 : 0;
        }
        for (int i = 0; i < 500; i++) Buffer();
    }

    // an rpm that sweeps idle to redline and back every 4 s, load switching with it
    float Rpm(out float load)
    {
        float x = block % 400 / 400f;
        float tri = x < 0.5f ? 2 * x : 2 - 2 * x;
        load = x < 0.5f ? 1f : 0f;
        return 1700 + 8800 * tri;
    }

    [Benchmark]
    public void Render()
    {
        float rpm = Rpm(out float load);
        block++;
        synth.Render(buffer, 2, rpm, load, 0.7f);
    }

    [Benchmark]
    public void Process() => acoustics.Process(buffer, 2);

    [Benchmark(Baseline = true)]
    public void Buffer()
    {
        Render();
        Process();
    }
}
