/*
 * Times one Simulate call on each of two bike wheels and reports the memory they allocate. Setup
 * builds the world once: flat ground, a rock box ahead and a rigidbody with the bike's mass, then
 * runs one frame. BothWheels reuses that body and those wheels on every call, so whatever state a
 * call leaves in them is there for the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Physics;

namespace Tarnhollow.Bench;

/// <summary>One physics step of both wheels of a bike on flat ground with a rock ahead (no body integration).</summary>
[MemoryDiagnoser]
public class WheelBench
{
    Rigidbody body = null!;
    BikeWheel front = null!, rear = null!;

    [GlobalSetup]
    public void Setup()
    {
        Time.Reset();
        var scene = new Scene();
        // Scene objects are made below without naming a scene, so the current one is set first.
        Scene.Current = scene;
        PhysicsWorld.Of(scene);
        var ground = new SceneObject("ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var rock = new SceneObject("rock");
        // With its size this spans y 0 to 0.4 and z 1.1 to 1.5.
        rock.Transform.Position = new Vector3(0, 0.2f, 1.3f);
        rock.AddComponent<BoxCollider>().Size = new Vector3(2, 0.4f, 0.4f);
        var s = rock.AddComponent<Surface>();
        s.type = SurfaceType.Rock;
        rock.GetComponent<BoxCollider>()!.Tag = s;
        var cfg = new BikeConfig();
        var bike = new SceneObject("bike");
        bike.Transform.Position = new Vector3(0, 0.05f, 0);
        body = bike.AddComponent<Rigidbody>();
        body.Mass = cfg.TotalMass;
        front = new BikeWheel(new Vector3(0, cfg.mountHeight, cfg.wheelbase / 2), cfg.frontWheelRadius, cfg.frontTravel, cfg.frontSpring, cfg.frontDamper, cfg.frontWheelInertia);
        rear = new BikeWheel(new Vector3(0, cfg.mountHeight, -cfg.wheelbase / 2), cfg.rearWheelRadius, cfg.rearTravel, cfg.rearSpring, cfg.rearDamper, cfg.rearWheelInertia);
        var loop = new FrameLoop(scene);
        loop.RunFrame(1.0 / 120);
    }

    [Benchmark]
    public void BothWheels()
    {
        const float dt = 1f / 120f;
        front.Simulate(body, dt, 0, 0, 3, 1.1f, 0.015f, 1, 0.15f, 0, false, 0);
        rear.Simulate(body, dt, 200, 0, 0, 1.1f, 0.015f, 1, 0.15f, 1, false, 0);
    }
}
