/*
 * Measures what the mixer spends on one output buffer. Setup runs once: it builds a scene with a
 * listener and sixteen playing sources, shares one mixer between scene and benchmark, and renders
 * a first buffer untimed. The benchmark then renders into that same buffer over and over, with
 * nothing reset between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Audio;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bench;

/// <summary>One 10 ms buffer (480 frames at 48 kHz stereo) of 16 sources: looping clips at odd pitches, 3D, low-passes, a stream, one-shots.</summary>
[MemoryDiagnoser]
public class AudioMixerBench
{
    sealed class Gain : Component, IAudioFilter
    {
        public void OnAudioFilterRead(Span<float> data, int channels)
        {
            for (int i = 0; i < data.Length; i++) data[i] *= 0.9f;
        }
    }

    AudioMixer mixer = null!;
    readonly float[] buffer = new float[480 * 2];

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        var scene = new Scene();
        Scene.Current = scene;
        mixer = new AudioMixer(scene, 48000, 2);
        scene.GetSystem(_ => mixer);
        var ears = new SceneObject("ears", null, scene);
        ears.AddComponent<AudioListener>();
        for (int i = 0; i < 16; i++)
        {
            // Even sources match the mixer's 48000, odd ones differ from it; as the array is as
            // long as the rate, either kind holds one second of sound.
            int rate = i % 2 == 0 ? 48000 : 22050;
            var s = new float[rate];
            for (int k = 0; k < s.Length; k++) s[k] = 0.05f * MathF.Sin(k * (0.01f + 0.002f * i));
            var o = new SceneObject("s" + i, null, scene);
            o.Transform.Position = new Vector3(i - 8, 0, 6);
            if (i % 4 == 0) o.AddComponent<Gain>();
            var src = o.AddComponent<AudioSource>();
            src.Clip = i == 5
                ? AudioClip.Create("stream", 16000, 1, 16000, true, d => d.Fill(0.01f))
                : AudioClip.FromSamples("c" + i, s, 1, rate);
            src.Loop = true;
            src.Pitch = 0.8f + 0.05f * i;
            src.SpatialBlend = i % 3 == 0 ? 1 : 0;
            // Sources 0, 4, 8 and 12 carry both the custom gain and a low-pass, with cutoffs from
            // 3000 up to 6600.
            if (i % 4 == 0) o.AddComponent<AudioLowPassFilter>().CutoffFrequency = 3000 + 300 * i;
            src.Play();
            if (i % 2 == 1) src.PlayOneShot(AudioClip.FromSamples("shot", s, 1, rate));
        }
        mixer.RenderOffline(buffer);
    }

    [Benchmark]
    public void TenMillisecondsOf16Sources() => mixer.Render(buffer);
}
