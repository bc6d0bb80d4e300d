/*
 * Measures the engine's own cost of driving many small components. Setup fills a scene with
 * spinners and runs one frame untimed, so first-frame work stays out of the figures; the benchmark
 * then advances the same loop by a sixtieth of a second per call.
 */
using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bench;

/// <summary>One frame of the loop with 1,000 updating components (two fixed steps each frame).</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Component
    {
        public float angle;
        protected override void Update() => angle += Time.DeltaTime;
        protected override void FixedUpdate() => angle -= Time.DeltaTime * 0.5f;
        /// <summary>
        /// Writes the rotation every frame, so transform changes are part of the measured cost.
        /// </summary>
        protected override void LateUpdate() => Transform.LocalRotation = MathX.Euler(0, angle, 0);
    }

    FrameLoop loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        var scene = new Scene();
        Scene.Current = scene;
        for (int i = 0; i < 1000; i++) new SceneObject("o" + i, null, scene).AddComponent<Spinner>();
        loop = new FrameLoop(scene);
        loop.RunFrame(1.0 / 60);
    }

    [Benchmark]
    public void Frame() => loop.RunFrame(1.0 / 60);
}
