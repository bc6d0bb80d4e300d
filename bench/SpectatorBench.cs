/*
 * Builds a scene with a bike, two rows of fans and a camera, then times one simulated frame
 * followed by a cull. Setup calls the measured method itself to warm the scene up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Tarnhollow.Game;

namespace Tarnhollow.Bench;

/// <summary>A finale crowd of 22 fans cheering at a bike: one frame of their updates and the camera's cull.</summary>
[MemoryDiagnoser]
public class SpectatorBench
{
    Scene scene = null!;
    FrameLoop loop = null!;
    Camera camera = null!;
    readonly List<Renderer> seen = new();

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        scene = new Scene();
        Scene.Current = scene;
        var bike = new SceneObject("Bike").Transform;
        bike.Position = new Vector3(0f, 0f, 4f);
        // Replaces the static player lookup, so the fans find this bike without a game running.
        Spectator.findPlayer = _ => bike;
        var parent = new SceneObject("Finale").Transform;
        var rng = new Rng(4);
        for (int j = 0; j < 22; j++)
        {
            // Even j stands at x = -4, odd at x = 4. Integer j / 2 puts each pair at the same z,
            // from 0 to 25.
            float side = j % 2 == 1 ? 1f : -1f;
            Spectator.Create(new Vector3(side * 4f, 0f, j / 2 * 2.5f), new Vector3(-side, 0f, 0f), parent, rng);
        }
        camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 2f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 12f));
        loop = new FrameLoop(scene);
        // Two simulated seconds pass before measuring.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        loop.RunFrame(1.0 / 60);
        RenderWorld.Of(scene).Cull(camera, seen);
    }
}
